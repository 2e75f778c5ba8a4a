namespace Trayek.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask, and the names of the 32 layers. Content sets the names;
/// layer 0 is "Default" and layer 2 "Ignore Raycast", which ray casts skip.
/// </summary>
public struct LayerMask
{
    static readonly string[] names = CreateNames();

    /// <summary>The mask bits, one per layer.</summary>
    public int value;

    /// <summary>Creates a mask from bits.</summary>
    public LayerMask(int value) { this.value = value; }

    /// <summary>The mask bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;
    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    static string[] CreateNames()
    {
        var n = new string[32];
        for (int i = 0; i < n.Length; i++) n[i] = "";
        n[0] = "Default";
        n[2] = "Ignore Raycast";
        return n;
    }

    /// <summary>Names a layer (content does this once at start). An empty name clears it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        names[layer] = name ?? "";
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : "";

    /// <summary>The layer with a name (exact match), or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>True when the mask contains a layer.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (value & (1 << layer)) != 0;
}
