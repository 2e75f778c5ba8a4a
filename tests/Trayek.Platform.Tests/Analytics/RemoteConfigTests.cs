/*
 * Checks how remote settings move from a source file through a cache to the values that GetString
 * returns. Publish writes the source, FetchAsync reads the source or the cache depending on age,
 * and only ActivateAsync makes the fetched values visible over the defaults. A new RemoteConfig on
 * the same data folder plays the part of a new run of the game. Time comes from the now field, so
 * cache age is set by the test and not by waiting.
 */
using Trayek.Platform.Analytics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Platform.Tests.Analytics;

public sealed class RemoteConfigTests : IDisposable
{
    readonly TestEngine engine = new();
    DateTime now = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The lambda reads the field at each call, so moving now also moves the time of a config made
    /// earlier.
    /// </summary>
    RemoteConfig Config() => new() { Clock = () => now };

    void Publish(string json) => File.WriteAllText(Path.Combine(engine.DataDir, RemoteConfig.FileName), json);

    static async Task<RemoteConfig> FetchAndActivate(RemoteConfig c, TimeSpan maxAge)
    {
        await c.FetchAsync(maxAge);
        await c.ActivateAsync();
        return c;
    }

    [Fact]
    public async Task Defaults_answer_until_a_fetched_value_is_activated()
    {
        Publish("{\"version\":\"1.2.0\",\"TeloletViral1_URL\":\"https://example.org/a.mp3\",\"count\":3}");
        var c = Config();
        await c.SetDefaultsAsync(new Dictionary<string, string> { ["version"] = "1.0.0", ["other"] = "x" });
        // Fetching alone must not change an answer, so values cannot shift under code that is
        // already using them.
        await c.FetchAsync(TimeSpan.FromDays(1));
        Assert.Equal("1.0.0", c.GetString("version"));

        Assert.True(await c.ActivateAsync());
        Assert.Equal("1.2.0", c.GetString("version"));
        // The source holds the number 3, which is handed out as its text.
        Assert.Equal("3", c.GetString("count"));
        // Activation overlays the defaults: a key that the source lacks keeps its default, and one
        // found in neither gives an empty string.
        Assert.Equal("x", c.GetString("other"));
        Assert.Equal("", c.GetString("missing"));
    }

    [Fact]
    public async Task The_cache_keeps_values_with_quotes_escapes_and_other_scripts()
    {
        Publish("{\"a\":\"say \\\"hi\\\" <b> & \\\\ \\u00e9\\u65e5\",\"url\":\"https://x.org/a%252Fb.mp3?q=1+2\",\"empty\":\"\"}");
        var first = await FetchAndActivate(Config(), TimeSpan.FromDays(1));
        // With the source gone, the second config can only answer from the cache, which has age
        // zero because the clock has not moved.
        File.Delete(Path.Combine(engine.DataDir, RemoteConfig.FileName));
        var next = await FetchAndActivate(Config(), TimeSpan.FromDays(1));   // a new run: only the cache is there
        Assert.False(next.LastFetchReadSource);
        foreach (var key in new[] { "a", "url", "empty" }) Assert.Equal(first.GetString(key), next.GetString(key));
        Assert.Equal("say \"hi\" <b> & \\ \u00e9\u65e5", next.GetString("a"));
        Assert.Equal("https://x.org/a%252Fb.mp3?q=1+2", next.GetString("url"));
    }

    [Theory]
    [InlineData(0.5, false)]   // younger than the cache age: the cached values stay
    [InlineData(25.0, true)]   // older: the source is read again
    public async Task A_fetch_reuses_values_younger_than_its_maximum_cache_age(double hoursLater, bool readsSource)
    {
        Publish("{\"version\":\"1.0.1\"}");
        await FetchAndActivate(Config(), TimeSpan.FromDays(1));

        Publish("{\"version\":\"2.0.0\"}");
        // The limit is 24 hours: 0.5 stays below it and keeps 1.0.1, while 25 exceeds it and picks
        // up 2.0.0.
        now = now.AddHours(hoursLater);
        var next = await FetchAndActivate(Config(), TimeSpan.FromDays(1));   // a new run: the cache file is read

        Assert.Equal(readsSource, next.LastFetchReadSource);
        Assert.Equal(readsSource ? "2.0.0" : "1.0.1", next.GetString("version"));
        // A maximum age of zero rules out the half-hour-old cache too, so the first row also
        // reaches 2.0.0 here.
        var fresh = await FetchAndActivate(Config(), TimeSpan.Zero);
        Assert.Equal("2.0.0", fresh.GetString("version"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public async Task A_bad_source_fails_the_fetch_and_keeps_the_defaults(string text)
    {
        Publish(text);
        var c = Config();
        await c.SetDefaultsAsync(new Dictionary<string, string> { ["version"] = "1.0.0" });
        // Text that does not parse and valid JSON whose root is an array fail alike, with an
        // IOException.
        await Assert.ThrowsAsync<IOException>(() => c.FetchAsync(TimeSpan.FromDays(1)));
        // Nothing was fetched, so there is nothing to activate and the default stays in force.
        Assert.False(await c.ActivateAsync());
        Assert.Equal("1.0.0", c.GetString("version"));
    }

    [Theory]
    [InlineData("https://config.example.org/a.json", true)]
    [InlineData("http://127.0.0.1:8080/a.json", true)]
    [InlineData("http://localhost/a.json", true)]
    [InlineData("http://config.example.org/a.json", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    public void Only_https_or_loopback_http_addresses_are_fetched(string address, bool allowed)
    {
        // Plain http passes only for the loopback host, given by number or by name. The host
        // accepted with https is refused with http, as are another scheme and text that is no
        // address.
        Assert.Equal(allowed, Trayek.Platform.Web.WebRequests.IsAllowed(address, out _));
    }
}
