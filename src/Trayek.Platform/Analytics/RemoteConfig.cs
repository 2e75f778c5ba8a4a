using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Trayek.Engine.Storage;
using Trayek.Platform.Web;

namespace Trayek.Platform.Analytics;

/// <summary>
/// Remote configuration: text values by key, read from remote-config.json in the data folder or from a
/// configured https address. A fetch reuses the last fetched values while they are younger than the maximum
/// cache age the caller gives; fetched values take effect only when activated; keys without a value give the
/// caller's defaults.
/// </summary>
public sealed class RemoteConfig
{
    /// <summary>The local source file in the data folder.</summary>
    public const string FileName = "remote-config.json";
    /// <summary>The cache of the last fetch in the data folder.</summary>
    public const string CacheFileName = "remote-config-cache.json";
    /// <summary>Environment variable that names an https address to fetch from instead of the file.</summary>
    public const string AddressVariable = "TRAYEK_REMOTE_CONFIG_URL";
    /// <summary>Largest source accepted.</summary>
    public const int MaxBytes = 64 * 1024;

    static RemoteConfig? instance;

    /// <summary>The game's remote configuration (created on first use from the environment).</summary>
    public static RemoteConfig Instance
    {
        get => instance ??= new RemoteConfig(Environment.GetEnvironmentVariable(AddressVariable));
        set => instance = value;
    }

    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    bool fetchedIsNew;

    /// <summary>The https address, or null for the data folder's file.</summary>
    public string? Address { get; }
    /// <summary>Fetch timeout.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Clock of the cache age (tests replace it).</summary>
    public Func<DateTime> Clock { get; init; } = () => DateTime.UtcNow;
    /// <summary>Time of the fetch whose values are held, or null.</summary>
    public DateTime? LastFetchUtc { get; private set; }
    /// <summary>True when the last fetch read the source, false when it reused the cache.</summary>
    public bool LastFetchReadSource { get; private set; }

    /// <summary>A configuration read from <paramref name="address"/>, or from the data folder's file when null or empty.</summary>
    public RemoteConfig(string? address = null) => Address = string.IsNullOrWhiteSpace(address) ? null : address;

    /// <summary>Sets default values (merged over earlier defaults).</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values)
    {
        foreach (var kv in values) defaults[kv.Key] = kv.Value ?? "";
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the values, or reuses the cached ones when they were fetched less than <paramref name="maxCacheAge"/>
    /// ago. A failed fetch throws <see cref="IOException"/> and keeps what was held.
    /// </summary>
    public async Task FetchAsync(TimeSpan maxCacheAge)
    {
        var now = Clock();
        if (fetched == null) LoadCache();
        if (fetched != null && LastFetchUtc is DateTime at && now - at < maxCacheAge && now >= at)
        {
            LastFetchReadSource = false;
            return;
        }
        byte[] bytes = Address == null ? ReadLocalFile() : await WebRequests.GetBytesAsync(Address, MaxBytes, Timeout).ConfigureAwait(false);
        var values = Parse(bytes);
        fetched = values;
        fetchedIsNew = true;
        LastFetchUtc = now;
        LastFetchReadSource = true;
        SaveCache(values, now);
    }

    /// <summary>Makes the fetched values the active ones; true when there were fetched values not yet active.</summary>
    public Task<bool> ActivateAsync()
    {
        if (fetched == null) return Task.FromResult(false);
        bool changed = fetchedIsNew || !SameValues(active, fetched);
        active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
        fetchedIsNew = false;
        return Task.FromResult(changed);
    }

    /// <summary>The active value of a key, else its default, else the empty text.</summary>
    public string GetString(string key) =>
        active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";

    static byte[] ReadLocalFile()
    {
        string path = Path.Combine(DataFolder.Path, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Encoding.UTF8.GetBytes("{}");
            if (info.Length > MaxBytes) throw new IOException($"{FileName} is larger than {MaxBytes} bytes.");
            return File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException e) { throw new IOException(e.Message, e); }
    }

    /// <summary>Reads a JSON object of values: strings as they are, numbers and booleans as their JSON text; anything else is skipped.</summary>
    static Dictionary<string, string> Parse(byte[] bytes)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new IOException("The configuration is not a JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: values[p.Name] = p.Value.GetRawText(); break;
                }
            }
        }
        catch (JsonException e) { throw new IOException("The configuration is not valid JSON: " + e.Message, e); }
        return values;
    }

    void LoadCache()
    {
        string path = Path.Combine(DataFolder.Path, CacheFileName);
        try
        {
            if (!File.Exists(path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (!root.TryGetProperty("fetchedUtc", out var t) || !root.TryGetProperty("values", out var v)) return;
            if (!DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return;
            fetched = Parse(Encoding.UTF8.GetBytes(v.GetRawText()));
            LastFetchUtc = at.ToUniversalTime();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            fetched = null;
            LastFetchUtc = null;
        }
    }

    static void SaveCache(Dictionary<string, string> values, DateTime at)
    {
        // Written field by field: the reflection serializer costs a start-up its first use.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("fetchedUtc", at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartObject("values");
            foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try { AtomicFile.WriteAllText(Path.Combine(DataFolder.Path, CacheFileName), Encoding.UTF8.GetString(buffer.WrittenSpan)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Trayek.Engine.Core.Debug.LogWarning("[RemoteConfig] Cache not written: " + e.Message); }
    }

    static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a) if (!b.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }
}
