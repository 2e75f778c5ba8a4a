namespace Trayek.Engine.Core;

/// <summary>
/// Resources by folder and name ("Livery/Blue"). Items are made on first load and cached.
/// Within a folder, names load in ordinal order, and a folder only grows at its end, so indices
/// into a folder stay valid.
/// </summary>
public static class Resources
{
    sealed class Item
    {
        public string Name = "";
        public Func<object?> Factory = () => null;
        public object? Value;
        public bool Made;
    }

    static readonly Dictionary<string, List<Item>> folders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Item> byPath = new(StringComparer.Ordinal);

    /// <summary>Registers an item made on first load. The name must sort after every name already in its folder.</summary>
    public static void Register(string path, Func<object?> factory)
    {
        path = Normalize(path);
        if (byPath.ContainsKey(path)) throw new InvalidOperationException($"Resource '{path}' is already registered.");
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash];
        string name = slash < 0 ? path : path[(slash + 1)..];
        if (!folders.TryGetValue(folder, out var list)) folders[folder] = list = new List<Item>();
        if (list.Count > 0 && string.CompareOrdinal(list[^1].Name, name) >= 0)
            throw new InvalidOperationException($"Resource '{path}' would not append to folder '{folder}': names must grow in ordinal order.");
        var item = new Item { Name = name, Factory = factory };
        list.Add(item);
        byPath[path] = item;
    }

    /// <summary>Registers an existing value.</summary>
    public static void RegisterValue(string path, object value) => Register(path, () => value);

    /// <summary>True when a path is registered.</summary>
    public static bool Exists(string path) => byPath.ContainsKey(Normalize(path));

    /// <summary>Loads an item by path, or null (with a warning) when missing or of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!byPath.TryGetValue(Normalize(path), out var item)) return null;
        return Make(item) as T;
    }

    /// <summary>All items of a type in a folder (not its subfolders), in ordinal name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        LoadAll(folder, result);
        return result.Count == 0 ? Array.Empty<T>() : result.ToArray();
    }

    /// <summary>Like <see cref="LoadAll{T}(string)"/>, into <paramref name="into"/> (emptied first): no new array.</summary>
    public static void LoadAll<T>(string folder, List<T> into) where T : class
    {
        into.Clear();
        if (!folders.TryGetValue(Normalize(folder), out var list)) return;
        foreach (var item in list) if (Make(item) is T t) into.Add(t);
    }

    /// <summary>The names in a folder, in load order.</summary>
    public static string[] Names(string folder)
        => folders.TryGetValue(Normalize(folder), out var list) ? list.Select(i => i.Name).ToArray() : Array.Empty<string>();

    /// <summary>The registered folder paths.</summary>
    public static IReadOnlyCollection<string> Folders => folders.Keys;

    static object? Make(Item item)
    {
        if (!item.Made)
        {
            try { item.Value = item.Factory(); }
            catch (Exception e) { Debug.LogError($"[Resources] Making '{item.Name}' failed: {e.Message}"); item.Value = null; }
            item.Made = true;
        }
        return item.Value;
    }

    static string Normalize(string p) => p.Replace('\\', '/').Trim('/');

    /// <summary>Forgets all registrations.</summary>
    public static void Clear() { folders.Clear(); byPath.Clear(); }
}
