/*
 * Swaps UrlOpener's static Launcher for a recorder, so no real handler starts, and checks that
 * Open's result and the number of recorded calls agree for each address.
 */
using Xunit;

namespace Trayek.Engine.Tests.Storage;

/// <summary>The URL opener passes only https and store addresses to the handler.</summary>
public class UrlOpenerTests
{
    /// <summary>
    /// The space and newline cases must be refused, not escaped into a valid address; null and
    /// empty input give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?id=1", true)]
    [InlineData("market://details?id=id.trayek.game", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_https_and_market_addresses_reach_the_handler(string? url, bool opened)
    {
        var seen = new List<Uri>();
        UrlOpener.Launcher = u => { seen.Add(u); return true; };
        try
        {
            Debug.ConsoleEnabled = false;
            Assert.Equal(opened, UrlOpener.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            // Both settings are static, so they are restored even when an assertion fails.
            UrlOpener.ResetLauncher();
            Debug.ConsoleEnabled = true;
        }
    }
}
