using Trayek.Engine.Rendering;

namespace Trayek.Content.World;

/// <summary>The render materials of the generated worlds, made once per run.</summary>
public static class WorldMaterials
{
    static Material? asphalt, dirt, grass, water, background, sand, concrete, mud, fence, pole, signal, building, ramp, lampHead;

    /// <summary>Asphalt with edge lines and a dashed centre line.</summary>
    public static Material Asphalt => asphalt ??= Textured("WorldAsphalt", AsphaltTexture(), new Color(1f, 1f, 1f));
    /// <summary>Dirt shoulders.</summary>
    public static Material Dirt => dirt ??= Plain("WorldDirt", new Color(0.45f, 0.35f, 0.24f));
    /// <summary>Grass ground and hills.</summary>
    public static Material Grass => grass ??= Plain("WorldGrass", new Color(0.33f, 0.52f, 0.24f));
    /// <summary>River and sea surface.</summary>
    public static Material Water => water ??= Transparent("WorldWater", new Color(0.16f, 0.38f, 0.58f, 0.82f));
    /// <summary>Background walls and river banks.</summary>
    public static Material Background => background ??= Plain("WorldCliff", new Color(0.42f, 0.45f, 0.38f));
    /// <summary>Beach and sea floor.</summary>
    public static Material Sand => sand ??= Plain("WorldSand", new Color(0.80f, 0.74f, 0.55f));
    /// <summary>Paved floors of the points of interest.</summary>
    public static Material Concrete => concrete ??= Plain("WorldConcrete", new Color(0.62f, 0.62f, 0.60f));
    /// <summary>The mud patch.</summary>
    public static Material Mud => mud ??= Plain("WorldMud", new Color(0.30f, 0.22f, 0.14f));
    /// <summary>Fences.</summary>
    public static Material Fence => fence ??= Plain("WorldFence", new Color(0.70f, 0.72f, 0.74f));
    /// <summary>Lamp and signal poles, bridge rails.</summary>
    public static Material Pole => pole ??= Plain("WorldPole", new Color(0.35f, 0.36f, 0.38f));
    /// <summary>Signal heads.</summary>
    public static Material SignalHead => signal ??= Plain("WorldSignal", new Color(0.12f, 0.12f, 0.12f));
    /// <summary>Lamp heads.</summary>
    public static Material LampHead => lampHead ??= Emissive("WorldLampHead", new Color(1f, 0.95f, 0.75f));
    /// <summary>Buildings (coloured per vertex).</summary>
    public static Material Building => building ??= Plain("WorldBuilding", Color.white);
    /// <summary>Ramps.</summary>
    public static Material Ramp => ramp ??= Plain("WorldRamp", new Color(0.85f, 0.55f, 0.12f));

    static Material Plain(string name, Color c) => new(Shader.Lit) { name = name, color = c };

    static Material Transparent(string name, Color c)
    {
        var m = Plain(name, c);
        m.SetTransparent(true);
        return m;
    }

    static Material Emissive(string name, Color c)
    {
        var m = Plain(name, c);
        m.SetColor("_EmissionColor", c);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    static Material Textured(string name, Texture2D tex, Color c)
    {
        var m = Plain(name, c);
        m.mainTexture = tex;
        return m;
    }

    /// <summary>One repeat of the road surface: 10 m across, 4 m along (the road tool's default texture scale).</summary>
    static Texture2D AsphaltTexture()
    {
        const int w = 64, h = 32;
        var tex = new Texture2D(w, h) { name = "WorldAsphalt", wrapMode = TextureWrapMode.Repeat };
        var px = new Color32[w * h];
        var rng = new System.Random(41);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte g = (byte)(58 + rng.Next(0, 14));
                var col = new Color32(g, g, (byte)(g + 2), 255);
                bool edge = x == 2 || x == w - 3;
                bool centre = (x == w / 2 - 1 || x == w / 2) && y < h / 2;
                if (edge || centre) col = new Color32(225, 225, 215, 255);
                px[y * w + x] = col;
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
