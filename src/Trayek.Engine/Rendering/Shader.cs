using System.Collections.Concurrent;

namespace Trayek.Engine.Rendering;

/// <summary>
/// A named shading model for materials. The renderer has one lit forward shader; a name containing
/// "Unlit" asks it to skip lighting and fog. Property names map to ids shared by all materials.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly ConcurrentDictionary<string, Shader> byName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static int nextId;

    readonly string shaderName;

    Shader(string name) { shaderName = name; unlit = name.Contains("Unlit", StringComparison.OrdinalIgnoreCase); }

    /// <inheritdoc/>
    public override string name { get => shaderName; set { } }

    /// <summary>True when materials of this shader are drawn without lighting and fog.</summary>
    public bool unlit { get; }

    /// <summary>The lit shader most materials use.</summary>
    public static Shader Lit => Find("Lit")!;

    /// <summary>The shader of that name (every name is accepted; it decides only lit or unlit).</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return byName.GetOrAdd(name, static n => new Shader(n));
    }

    /// <summary>
    /// The id of a material property name. "_Color" and "_BaseColor" name the same colour, and
    /// "_MainTex" and "_BaseMap" the same texture.
    /// </summary>
    public static int PropertyToID(string name)
    {
        name ??= "";
        if (name == "_Color") name = "_BaseColor";
        else if (name == "_MainTex") name = "_BaseMap";
        return ids.GetOrAdd(name, static _ => Interlocked.Increment(ref nextId));
    }
}
