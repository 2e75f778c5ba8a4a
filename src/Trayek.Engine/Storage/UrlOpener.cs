using System.Diagnostics;

namespace Trayek.Engine.Storage;

/// <summary>
/// Opens a web or store address with the desktop's handler. Only "https://" and "market://" addresses pass;
/// the address is handed over as one argument of a started process, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the handler for a checked address; replaceable (tests, headless hosts). Returns true when started.</summary>
    public static Func<Uri, bool> Launcher { get; set; } = StartHandler;

    /// <summary>True for an absolute https or market address without spaces or control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == "market";
    }

    /// <summary>Opens the address when it is allowed; false (with a warning) when refused or the handler fails.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            Debug.LogWarning($"[UrlOpener] Refused to open an address that is not https or market: {url}");
            return false;
        }
        try { return Launcher(new Uri(url!, UriKind.Absolute)); }
        catch (Exception e)
        {
            Debug.LogWarning($"[UrlOpener] Could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>Puts the default launcher back.</summary>
    public static void ResetLauncher() => Launcher = StartHandler;

    static bool StartHandler(Uri uri)
    {
        string tool = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(tool) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(info);
        return p != null;
    }
}
