namespace Trayek.Engine.Rendering;

/// <summary>
/// Base of components that draw: holds the materials, the shadow flags, a per-renderer property
/// block and the enabled flag. <see cref="sharedMaterial"/> may be shared by many renderers;
/// <see cref="material"/> makes this renderer its own copy on first use.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] mats = Array.Empty<Material?>();
    bool[] ownsInstance = Array.Empty<bool>();
    [NonSerialized] MaterialPropertyBlock? block;

    /// <summary>Whether the renderer casts shadows (kept as a flag; shadows are not drawn).</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    /// <summary>Whether the renderer receives shadows (kept as a flag).</summary>
    public bool receiveShadows = true;

    /// <summary>The first material, shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => mats.Length > 0 ? mats[0] : null;
        set
        {
            if (mats.Length == 0) { mats = new Material?[1]; ownsInstance = new bool[1]; }
            else
            {
                // Keep the slot array private to this renderer (clones share field values).
                mats = (Material?[])mats.Clone(); ownsInstance = (bool[])ownsInstance.Clone();
            }
            mats[0] = value; ownsInstance[0] = false;
        }
    }

    /// <summary>All materials, shared; reading returns a copy of the array.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])mats.Clone();
        set
        {
            mats = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            ownsInstance = new bool[mats.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use.</summary>
    public Material? material
    {
        get => mats.Length == 0 ? null : Instance(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all materials, made on first use.</summary>
    public Material?[] materials
    {
        get
        {
            var res = new Material?[mats.Length];
            for (int i = 0; i < res.Length; i++) res[i] = Instance(i);
            return res;
        }
        set => sharedMaterials = value;
    }

    Material? Instance(int i)
    {
        var m = mats[i];
        if (m == null) return null;
        if (ownsInstance[i] && instancedBy.TryGetValue(m, out var owner) && owner == this) return m;
        var copy = new Material(m) { name = m.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.name : m.name + " (Instance)" };
        mats = (Material?[])mats.Clone(); ownsInstance = (bool[])ownsInstance.Clone();
        mats[i] = copy; ownsInstance[i] = true;
        instancedBy.AddOrUpdate(copy, this);
        return copy;
    }

    // Which renderer made an instance: a cloned renderer shares the field values of its original, so it
    // must make its own copy instead of editing the original's.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Renderer> instancedBy = new();

    /// <summary>Number of material slots.</summary>
    internal int MaterialCount => mats.Length;
    /// <summary>The material of a slot without making an instance.</summary>
    internal Material? MaterialAt(int i) => mats[i];
    /// <summary>The material slots as they stand; a new array whenever a slot changes.</summary>
    internal Material?[] MaterialSlots => mats;
    /// <summary>The first material without making an instance, or null.</summary>
    internal Material? MaterialAt0() => mats.Length > 0 ? mats[0] : null;

    /// <summary>Copies the block's values into this renderer's overrides (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.isEmpty) { block = null; return; }
        block ??= new MaterialPropertyBlock();
        block.props.CopyFrom(properties.props);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (block == null) dest.Clear(); else dest.props.CopyFrom(block.props);
    }

    /// <summary>True when the renderer has overrides.</summary>
    public bool HasPropertyBlock() => block != null;

    /// <summary>The overrides, or null.</summary>
    internal PropertySet? Overrides => block?.props;

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when its object is on a layer the camera's mask shows.</summary>
    internal bool OnLayer(int mask) => (mask & (1 << gameObject.layer)) != 0;
}
