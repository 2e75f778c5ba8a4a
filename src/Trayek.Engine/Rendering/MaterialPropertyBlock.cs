namespace Trayek.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties, applied on top of the renderer's materials without
/// making material instances. A renderer keeps a copy of the block given to it.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySet props = new();

    /// <summary>True when nothing is set.</summary>
    public bool isEmpty => props.IsEmpty;

    /// <summary>Removes every value.</summary>
    public void Clear() => props.Clear();

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) => props.SetVector(Shader.PropertyToID(name), PropertySet.ToVector(value));
    /// <summary>Sets a colour by id.</summary>
    public void SetColor(int id, Color value) => props.SetVector(id, PropertySet.ToVector(value));
    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => props.SetVector(Shader.PropertyToID(name), value);
    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => props.SetFloat(Shader.PropertyToID(name), value);
    /// <summary>Sets a float by id.</summary>
    public void SetFloat(int id, float value) => props.SetFloat(id, value);
    /// <summary>Sets an integer (stored as a float).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>Sets a texture.</summary>
    public void SetTexture(string name, Texture? value) => props.SetTexture(Shader.PropertyToID(name), value);

    /// <summary>A colour, black and transparent when unset.</summary>
    public Color GetColor(string name) => props.vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? PropertySet.ToColor(v) : new Color(0, 0, 0, 0);
    /// <summary>A vector, zero when unset.</summary>
    public Vector4 GetVector(string name) => props.vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? v : Vector4.Zero;
    /// <summary>A float, 0 when unset.</summary>
    public float GetFloat(string name) => props.floats.TryGetValue(Shader.PropertyToID(name), out var v) ? v : 0f;
    /// <summary>An integer, 0 when unset.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>A texture, null when unset.</summary>
    public Texture? GetTexture(string name) => props.textures.TryGetValue(Shader.PropertyToID(name), out var t) ? t : null;

    /// <summary>True when a colour or vector of that name is set.</summary>
    public bool HasColor(string name) => props.vectors.ContainsKey(Shader.PropertyToID(name));
    /// <summary>True when a float of that name is set.</summary>
    public bool HasFloat(string name) => props.floats.ContainsKey(Shader.PropertyToID(name));
    /// <summary>True when a texture of that name is set.</summary>
    public bool HasTexture(string name) => props.textures.ContainsKey(Shader.PropertyToID(name));
}
