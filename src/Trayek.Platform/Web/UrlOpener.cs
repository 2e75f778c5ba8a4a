using System;
using System.Diagnostics;

namespace Trayek.Platform.Web;

/// <summary>
/// Opens a web address in the desktop browser. Only https addresses are opened; the address goes to the
/// system opener as one argument (never through a shell), so it cannot add commands.
/// </summary>
public static class UrlOpener
{
    /// <summary>Replaces the launch (tests); gets the checked address.</summary>
    public static Action<Uri>? Launch;

    /// <summary>Opens the address; false (nothing started) for anything but a well-formed https address.</summary>
    public static bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0)
            return false;
        if (Launch != null) { Launch(uri); return true; }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
