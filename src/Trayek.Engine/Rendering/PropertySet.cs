/*
 * Keeps one table per kind of value, so the same id can hold a vector, a float and a texture at
 * once. Setters, Clear and CopyFrom raise Version even when nothing differs; writing to a
 * dictionary directly does not.
 */
namespace Trayek.Engine.Rendering;

/// <summary>Named values of a material or a property block, keyed by property id.</summary>
internal sealed class PropertySet
{
    internal readonly Dictionary<int, Vector4> vectors = new();
    internal readonly Dictionary<int, float> floats = new();
    internal readonly Dictionary<int, Texture?> textures = new();
    internal readonly Dictionary<int, Vector4> textureST = new();

    /// <summary>
    /// An id set to a null texture still counts as an entry.
    /// </summary>
    internal bool IsEmpty => vectors.Count == 0 && floats.Count == 0 && textures.Count == 0 && textureST.Count == 0;

    internal void Clear() { vectors.Clear(); floats.Clear(); textures.Clear(); textureST.Clear(); Version++; }

    /// <summary>Bumped on every change.</summary>
    internal int Version;

    internal void CopyFrom(PropertySet o)
    {
        // Clearing first drops ids that o lacks; o must be another set, or its values would be
        // gone before the copy.
        vectors.Clear(); floats.Clear(); textures.Clear(); textureST.Clear();
        foreach (var kv in o.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in o.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in o.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in o.textureST) textureST[kv.Key] = kv.Value;
        // Counts on from this set's own number instead of taking o's.
        Version++;
    }

    internal void SetVector(int id, Vector4 v) { vectors[id] = v; Version++; }
    internal void SetFloat(int id, float v) { floats[id] = v; Version++; }
    internal void SetTexture(int id, Texture? t) { textures[id] = t; Version++; }
    internal void SetST(int id, Vector4 st) { textureST[id] = st; Version++; }

    internal static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
