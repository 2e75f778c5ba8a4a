using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Engine.Core;

namespace Trayek.Engine.Storage;

/// <summary>
/// The key-value preferences store: int, float and string values, kept as one JSON file
/// ("prefs.json" in the data folder), written atomically on Save and on exit. A file that cannot
/// be read is moved aside and the store starts empty, with an error logged; a single entry that cannot
/// be read is set aside on its own ("prefs.json.rejected-*") and every other entry is kept.
/// </summary>
public static class PlayerPrefs
{
    enum Kind { Int, Float, String }
    readonly record struct Value(Kind Kind, int I, float F, string S);

    static readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    static string? file;
    static bool loaded;
    static bool dirty;

    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The file in use.</summary>
    public static string FilePath { get { EnsureLoaded(); return file!; } }

    /// <summary>Uses a store file (default: prefs.json in the data folder) and loads it.</summary>
    public static void Open(string? path = null)
    {
        values.Clear();
        file = path ?? System.IO.Path.Combine(DataFolder.Path, FileName);
        loaded = true;
        dirty = false;
        Load();
    }

    static void EnsureLoaded() { if (!loaded) Open(); }

    static void Load()
    {
        ClearStaleTempFiles();
        if (!File.Exists(file)) return;
        string text;
        JsonObject root;
        try
        {
            text = File.ReadAllText(file!);
            root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            _ = root.Count; // reads every property name now, so a repeated one counts as a broken file
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            values.Clear();
            string aside = AsidePath("corrupt");
            try { File.Move(file!, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Debug.LogError($"[PlayerPrefs] The preferences file could not be read ({e.Message}); it was kept as {System.IO.Path.GetFileName(aside)} and the game starts with empty preferences.");
            return;
        }

        // One entry that does not read costs only that entry: every other one is kept.
        JsonObject? rejected = null;
        foreach (var kv in root)
        {
            if (ReadEntry(kv.Value, out Value value) is { } problem)
            {
                rejected ??= new JsonObject();
                rejected[kv.Key] = kv.Value?.DeepClone();
                Debug.LogError($"[PlayerPrefs] The saved entry '{kv.Key}' could not be read ({problem}); it was set aside and the other entries are kept.");
                continue;
            }
            values[kv.Key] = value;
        }
        if (rejected == null) return;
        string rejectedPath = AsidePath("rejected");
        try
        {
            AtomicFile.WriteAllText(rejectedPath, rejected.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[PlayerPrefs] The unreadable entries could not be kept aside: {e.Message}");
        }
        Save();
    }

    /// <summary>Reads one saved entry; null when it reads, else what is wrong with it.</summary>
    static string? ReadEntry(JsonNode? node, out Value value)
    {
        value = default;
        if (node is not JsonObject o) return "not an object";
        try
        {
            string? t = o["t"] is JsonValue tv && tv.TryGetValue(out string? ts) ? ts : null;
            if (o["v"] is not JsonValue v) return "no value";
            switch (t)
            {
                case "i":
                    if (!v.TryGetValue(out int i)) return "not a 32-bit whole number";
                    value = new Value(Kind.Int, i, 0, "");
                    return null;
                case "f":
                    if (!v.TryGetValue(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d)) return "not a finite number";
                    value = new Value(Kind.Float, 0, (float)d, "");
                    return null;
                case "s":
                    if (!v.TryGetValue(out string? s)) return "not a text";
                    value = new Value(Kind.String, 0, 0, s ?? "");
                    return null;
                default:
                    return "unknown type";
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    static string AsidePath(string why) =>
        file + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>How old a left-over temporary file of the store must be before it is cleared.</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Deletes the temporary files that a killed save left beside the store. Young ones are kept: another
    /// window of the game may be writing one right now.
    /// </summary>
    static void ClearStaleTempFiles()
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file!));
        if (dir == null || !Directory.Exists(dir)) return;
        DateTime before = DateTime.UtcNow - StaleTempAge;
        try
        {
            foreach (string tmp in Directory.EnumerateFiles(dir, "." + System.IO.Path.GetFileName(file!) + ".*.tmp"))
            {
                try { if (File.GetLastWriteTimeUtc(tmp) < before) File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True when the key exists.</summary>
    public static bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }

    /// <summary>Deletes one key.</summary>
    public static void DeleteKey(string key) { EnsureLoaded(); if (values.Remove(key)) dirty = true; }

    /// <summary>Deletes every key.</summary>
    public static void DeleteAll() { EnsureLoaded(); values.Clear(); dirty = true; }

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) { EnsureLoaded(); values[key] = new Value(Kind.Int, value, 0, ""); dirty = true; }
    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) { EnsureLoaded(); values[key] = new Value(Kind.Float, 0, value, ""); dirty = true; }
    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) { EnsureLoaded(); values[key] = new Value(Kind.String, 0, 0, value ?? ""); dirty = true; }

    /// <summary>An int, or the default when missing or stored as another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    { EnsureLoaded(); return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue; }
    /// <summary>A float, or the default when missing or stored as a string. A whole number reads as its value.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind switch { Kind.Float => v.F, Kind.Int => v.I, _ => defaultValue };
    }
    /// <summary>A string, or the default when missing or stored as another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    { EnsureLoaded(); return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S : defaultValue; }

    /// <summary>The keys in the store, sorted.</summary>
    public static string[] Keys { get { EnsureLoaded(); return values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); } }

    /// <summary>Writes the store to its file, atomically. Logs and keeps the values when the write fails.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var v = values[key];
            root[key] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.I },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = float.IsFinite(v.F) ? v.F : 0f },
                _ => new JsonObject { ["t"] = "s", ["v"] = v.S },
            };
        }
        try
        {
            AtomicFile.WriteAllText(file!, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[PlayerPrefs] Saving failed: {e.Message}");
        }
    }

    /// <summary>Saves when something changed since the last save (called on exit).</summary>
    public static void SaveIfDirty() { if (loaded && dirty) Save(); }

    /// <summary>Forgets the open store without saving (tests).</summary>
    public static void Close() { values.Clear(); loaded = false; file = null; dirty = false; }
}
