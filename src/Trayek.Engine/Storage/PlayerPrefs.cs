using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Engine.Core;

namespace Trayek.Engine.Storage;

/// <summary>
/// The key-value preferences store: int, float and string values, kept as one JSON file
/// ("prefs.json" in the data folder), written atomically on Save and on exit. A file that cannot
/// be read is moved aside and the store starts empty, with an error logged.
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
        if (!File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file!)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var kv in root)
            {
                if (kv.Value is not JsonObject o) throw new JsonException($"entry '{kv.Key}' is not an object");
                string? t = (string?)o["t"];
                var v = o["v"];
                if (v == null) throw new JsonException($"entry '{kv.Key}' has no value");
                values[kv.Key] = t switch
                {
                    "i" => new Value(Kind.Int, (int)v, 0, ""),
                    "f" => new Value(Kind.Float, 0, (float)v, ""),
                    "s" => new Value(Kind.String, 0, 0, (string?)v ?? ""),
                    _ => throw new JsonException($"entry '{kv.Key}' has an unknown type"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            values.Clear();
            string aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(file!, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Debug.LogError($"[PlayerPrefs] The preferences file could not be read ({e.Message}); it was kept as {System.IO.Path.GetFileName(aside)} and the game starts with empty preferences.");
        }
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
    /// <summary>A float, or the default when missing or stored as another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    { EnsureLoaded(); return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue; }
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
