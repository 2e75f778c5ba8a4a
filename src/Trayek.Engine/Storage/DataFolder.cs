namespace Trayek.Engine.Storage;

/// <summary>
/// The folder where the game keeps its files: TRAYEK_DATA_DIR, else $XDG_DATA_HOME/trayek, else
/// ~/.local/share/trayek. Paths from outside are confined to it.
/// </summary>
public static class DataFolder
{
    static string? path;

    /// <summary>The data folder's full path (created on first use).</summary>
    public static string Path
    {
        get
        {
            if (path == null) Use(DefaultPath());
            return path!;
        }
    }

    /// <summary>The folder chosen from the environment.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("TRAYEK_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "trayek");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "trayek");
    }

    /// <summary>Uses a folder as the data folder.</summary>
    public static void Use(string folder)
    {
        path = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Resolves a relative path inside the data folder. Returns null (and logs) for paths that are
    /// absolute, empty or would leave the folder.
    /// </summary>
    public static string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.IndexOf('\0') >= 0 || System.IO.Path.IsPathRooted(relative))
        {
            Core.Debug.LogWarning($"[DataFolder] Refused path '{relative}'.");
            return null;
        }
        string root = Path;
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        string rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Core.Debug.LogWarning($"[DataFolder] Refused path '{relative}': outside the data folder.");
            return null;
        }
        return full;
    }

    /// <summary>True when a full path lies inside the data folder.</summary>
    public static bool Contains(string fullPath)
    {
        string root = Path + System.IO.Path.DirectorySeparatorChar;
        return System.IO.Path.GetFullPath(fullPath).StartsWith(root, StringComparison.Ordinal);
    }
}
