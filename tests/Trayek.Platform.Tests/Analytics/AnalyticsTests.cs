/*
 * Checks the event log that LogEvent appends to a file in the engine's data folder. Each test logs
 * through the static class and reads the file back with Lines, so the engine field has to exist
 * before any event is logged. Good events are parsed as JSON to compare their values, while bad
 * names must leave no line and raise a warning.
 */
using System.Text.Json;
using Trayek.Platform.Analytics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A file that does not exist counts as no lines, so a dropped event passes whether or not the
    /// log was created.
    /// </summary>
    string[] Lines()
    {
        string path = Path.Combine(engine.DataDir, Trayek.Platform.Analytics.Analytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    [Fact]
    public void Events_are_appended_as_one_valid_json_object_per_line()
    {
        Trayek.Platform.Analytics.Analytics.LogEvent("app_open");
        Trayek.Platform.Analytics.Analytics.LogEvent("update_available", new[]
        {
            new KeyValuePair<string, string>("remote_version", "1.0.10"),
            new KeyValuePair<string, string>("local_version", "a \"quoted\"\nline\\"),
        });

        var lines = Lines();
        // One value contains a real line break. Written unescaped it would split its record and
        // give three lines.
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("app_open", first.RootElement.GetProperty("event").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        var p = second.RootElement.GetProperty("params");
        Assert.Equal("1.0.10", p.GetProperty("remote_version").GetString());
        Assert.Equal("a \"quoted\"\nline\\", p.GetProperty("local_version").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad name")]
    [InlineData("line\nbreak")]
    public void An_event_with_a_bad_name_is_dropped_with_a_warning(string name)
    {
        // Capturing starts before the call, or the warning would be missed.
        using var log = Trayek.Engine.Core.Debug.Capture();
        Trayek.Platform.Analytics.Analytics.LogEvent(name);
        Assert.Empty(Lines());
        Assert.True(log.Contains(Trayek.Engine.Core.LogLevel.Warning, "rejected"));
    }
}
