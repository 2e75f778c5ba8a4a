using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Trayek.Engine.Core;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Analytics;

/// <summary>
/// The analytics service: events with named text parameters, appended one JSON object per line to
/// analytics.jsonl in the data folder.
/// </summary>
public static class Analytics
{
    /// <summary>The event file in the data folder.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>Longest event or parameter name.</summary>
    public const int MaxNameLength = 64;
    /// <summary>Longest parameter value.</summary>
    public const int MaxValueLength = 256;

    /// <summary>When false, events are dropped.</summary>
    public static bool CollectionEnabled { get; set; } = true;

    /// <summary>Clock of the event times (tests replace it).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>The service's dependency check; the stand-in is always available.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEvent(string name) => LogEvent(name, Array.Empty<KeyValuePair<string, string>>());

    /// <summary>Logs an event with one text parameter.</summary>
    public static void LogEvent(string name, string parameter, string value) =>
        LogEvent(name, new[] { new KeyValuePair<string, string>(parameter, value) });

    /// <summary>Logs an event with named text parameters. A bad name drops the event with a warning.</summary>
    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (!CollectionEnabled) return;
        if (!ValidName(name))
        {
            Debug.LogWarning($"[Analytics] Event name rejected: '{name}'.");
            return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (!ValidName(p.Key))
                {
                    Debug.LogWarning($"[Analytics] Parameter name rejected in '{name}': '{p.Key}'.");
                    continue;
                }
                string v = p.Value ?? "";
                w.WriteString(p.Key, v.Length > MaxValueLength ? v[..MaxValueLength] : v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(Path.Combine(DataFolder.Path, FileName), FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Analytics] Event '{name}' not written: {e.Message}");
        }
    }

    /// <summary>Names are 1 to 64 letters, digits and underscores.</summary>
    public static bool ValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
