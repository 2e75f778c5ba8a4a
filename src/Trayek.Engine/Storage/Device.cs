namespace Trayek.Engine.Storage;

/// <summary>Facts about the device: a persistent id, memory size, reachability and the app's name and version.</summary>
public static class Device
{
    static string? id;

    /// <summary>The app's name.</summary>
    public static string AppName { get; set; } = "Trayek";
    /// <summary>The app's version.</summary>
    public static string AppVersion { get; set; } = "1.0.0";
    /// <summary>The app's package identifier.</summary>
    public static string PackageName { get; set; } = "id.trayek.game";

    /// <summary>Whether the network counts as reachable. A setting; on by default.</summary>
    public static bool NetworkReachable { get; set; } = true;

    /// <summary>A random id kept in "device-id" in the data folder.</summary>
    public static string DeviceId
    {
        get
        {
            if (id != null) return id;
            string path = Path.Combine(DataFolder.Path, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var s = File.ReadAllText(path).Trim();
                    if (s.Length == 32 && s.All(Uri.IsHexDigit)) return id = s;
                }
                id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Core.Debug.LogError($"[Device] Device id could not be stored: {e.Message}");
                id ??= Guid.NewGuid().ToString("N");
            }
            return id;
        }
    }

    /// <summary>System memory in MB.</summary>
    public static int SystemMemoryMB
    {
        get
        {
            try
            {
                if (File.Exists("/proc/meminfo"))
                {
                    foreach (var line in File.ReadLines("/proc/meminfo"))
                        if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        {
                            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                            if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
                        }
                }
            }
            catch (IOException) { }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
    }

    /// <summary>Forgets the cached id (tests switch data folders).</summary>
    public static void Reset() { id = null; NetworkReachable = true; }
}
