/*
 * Builds a debug scene wholly from code, with textures and the ground mesh generated by the
 * helpers at the end. Register hands Build to the scene manager under the name "Lab", so nothing
 * exists until the manager runs it. Build first resets the global render settings, then adds the
 * cameras, lights, objects, decals, particles and line, and finally calls LabUI for the panel.
 * OverheadTexture is the one piece of state kept outside the scene's objects: it is null until
 * Build has run and is replaced on each run.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Content.Scenes;

/// <summary>A debug scene that shows the renderer, audio and UI features side by side.</summary>
public static class LabScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Lab", Build);

    /// <summary>The render texture the overhead camera draws into.</summary>
    public static RenderTexture? OverheadTexture { get; private set; }

    static void Build(Scene scene)
    {
        // Must come first: it clears what an earlier scene left in these global settings, and it
        // would undo the lines below if moved after them.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.30f, 0.33f, 0.40f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Linear fog grows evenly between the two distances, so an object 33.5 units away is half
        // hidden: (33.5 - 12) / 43 = 0.5.
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 55f;
        // Using the horizon colour lets distant ground fade into the sky without a visible edge.
        // It is read after the reset, so it is the reset value.
        RenderSettings.fogColor = RenderSettings.horizonColor;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 200f;
        camGo.transform.position = new Vector3(0f, 3.2f, -9f);
        camGo.transform.LookAt(new Vector3(0f, 1f, 1f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 0.9f;
        sunGo.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.sun = sun;

        // Ground with a tiled checker, and posts running into the fog.
        // The ground has more than 65,535 vertices, so it is drawn in chunks.
        var ground = new GameObject("Ground");
        // 260 cells a side give 261 x 261 = 68,121 vertices. With 254 cells or fewer the count
        // drops to 65,025 or less and the chunked path is no longer tested.
        ground.AddComponent<MeshFilter>().sharedMesh = Grid(260, 80f);
        // The texture holds 8 checks and repeats 6 times, so 48 checks span the 80 units, about
        // 1.67 units each.
        ground.AddComponent<MeshRenderer>().sharedMaterial = Textured(Checker(64, 8, new Color(0.55f, 0.55f, 0.52f), new Color(0.38f, 0.40f, 0.38f)), new Vector2(6f, 6f));
        var postMat = Lit(new Color(0.75f, 0.72f, 0.65f));
        // The camera stands at z = -9, so the first pair is 13 units ahead, just past the fog's
        // start, and the last, at z = 46, is 55 ahead, where the fog is complete.
        for (int i = 0; i < 8; i++)
        {
            Place(PrimitiveType.Cylinder, $"Post L{i}", postMat, new Vector3(-6f, 1f, 4f + i * 6f), new Vector3(0.5f, 1f, 0.5f));
            Place(PrimitiveType.Cylinder, $"Post R{i}", postMat, new Vector3(6f, 1f, 4f + i * 6f), new Vector3(0.5f, 1f, 0.5f));
        }

        // Lit boxes and spheres; the yellow sphere stands at +x and must show on the right.
        Place(PrimitiveType.Cube, "Red Box", Lit(new Color(0.85f, 0.2f, 0.15f)), new Vector3(-3f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f)).transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        // The height is half the scale, as for the other boxes and spheres in this group, so each
        // rests on the ground at y = 0. Change both together.
        Place(PrimitiveType.Cube, "Grey Box", Lit(new Color(0.7f, 0.7f, 0.75f)), new Vector3(-0.2f, 0.5f, 1.2f), Vector3.One);
        Place(PrimitiveType.Sphere, "Blue Sphere", Lit(new Color(0.2f, 0.4f, 0.9f)), new Vector3(1.2f, 0.6f, -1.2f), new Vector3(1.2f, 1.2f, 1.2f));
        Place(PrimitiveType.Sphere, "Yellow Sphere +X", Lit(new Color(0.95f, 0.85f, 0.1f)), new Vector3(3.6f, 0.9f, 0.5f), new Vector3(1.8f, 1.8f, 1.8f));
        var glass = Lit(new Color(0.6f, 0.9f, 1f, 0.35f));
        // The colour's alpha of 0.35 needs the material in transparent mode to blend with what
        // lies behind it.
        glass.SetTransparent(true);
        Place(PrimitiveType.Cube, "Glass Box", glass, new Vector3(1.6f, 0.6f, 2.6f), new Vector3(1.2f, 1.2f, 1.2f));

        // Two coloured point lights.
        PointLight("Magenta Light", new Color(1f, 0.2f, 0.8f), new Vector3(-1.5f, 1.6f, -1.5f), 60f, 7f);
        PointLight("Cyan Light", new Color(0.2f, 0.9f, 1f), new Vector3(2.4f, 1.4f, -1.8f), 60f, 7f);

        // An emissive lamp on a pole, with a warm light and a decal pool under it.
        Place(PrimitiveType.Cylinder, "Lamp Pole", Lit(new Color(0.25f, 0.25f, 0.28f)), new Vector3(-4.5f, 1.5f, 2.5f), new Vector3(0.15f, 1.5f, 0.15f));
        var lampMat = Lit(new Color(1f, 0.9f, 0.6f));
        // The emission colour has an effect only while this keyword is on. The factor of 1.5 lifts
        // red to 1.5 and green to 1.125, beyond plain white.
        lampMat.EnableKeyword("_EMISSION");
        lampMat.SetColor("_EmissionColor", new Color(1f, 0.75f, 0.3f) * 1.5f);
        Place(PrimitiveType.Sphere, "Lamp Bulb", lampMat, new Vector3(-4.5f, 3.2f, 2.5f), new Vector3(0.5f, 0.5f, 0.5f));
        // The light hangs at 2.7, just under the bulb, whose lower edge is at 3.2 - 0.25 = 2.95.
        PointLight("Lamp Light", new Color(1f, 0.75f, 0.4f), new Vector3(-4.5f, 2.7f, 2.5f), 120f, 9f);
        var decalGo = new GameObject("Lamp Pool");
        decalGo.transform.position = new Vector3(-4.5f, 3f, 2.5f);
        // A turn of 90 degrees about x points the projector straight down.
        decalGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var decal = decalGo.AddComponent<DecalProjector>();
        var poolMat = new Material(Shader.Find("Unlit/Decal")) { name = "Pool", mainTexture = Disc(64, new Color(1f, 0.8f, 0.45f)) };
        poolMat.SetTransparent(true);
        decal.material = poolMat;
        decal.size = new Vector3(3f, 3f, 4f);
        // The pivot moves the box along the projection direction by the object's own height, which
        // centres it on the ground. With a depth of 4 it reaches from y = 2 to y = -2; the marking
        // below does the same with 2 and 3.
        decal.pivot = new Vector3(0f, 0f, 3f);
        decal.fadeFactor = 0.7f;
        var markGo = new GameObject("Ground Marking");
        markGo.transform.position = new Vector3(-1.2f, 2f, -5.2f);
        markGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var mark = markGo.AddComponent<DecalProjector>();
        // This decal uses the lit shader and the lamp pool an unlit one, so the scene shows both
        // kinds.
        var markMat = new Material(Shader.Lit) { name = "Marking", mainTexture = Ring(64, new Color(1f, 0.55f, 0.1f)) };
        markMat.SetTransparent(true);
        mark.material = markMat;
        mark.size = new Vector3(1.6f, 1.6f, 3f);
        mark.pivot = new Vector3(0f, 0f, 2f);

        // A textured quad whose texture scrolls.
        var sign = Place(PrimitiveType.Quad, "Scrolling Sign", Textured(Stripes(128, 32), Vector2.One), new Vector3(0f, 2.6f, 4.5f), new Vector3(4f, 1f, 1f));
        // At the default 0.25 offset units a second the pattern passes once every four seconds.
        // The scroller takes its material from the MeshRenderer on the same object, so it belongs
        // on the sign itself.
        sign.AddComponent<LabTextureScroller>();

        // An overhead camera that draws into a render texture, shown on a monitor quad.
        OverheadTexture = new RenderTexture(256, 256, 24) { name = "Overhead" };
        var topGo = new GameObject("Overhead Camera");
        var top = topGo.AddComponent<Camera>();
        top.targetTexture = OverheadTexture;
        // A camera with lower depth renders first, so the texture is already drawn when the main
        // camera shows it on the monitor.
        top.depth = -1f;
        top.fieldOfView = 50f;
        top.clearFlags = CameraClearFlags.SolidColor;
        top.backgroundColor = new Color(0.1f, 0.12f, 0.16f);
        // From 14 units up, a 50-degree view covers 2 x 14 x tan 25°, about 13 units of ground
        // each way.
        topGo.transform.position = new Vector3(0f, 14f, 0.5f);
        topGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var monitorMat = new Material(Shader.Find("Unlit/Screen")) { name = "Monitor", mainTexture = OverheadTexture };
        Place(PrimitiveType.Quad, "Monitor", monitorMat, new Vector3(4.6f, 3.4f, 3.5f), new Vector3(2f, 2f, 1f)).transform.rotation = Quaternion.Euler(0f, 20f, 0f);
        // The frame's centre is moved back about 0.063 along the monitor's tilted axis. Half its
        // depth is 0.05, so its front stays some 0.013 behind the screen and the two surfaces do
        // not flicker. The larger size leaves a 0.1 border.
        Place(PrimitiveType.Cube, "Monitor Frame", Lit(new Color(0.15f, 0.15f, 0.15f)), new Vector3(4.62f, 3.4f, 3.56f), new Vector3(2.2f, 2.2f, 0.1f)).transform.rotation = Quaternion.Euler(0f, 20f, 0f);

        // A puff of smoke: a steady stream plus a burst emitted by hand.
        var puffGo = new GameObject("Puff");
        puffGo.transform.position = new Vector3(-2.2f, 0.3f, 3.2f);
        // Points the emission cone upwards.
        puffGo.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        var puff = puffGo.AddComponent<ParticleSystem>();
        // At 25 a second and 2.5 seconds of life, the stream holds about 62 particles; each grows
        // from 0.7 to 0.7 x 2.2 = 1.54.
        puff.emissionRate = 25f;
        puff.startSpeed = 1.2f;
        puff.startSize = 0.7f;
        puff.endSizeMultiplier = 2.2f;
        puff.startLifetime = 2.5f;
        puff.coneAngle = 20f;
        puff.startColor = new Color(0.9f, 0.9f, 0.95f, 0.8f);
        var burst = new ParticleEmitParams { startColor = new Color(1f, 0.6f, 0.2f, 0.9f), startSize = 0.5f, startLifetime = 1.5f, applyShapeToPosition = true, position = Vector3.Zero };
        for (int i = 0; i < 12; i++)
        {
            // Spreads the burst evenly, 30 degrees apart. For i = 3 the angle is 90 degrees and
            // the velocity (0, 1.5, 1.5). Only the velocity changes between passes; the other
            // parameters are reused.
            float a = i / 12f * MathF.Tau;
            burst.velocity = new Vector3(MathF.Cos(a) * 1.5f, 1.5f, MathF.Sin(a) * 1.5f);
            puff.Emit(burst, 1);
        }

        // A ribbon line across the ground.
        var lineGo = new GameObject("Ribbon");
        var line = lineGo.AddComponent<LineRenderer>();
        line.positionCount = 24;
        // The points run from x = -5 to 5.35, and the wave keeps y between 0.05 and 0.65, so the
        // ribbon never dips into the ground. The count must be set before the points.
        for (int i = 0; i < 24; i++) line.SetPosition(i, new Vector3(-5f + i * 0.45f, 0.05f + 0.3f * MathF.Sin(i * 0.6f) + 0.3f, -3.5f));
        line.startWidth = 0.15f; line.endWidth = 0.05f;
        line.startColor = new Color(0.2f, 1f, 0.4f); line.endColor = new Color(1f, 0.3f, 0.9f);
        line.sharedMaterial = new Material(Shader.Find("Unlit/Line")) { name = "Line" };
        LabUI.Build();
    }

    /// <summary>
    /// Sets position and scale only; callers that need a rotation set it on the returned object.
    /// </summary>
    static GameObject Place(PrimitiveType type, string name, Material m, Vector3 pos, Vector3 scale)
    {
        var go = Primitives.CreateObject(type, name, m);
        go.transform.position = pos;
        go.transform.localScale = scale;
        return go;
    }

    static void PointLight(string name, Color c, Vector3 pos, float intensity, float range)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = c; l.intensity = intensity; l.range = range;
    }

    /// <summary>
    /// Lays a flat square centred on the origin, with vertices stored row by row at j * n + i.
    /// There is one more vertex than cells per side, and cells must be above zero because it
    /// divides the coordinates.
    /// </summary>
    static Mesh Grid(int cells, float size)
    {
        int n = cells + 1;
        var v = new Vector3[n * n]; var nor = new Vector3[n * n]; var uv = new Vector2[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)cells, w = j / (float)cells;
                v[j * n + i] = new Vector3((u - 0.5f) * size, 0f, (w - 0.5f) * size);
                nor[j * n + i] = Vector3.UnitY;
                uv[j * n + i] = new Vector2(u, w);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Splits a cell into two triangles that run clockwise seen from above, so they
                // face up; reversing the order would turn them down. With 260 cells, the first
                // cell gives 0, 261, 262 and 0, 262, 1.
                int a = j * n + i;
                t[k++] = a; t[k++] = a + n; t[k++] = a + n + 1;
                t[k++] = a; t[k++] = a + n + 1; t[k++] = a + 1;
            }
        return new Mesh { name = "Lab Ground", vertices = v, normals = nor, uv = uv, triangles = t };
    }

    /// <summary>
    /// Makes a new material on every call, so making the glass transparent or the lamp glow leaves
    /// other objects alone.
    /// </summary>
    static Material Lit(Color c) => new(Shader.Lit) { name = "Lab", color = c };

    static Material Textured(Texture2D t, Vector2 tiling) => new(Shader.Lit) { name = t.name, mainTexture = t, mainTextureScale = tiling };

    static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Bilinear };
        var px = new Color32[size * size];
        // The floor of 1 avoids dividing by zero below when there are more cells than pixels. For
        // 64 and 8 a cell is 8 pixels, so pixel (8, 0) has an odd sum and takes colour b.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) px[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        t.SetPixels32(px);
        return t;
    }

    static Texture2D Stripes(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "Stripes" };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Chevrons pointing right, so the scroll direction is visible.
                int k = (x + Math.Abs(y - h / 2)) / 8 % 4;
                // Each band is 8 pixels wide and the four repeat every 32, so a width of 128 holds
                // four full repeats and scrolls without a seam. On row 16 x = 0 is yellow, while
                // on row 0 the shift of 16 makes it blue.
                px[y * w + x] = k switch { 0 => new Color(1f, 0.8f, 0.1f), 1 => new Color(0.1f, 0.1f, 0.1f), 2 => new Color(0.2f, 0.6f, 1f), _ => new Color(0.1f, 0.1f, 0.1f) };
            }
        t.SetPixels32(px);
        return t;
    }

    static Texture2D Ring(int n, Color c)
    {
        var t = new Texture2D(n, n) { name = "Ring", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1: with n = 64, x = 0 gives -0.984 and x = 63 gives
                // 0.984, so the ring is centred exactly.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                px[y * n + x] = new Color(c.r, c.g, c.b, r > 0.6f && r < 0.95f ? 0.9f : 0f);
            }
        t.SetPixels32(px);
        return t;
    }

    static Texture2D Disc(int n, Color c)
    {
        var t = new Texture2D(n, n) { name = "Disc", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Opacity falls evenly from the centre to nothing at radius 1. Corners lie at
                // about 1.39, where the clamp stops the alpha from going negative.
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                px[y * n + x] = new Color(c.r, c.g, c.b, a);
            }
        t.SetPixels32(px);
        return t;
    }
}
