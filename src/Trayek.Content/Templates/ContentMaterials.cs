/*
 * Turns a material name into one shared material for the template builders. AttachRenderer asks
 * Get for the material, and Get returns the cached one or has Make build it, name it and keep it.
 * Make tries the body and glass names of the bus designs first and then a fixed list of names,
 * using a few small helpers for plain, glowing and transparent looks. The cache is the state
 * shared between calls, so a change to one returned material shows on all objects that use that
 * name. Reset has to run before templates are built again after an engine reset, or they would
 * receive materials of the earlier run.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>The shared materials of the templates, made once per run by name.</summary>
public static class ContentMaterials
{
    /// <summary>
    /// Keys are compared ordinally, so names are case-sensitive: "ads" and "Ads" are two entries.
    /// </summary>
    static readonly Dictionary<string, Material> cache = new(StringComparer.Ordinal);

    /// <summary>Adds a mesh renderer with the named material to an object.</summary>
    public static void AttachRenderer(GameObject go, string material)
    {
        var r = go.AddComponent<MeshRenderer>();
        // Goes in through sharedMaterial, so objects with the same material name hold the same
        // instance.
        r.sharedMaterial = Get(material);
    }

    /// <summary>The shared material of a name, made on first use.</summary>
    public static Material Get(string name)
    {
        // A name that Make doesn't know is cached too, so its warning is logged on the first
        // request and not repeated until Reset.
        if (cache.TryGetValue(name, out var m)) return m;
        m = Make(name);
        m.name = name;
        cache[name] = m;
        return m;
    }

    /// <summary>Forgets the cache (the engine was reset).</summary>
    public static void Reset() => cache.Clear();

    /// <summary>
    /// The base of the other lit helpers, which take this material and then change emission or
    /// transparency on it.
    /// </summary>
    static Material Plain(Color c) => new(Shader.Lit) { color = c };

    // A lamp lens that glows in its emission colour while the "_EMISSION" keyword is on (off as built).
    static Material Lamp(Color c, Color glow)
    {
        var m = Plain(c);
        m.SetColor("_EmissionColor", glow);
        // The glow colour is stored while the keyword is off, so lighting the lamp later takes
        // only the keyword and no colour change.
        m.DisableKeyword("_EMISSION");
        return m;
    }

    // A strip whose emission map is a row of light dashes; scrolling the map makes the light run along it.
    static Material RunningLight()
    {
        var m = Plain(new Color(0.25f, 0.25f, 0.3f));
        const int w = 64;
        var px = new byte[w * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per texel, row by row: x = 2, y = 1 starts at (64 + 2) * 4 = 264.
                int i = (y * w + x) * 4;
                // Brightness peaks at x = 16 and falls to zero 12 texels away on either side: x =
                // 10 gives 0.5, x = 28 and beyond give 0. The dash therefore fills the left part
                // of the map and the rest is the dark gap.
                float k = MathF.Max(0f, 1f - MathF.Abs(x - 16f) / 12f);
                px[i] = (byte)(255 * k); px[i + 1] = (byte)(200 * k); px[i + 2] = (byte)(60 * k); px[i + 3] = 255;
            }
        var tex = new Texture2D(w, 4) { name = "RunningLightDashes", wrapMode = TextureWrapMode.Repeat };
        tex.LoadRawTextureData(px);
        tex.Apply();
        m.SetTexture("_EmissionMap", tex);
        // Six dashes fit along the strip. This relies on the Repeat wrap mode set above, as does
        // scrolling past the map's edge.
        m.SetTextureScale("_EmissionMap", new Vector2(6f, 1f));
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(1.6f, 1.6f, 1.6f, 1f));
        return m;
    }

    /// <summary>
    /// The emission is the base colour times the strength, so LampGlow at 2 emits (2, 1.84, 1.4).
    /// The keyword is on from the start, unlike in Lamp.
    /// </summary>
    static Material Glow(Color c, float strength = 1.5f)
    {
        var m = Plain(c);
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", c * strength);
        return m;
    }

    /// <summary>
    /// The alpha of the colour only counts as see-through once the material is switched to
    /// transparent.
    /// </summary>
    static Material Clear(Color c)
    {
        var m = Plain(c);
        m.SetTransparent(true);
        return m;
    }

    /// <summary>
    /// Builds a new material on every call, so callers go through Get to share one.
    /// </summary>
    static Material Make(string name)
    {
        // Bus names depend on the design, so they are compared here and not in the switch. They
        // are tried first and would win over an equal name below.
        foreach (var s in BusDesign.All)
        {
            if (name == BusModel.BodyMaterial(s))
            {
                var m = Plain(Color.white);
                m.SetTexture("_BaseMap", ContentTextures.Livery(s.Livery));
                return m;
            }
            if (name == BusModel.GlassMaterial(s))
            {
                // The glass samples the same livery texture as the body, tinted and at 0.72 alpha,
                // so a livery design can reach over the windows.
                var m = Clear(new Color(0.55f, 0.68f, 0.8f, 0.72f));
                m.SetTexture("_BaseMap", ContentTextures.Livery(s.Livery));
                return m;
            }
        }
        switch (name)
        {
            case "Livery": { var m = Plain(Color.white); m.SetTexture("_BaseMap", ContentTextures.Livery(0)); return m; }
            case "Trim": return Plain(new Color(0.13f, 0.13f, 0.14f));
            case "Chrome": return Plain(new Color(0.82f, 0.83f, 0.85f));
            case "Plate": return Plain(new Color(0.95f, 0.95f, 0.9f));
            case "Destination": return Plain(new Color(0.03f, 0.03f, 0.035f));
            case "LEDLamp": return new Material(Shader.Find("Unlit/Color")!) { color = Color.white };
            case "Dashboard": return Plain(new Color(0.18f, 0.18f, 0.2f));
            case "Seat": return Plain(new Color(0.35f, 0.1f, 0.1f));
            case "Mirror": return Plain(new Color(0.08f, 0.08f, 0.09f));
            case "Shadow": return Clear(new Color(0f, 0f, 0f, 0.5f));
            case "HeadLamp": return Plain(new Color(0.95f, 0.95f, 0.9f));
            case "RearLamp": return Plain(new Color(0.55f, 0.05f, 0.05f));
            case "BrakeLamp": return Plain(new Color(0.65f, 0.06f, 0.05f));
            case "ReverseLamp": return Plain(new Color(0.85f, 0.85f, 0.85f));
            case "TurnSignal": return Plain(new Color(0.95f, 0.55f, 0.05f));
            case "Strobe": return Plain(new Color(0.7f, 0.7f, 0.75f));
            case "MatrixLamp": return Lamp(new Color(0.5f, 0.5f, 0.55f), new Color(1.8f, 0.35f, 0.1f, 1f));
            case "RunningLight": return RunningLight();
            case "EyeWhite": return Plain(new Color(0.97f, 0.97f, 0.95f));
            case "EyePupil": return Plain(new Color(0.05f, 0.05f, 0.07f));
            // Cull mode 0 draws both faces, so the lid is also visible from behind.
            case "EyeLid": { var m = Plain(new Color(0.95f, 0.75f, 0.1f)); m.SetFloat("_Cull", 0f); return m; }
            case "Tyre": return Plain(Color.white);
            case "Rims": return Plain(new Color(0.49f, 0.49f, 0.49f));
            case "RimsTraffic": return Plain(new Color(0.7f, 0.7f, 0.72f));
            case "Calliper": return Plain(new Color(0.8f, 0.1f, 0.08f));
            case "Avatar": return Plain(Color.white);
            case "Glass_Traffic": return Clear(new Color(0.12f, 0.16f, 0.2f, 0.85f));
            case "Glass_Traffic_Bus": return Clear(new Color(0.1f, 0.13f, 0.17f, 0.85f));
            case "TrafficLamps": return Plain(Color.white);
            case "Paint_Red": return Plain(new Color(0.75f, 0.1f, 0.1f));
            case "Paint_Yellow": return Plain(new Color(0.95f, 0.75f, 0.1f));
            case "Paint_White": return Plain(new Color(0.92f, 0.92f, 0.9f));
            case "Paint_Silver": return Plain(new Color(0.65f, 0.67f, 0.7f));
            case "Paint_Blue": return Plain(new Color(0.1f, 0.3f, 0.7f));
            case "Paint_Green": return Plain(new Color(0.15f, 0.45f, 0.2f));
            case "Metal": return Plain(new Color(0.35f, 0.37f, 0.4f));
            case "LampGlow": return Glow(new Color(1f, 0.92f, 0.7f), 2f);
            case "SignalHousing": return Plain(new Color(0.15f, 0.15f, 0.12f));
            case "SignalRed": return Glow(new Color(1f, 0.1f, 0.05f), 2f);
            case "SignalYellow": return Glow(new Color(1f, 0.8f, 0.05f), 2f);
            case "SignalGreen": return Glow(new Color(0.1f, 1f, 0.3f), 2f);
            case "RoadPaint": return Plain(new Color(0.95f, 0.95f, 0.92f));
            case "Wood": return Plain(new Color(0.55f, 0.38f, 0.22f));
            case "GpsArrow": return Glow(new Color(0.1f, 0.8f, 1f), 1f);
            // Transparency makes the 0.45 alpha count, and with culling off the open wall of the
            // job ring is also seen from inside.
            case "JobGlow": { var m = Glow(new Color(0.2f, 1f, 0.4f, 0.45f), 1f); m.SetTransparent(true); m.SetFloat("_Cull", 0); return m; }
            case "JobMarker": return Glow(new Color(1f, 0.85f, 0.1f), 1f);
            case "GatePillar": return Plain(new Color(0.85f, 0.2f, 0.15f));
            case "GateBanner": return Plain(Color.white);
            case "CraneYellow": return Plain(new Color(0.95f, 0.72f, 0.05f));
            case "Concrete": return Plain(new Color(0.6f, 0.6f, 0.58f));
            case "CraneHook": return Plain(new Color(0.2f, 0.2f, 0.2f));
            case "Luggage0": return Plain(new Color(0.3f, 0.2f, 0.45f));
            case "Luggage1": return Plain(new Color(0.6f, 0.4f, 0.2f));
            case "Luggage2": return Plain(new Color(0.2f, 0.4f, 0.3f));
            case "GalleryDisc": return Plain(new Color(0.55f, 0.56f, 0.6f));
            // Uses the texture key "Asphalt", the same as the "Textures" folder, so both share one
            // cached texture. The 40 by 30 tiling sits on the material and leaves that texture
            // alone.
            case "GalleryGround": { var m = Plain(new Color(0.8f, 0.8f, 0.8f)); m.SetTexture("_BaseMap", ContentTextures.Get("Asphalt", Generated.SurfacePictures.Asphalt)); m.mainTextureScale = new Vector2(40, 30); return m; }
            case "ads": { var m = Plain(Color.white); m.SetTexture("_BaseMap", ContentTextures.Get("ads", Generated.UiPictures.Ads)); return m; }
            default:
                // A misspelt name gives a visible grey object and a log line instead of an
                // exception.
                Debug.LogWarning($"[ContentMaterials] No material named '{name}', a grey one stands in.");
                return Plain(new Color(0.5f, 0.5f, 0.5f));
        }
    }
}
