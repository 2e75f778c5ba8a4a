/*
 * Turns the live scene into draw calls, one camera at a time. The entry points first pass Ready,
 * which compiles the lit shader and makes the buffers, then rely on lists that Gather fills from
 * the world and that the frame's cameras share. For each camera, RenderCamera sets the target,
 * projection and camera vectors, then the frame values, the lights in view and the scene, in that
 * order, because each step reads what the one before left in static fields. A single draw goes
 * through Prepare, which selects a shader variant and loads material and lights into it before
 * geometry is sent. As this state is static and reused, one camera must be finished before the
 * next begins.
 */
using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Draws cameras with the lit shader. The left-handed world is mirrored onto the screen: the
/// projection is scaled by −1 in x after BeginMode3D and the culled face is swapped while drawing 3D.
/// Per-frame drawing reuses its lists and arrays and allocates nothing after warm-up.
/// </summary>
internal static unsafe class SceneRenderer
{
    // The lit shader's variants by key, compiled on first use; lit is the one the current draw uses.
    static readonly LitShader?[] variants = new LitShader?[LitShader.KeyCount];
    /// <summary>
    /// Remembers keys that did not compile, so that a broken variant is not compiled again at every
    /// draw. Shutdown clears the marks, which gives each key a new try.
    /// </summary>
    static readonly bool[] variantFailed = new bool[LitShader.KeyCount];
    static LitShader? lit;
    /// <summary>
    /// The stamp goes up with each camera drawn, and a variant whose own stamp differs still holds
    /// an earlier camera's values. The fog mode, 0 to 3, forms the lowest bits of the variant key.
    /// </summary>
    static int cameraStamp, cameraFogMode;

    // The silhouettes' plain program: positions in, the fog colour out.
    const string SilhouetteVertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    const string SilhouetteFragment = "#version 330\nuniform vec3 fogColor;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(fogColor, 1.0); }\n";
    static Raylib_cs.Shader silhouetteShader;
    /// <summary>
    /// The fog value is the uniform's location, with -1 meaning not found. The stamp rises with
    /// each camera's pick, so marks left on batches by an earlier camera no longer match.
    /// </summary>
    static int silhouetteFog = -1, silhouetteStamp;
    static bool silhouetteFailed;
    static readonly List<StaticBatcher.Silhouette> silhouettesDrawn = new();

    /// <summary>Draws plain far parts as their cells' silhouettes (off for comparisons: each batch's far mesh then).</summary>
    internal static bool Silhouettes = true;
    static Vector3 frameSunDir, frameSunColor, frameAmbient, frameSky, frameFogColor, frameFogParams;
    /// <summary>
    /// The one raylib material handed to DrawMesh and to the quads' Flush. Its shader and its first
    /// two texture maps are rewritten between draws, so it describes only the draw at hand.
    /// </summary>
    static Raylib_cs.Material rmat;
    static Raylib_cs.Texture2D white;
    static DynamicQuads? quads;
    static Material? particleMaterial;
    static bool failed;
    /// <summary>
    /// The Time.frameCount for which the lists below were filled. Shutdown puts it back to -1, so
    /// that the next window or manual draw gathers again instead of using the emptied lists.
    /// </summary>
    static int gatheredFrame = -1;

    /// <summary>
    /// Gather refills these lists. Transparent items refer to their entries by index, so the lists
    /// must not change while a camera is being drawn.
    /// </summary>
    static readonly List<Camera> cameras = new();
    static readonly List<MeshRenderer> meshRenderers = new();
    static readonly List<LineRenderer> lines = new();
    static readonly List<ParticleSystem> particles = new();
    static readonly List<DecalProjector> decals = new();
    static readonly List<ReflectionProbe> probes = new();
    static readonly List<Light> allLights = new();
    static readonly List<Light> camLights = new();
    static Light? frameSun;

    // Transparent items of one camera, sorted far to near.
    struct Item { public byte Kind; public int Index; public Material? Material; }
    /// <summary>
    /// Three parallel arrays, of which only the first itemCount entries count. They keep their size
    /// between cameras and grow together in AddItem.
    /// </summary>
    static Item[] items = new Item[256];
    static float[] keys = new float[256];
    static int[] order = new int[256];
    static int itemCount;

    static readonly Vector4[] lightPos = new Vector4[LitShader.MaxLights];
    static readonly Vector4[] lightColor = new Vector4[LitShader.MaxLights];
    static readonly Vector4[] lightDir = new Vector4[LitShader.MaxLights];
    static readonly float[] pickDist = new float[LitShader.MaxLights];
    /// <summary>
    /// Lights chosen for the draw in preparation, nearest first, with their distances at the same
    /// index in pickDist. The entries are emptied once used, so that the array does not keep
    /// removed lights alive.
    /// </summary>
    static readonly Light?[] pick = new Light?[LitShader.MaxLights];

    /// <summary>
    /// Position and axes of the camera being drawn, set by RenderCamera. Sorting, fog distances,
    /// view-facing lines and particles read them, so they must be set before DrawScene.
    /// </summary>
    static Vector3 camPos, camFwd, camRight, camUp;

    /// <summary>True once the shader and buffers exist for the open window.</summary>
    static bool Ready()
    {
        // A failed compile is final until Shutdown resets the flag; without it, each frame would
        // go through the set-up again.
        if (!Window.IsOpen || failed) return false;
        if (lit != null && quads != null && quads.Valid) return true;
        // The plain lit variant with the usual fog proves the source compiles here.
        lit = Variant(3 | LitShader.KeyLit);
        if (lit == null) { failed = true; return false; }
        rmat = Raylib.LoadMaterialDefault();
        rmat.Shader = lit.Shader;
        // Wraps raylib's built-in white pixel by its id, so no texture is created and none has to
        // be freed. Materials without an uploaded texture are drawn with it.
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        quads = new DynamicQuads();
        // Made now rather than at the first puff of smoke, which in a race comes long after the start.
        ParticleMaterial();
        return true;
    }

    /// <summary>Frees the shader and buffers (the window is closing or the engine resets).</summary>
    internal static void Shutdown()
    {
        // Shaders belong to the window's graphics context, so they are unloaded only while the
        // window is open. The tables are cleared in either case, because the old ids mean nothing
        // to a later window.
        for (int i = 0; i < variants.Length; i++)
            if (variants[i] is { } v && Window.IsOpen) Raylib.UnloadShader(v.Shader);
        Array.Clear(variants); Array.Clear(variantFailed);
        if (silhouetteShader.Id != 0 && Window.IsOpen) Raylib.UnloadShader(silhouetteShader);
        silhouetteShader = default; silhouetteFailed = false; silhouettesDrawn.Clear();
        quads?.Unload();
        lit = null; quads = null; failed = false; gatheredFrame = -1;
        cameras.Clear(); meshRenderers.Clear(); lines.Clear(); particles.Clear(); decals.Clear(); probes.Clear();
        allLights.Clear(); camLights.Clear(); frameSun = null;
        // Drops the material references left over from the last camera. The keys and order arrays
        // hold plain numbers and can stay as they are.
        Array.Clear(items);
        StaticBatcher.Reset();
    }

    /// <summary>Collects what is live this frame.</summary>
    internal static void Gather()
    {
        gatheredFrame = Time.frameCount;
        cameras.Clear(); meshRenderers.Clear(); lines.Clear(); particles.Clear(); decals.Clear(); probes.Clear(); allLights.Clear();
        Light? brightest = null;
        StaticBatcher.BeginGather(Time.unscaledTime);
        var objs = World.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            // The cheap tests on the object come first, so the components of inactive, destroyed
            // or irrelevant objects are not walked at all.
            if (go.gatheredParts == 0 || go.destroyed || !go.activeInHierarchy) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.destroyed || c is not Behaviour b || !b.isActiveAndEnabled) continue;
                switch (c)
                {
                    // A renderer the batcher absorbs is drawn as part of a batch. Adding it here
                    // as well would draw it twice.
                    case MeshRenderer mr: if (!StaticBatcher.Absorbs(mr)) meshRenderers.Add(mr); break;
                    case LineRenderer lr: lines.Add(lr); break;
                    case ParticleSystem ps: particles.Add(ps); break;
                    case DecalProjector dp: decals.Add(dp); break;
                    case ReflectionProbe rp: probes.Add(rp); break;
                    case Camera cam: InsertCamera(cam); break;
                    case Light l:
                        if (l.type == LightType.Directional)
                        {
                            // The comparison is strict, so among equally bright directional lights
                            // the first one met stays: with intensities 1, 1.5 and 1.5 the second
                            // is kept.
                            if (brightest == null || l.intensity > brightest.intensity) brightest = l;
                        }
                        else if (l.intensity > 0f && l.range > 0f) allLights.Add(l);
                        break;
                }
            }
        }
        StaticBatcher.EndGather();
        var s = RenderSettings.sun;
        // The sun named in the settings wins while it is alive and enabled, even over a brighter
        // light. Otherwise the brightest directional light serves, and with none of those frameSun
        // is null.
        frameSun = s.IsAlive() && s.isActiveAndEnabled ? s : brightest;
    }

    /// <summary>
    /// Inserts from the end and moves only cameras of greater depth, so the list stays sorted and
    /// equal depths keep the order in which they were met. Adding depth 1 to 0, 2 gives 0, 1, 2.
    /// </summary>
    static void InsertCamera(Camera cam)
    {
        int i = cameras.Count;
        cameras.Add(cam);
        while (i > 0 && cameras[i - 1].depth > cam.depth) { cameras[i] = cameras[i - 1]; i--; }
        cameras[i] = cam;
    }

    /// <summary>Draws the enabled cameras that target render textures (before the window frame begins).</summary>
    internal static void RenderOffscreen()
    {
        if (!Ready()) return;
        GpuResources.Drain();
        // Gathers without looking at gatheredFrame, so lists already filled by a manual draw
        // earlier in the frame are filled anew. The window pass then reuses this result.
        Gather();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].targetTexture != null) RenderCamera(cameras[i]);
    }

    /// <summary>Draws the enabled cameras that target the window, in depth order.</summary>
    internal static void RenderToWindow()
    {
        if (!Ready()) return;
        if (gatheredFrame != Time.frameCount) Gather();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].targetTexture == null) RenderCamera(cameras[i]);
    }

    /// <summary>Draws one camera by hand.</summary>
    internal static void RenderManual(Camera cam)
    {
        // The camera need not be in the gathered list, so one that is disabled can be drawn this
        // way too. The gather is still needed for the renderers and lights it will see.
        if (cam == null || !Ready()) return;
        if (gatheredFrame != Time.frameCount) Gather();
        RenderCamera(cam);
    }

    static void RenderCamera(Camera cam)
    {
        var rt = cam.targetTexture;
        RenderTexture2D target = default;
        // Leaves before any mode has begun, so there is nothing to undo when the texture has no
        // target to give.
        if (rt != null && !rt.TryGetTarget(out target)) return;
        if (rt != null) Raylib.BeginTextureMode(target);
        int fbW = rt != null ? rt.width : Raylib.GetScreenWidth();
        int fbH = rt != null ? rt.height : Raylib.GetScreenHeight();
        var pr = cam.pixelRect;
        // At least one pixel each way, so that a camera with an empty rectangle does not give a
        // viewport or scissor of zero size.
        int px = (int)pr.x, py = (int)pr.y, pw = Math.Max(1, (int)pr.width), ph = Math.Max(1, (int)pr.height);
        bool partial = px != 0 || py != 0 || pw != fbW || ph != fbH;
        // The camera's rectangle counts y from the bottom, as the viewport below does, while
        // raylib's scissor counts from the top. In a frame 720 high, a rectangle with y 0 and
        // height 360 starts at 720 - 360 = 360 from the top.
        if (partial) Raylib.BeginScissorMode(px, fbH - (py + ph), pw, ph);
        Clear(cam, px, fbH - (py + ph), pw, ph);

        var t = cam.transform;
        camPos = t.position; camFwd = t.forward; camUp = t.up; camRight = t.right;
        // Only the view matrix of this camera lasts: the projection raylib builds from it is
        // replaced just below, with the camera's own near and far planes and aspect.
        var c3 = new Camera3D(camPos, camPos + camFwd, camUp, cam.fieldOfView, cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Near stays above zero and far stays beyond near, since the projection divides by their
        // difference and, in perspective, depends on near being positive.
        double near = Math.Max(0.001, cam.nearClipPlane), far = Math.Max(near + 0.01, cam.farClipPlane), aspect = cam.aspect;
        if (cam.orthographic)
        {
            double s = cam.orthographicSize;
            Rlgl.Ortho(-s * aspect, s * aspect, -s, s, near, far);
        }
        else
        {
            // Dividing by 360 rather than 180 halves the angle while turning it into radians. A
            // field of view of 60 with near 0.1 gives 0.1 × tan 30° ≈ 0.0577. The clamp keeps the
            // tangent finite and above zero.
            double top = near * Math.Tan(Math.Clamp(cam.fieldOfView, 0.01, 179.0) * Math.PI / 360.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        // Mirroring x reverses the winding of triangles on screen, so this line and the
        // SetCullFace call below belong together: with only one of them, the inner sides of closed
        // meshes would show.
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (partial) Rlgl.Viewport(px, py, pw, ph);
        Rlgl.SetCullFace(0);

        SetFrameUniforms();
        CullLights(cam);
        DrawScene(cam);

        // Ending the mode flushes what is still queued, so it has to come before the culling,
        // depth and viewport states go back to what raylib's own drawing expects.
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (partial) { Rlgl.Viewport(0, 0, fbW, fbH); Raylib.EndScissorMode(); }
        if (rt != null) { Raylib.EndTextureMode(); MultisampleTarget.Rebind(); }
    }

    static void Clear(Camera cam, int x, int yTop, int w, int h)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRay(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // Shapes still waiting in raylib's batch are drawn first, so that they meet the
                // depth values they were queued under. The colour already in the target stays.
                Rlgl.DrawRenderBatchActive();
                GlDirect.ClearDepth();
                break;
            case CameraClearFlags.Nothing:
                break;
            default:
                Raylib.ClearBackground(ToRay(RenderSettings.horizonColor));
                // Painted over the cleared area before 3D mode begins, and flushed at once so that
                // the sky lands in the target ahead of the scene.
                Raylib.DrawRectangleGradientV(x, yTop, w, h, ToRay(RenderSettings.skyColor), ToRay(RenderSettings.horizonColor));
                Rlgl.DrawRenderBatchActive();
                break;
        }
    }

    /// <summary>Takes the camera's lighting and fog; each variant receives them when it is first used for this camera.</summary>
    static void SetFrameUniforms()
    {
        // The new stamp makes each variant take the values below again at its next use. They are
        // kept in fields because a uniform has to be set separately in each shader program.
        cameraStamp++;
        var sun = frameSun;
        // Without a sun the direction is straight down and the colour black, so the shader still
        // gets a direction of length one while the sun adds nothing.
        frameSunDir = sun != null ? sun.transform.forward : -Vector3.UnitY;
        frameSunColor = sun != null ? sun.Radiance : Vector3.Zero;
        var a = RenderSettings.ambientLight;
        frameAmbient = new Vector3(a.r, a.g, a.b) * RenderSettings.ambientIntensity;
        var sky = RenderSettings.skyColor;
        frameSky = new Vector3(sky.r, sky.g, sky.b);
        cameraFogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var f = RenderSettings.fogColor;
        frameFogColor = new Vector3(f.r, f.g, f.b);
        frameFogParams = new Vector3(RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
    }

    /// <summary>The variant of that key, compiled the first time; null when it does not compile.</summary>
    static LitShader? Variant(int key)
    {
        if (variants[key] is { } v) return v;
        if (variantFailed[key]) return null;
        v = LitShader.Load(key);
        if (v == null) variantFailed[key] = true;
        return variants[key] = v;
    }

    /// <summary>
    /// Makes the variant for this material and this many lights the current one, with the camera's values
    /// in it. False when that variant does not compile: the draw is left out.
    /// </summary>
    static bool UseVariant(Material m, PropertySet? o, int lightCount)
    {
        // The key gathers only what this draw needs: a lit material under linear fog with two
        // lights reaching it gives 1, KeyLit and KeyLights. An unlit material gets neither of the
        // light bits.
        int key = cameraFogMode;
        if (!m.shader.unlit) key |= LitShader.KeyLit | (lightCount > 0 ? LitShader.KeyLights : 0);
        if (Float(m, o, Material.MudAmountId) > 0f) key |= LitShader.KeyMud;
        // The emission bit needs a texture that is on the GPU, the same condition under which
        // ApplyMaterial binds it and sets its scale and offset.
        if (m.emissionOn && Tex(m, o, Material.EmissionMapId) is { } em && em.TryGetGpu(out _)) key |= LitShader.KeyEmissionMap;
        if (m.AlphaCutoff > 0f) key |= LitShader.KeyCutout;
        var s = Variant(key);
        if (s == null) return false;
        if (s.FrameStamp != cameraStamp)
        {
            s.FrameStamp = cameraStamp;
            // Forgets what the variant was last given, so ApplyMaterial and ApplyLights send
            // everything afresh. Lights may have moved since the previous camera, which comparing
            // references alone would not show.
            s.ForgetShown();
            s.Set(s.SunDir, frameSunDir);
            s.Set(s.SunColor, frameSunColor);
            s.Set(s.Ambient, frameAmbient);
            s.Set(s.SkyColor, frameSky);
            s.Set(s.FogColor, frameFogColor);
            s.Set(s.FogParams, frameFogParams);
            s.Set(s.ViewPos, camPos);
        }
        lit = s;
        rmat.Shader = s.Shader;
        return true;
    }

    /// <summary>Readies the shader for one draw: its variant, material values and lights. False when it cannot be drawn.</summary>
    static bool Prepare(Material m, PropertySet? o, float alphaScale, Vector3 centre, float radius, int layer)
    {
        // The lights are picked first because their number helps to choose the variant. Material
        // and lights come after UseVariant, as they are written into the variant it makes current.
        int n = PickLights(centre, radius, layer);
        // ApplyLights normally empties the picks. It is not reached when the variant is missing,
        // so they are emptied here.
        if (!UseVariant(m, o, m.shader.unlit ? 0 : n)) { Array.Clear(pick); return false; }
        ApplyMaterial(m, o, alphaScale);
        ApplyLights(centre, n);
        return true;
    }

    static void CullLights(Camera cam)
    {
        camLights.Clear();
        for (int i = 0; i < allLights.Count; i++)
        {
            var l = allLights[i];
            // A cube with an edge of twice the range encloses all the light can reach: a range of
            // 5 gives an edge of 10. Spot lights are tested with the same cube, whatever their
            // direction.
            if (cam.MaySee(new Bounds(l.transform.position, new Vector3(l.range * 2f)))) camLights.Add(l);
        }
    }

    static void DrawScene(Camera cam)
    {
        int mask = cam.cullingMask;
        itemCount = 0;
        float fogHidden = FogHidesBeyond(cam);
        // Opaque meshes now, without blending; transparent ones wait for the sorted pass.
        Rlgl.DrawRenderBatchActive();
        // The batch is flushed just before, so shapes queued earlier are still blended. Blending
        // comes back on after the opaque passes, ahead of the early return for a camera without
        // transparent items.
        Rlgl.DisableColorBlend();
        // The renderers drawn on their own go first: the player's vehicle fills much of the view close up, and
        // what it hides then fails the depth test before it is shaded.
        for (int i = 0; i < meshRenderers.Count; i++)
        {
            var r = meshRenderers[i];
            if (!r.OnLayer(mask) || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null) continue;
            var b = r.bounds;
            if (!cam.MaySee(b)) continue;
            int n = r.MaterialCount;
            if (n == 0) { DrawMesh(r, mesh, b, Material.Default); continue; }
            for (int k = 0; k < n; k++)
            {
                var m = r.MaterialAt(k) ?? Material.Default;
                // The item carries its material because the index names only the renderer, which
                // may have several materials, some opaque and drawn at once, others transparent
                // and sorted.
                if (m.isTransparent) AddItem(0, i, m, b.center);
                else DrawMesh(r, mesh, b, m);
            }
        }
        var batches = StaticBatcher.Batches;
        // Squared once to compare with squared distances. Without fog it stays infinite, so no
        // batch counts as beyond the fog.
        float fogHidden2 = fogHidden * fogHidden;
        // Has to run before the loop below, which leaves out the batches carrying this stamp
        // because a silhouette stands for them.
        int stamp = PickSilhouettes(cam, mask, fogHidden, fogHidden2);
        for (int i = 0; i < batches.Count; i++)
        {
            var sb = batches[i];
            if (sb.SilhouetteStamp == stamp) continue;
            if ((mask & (1 << sb.Layer)) == 0 || sb.Dirty || !cam.MaySee(sb.Bounds)) continue;
            // Wholly beyond the fog's reach, only the outline of the larger parts shows.
            var drawn = sb.Bounds.SqrDistance(camPos) > fogHidden2 ? sb.Far : sb.Mesh;
            if (drawn == null) continue;
            // The identity matrix places the batch mesh directly in the world, without a transform
            // of its own.
            DrawMesh(drawn, sb.Bounds, sb.Material, null, sb.Layer, Matrix4x4.Identity);
        }
        // After everything nearer, so that what is hidden behind it fails the depth test unshaded.
        if (silhouettesDrawn.Count > 0) DrawSilhouettes();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.OnLayer(mask) && l.positionCount >= 2) AddItem(1, i, l.MaterialAt0(), l.bounds.center);
        }
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (p.particleCount > 0 && (mask & (1 << p.gameObject.layer)) != 0) AddItem(2, i, p.material, p.transform.position);
        }
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d.material == null || (mask & (1 << d.gameObject.layer)) == 0 || d.fadeFactor <= 0f) continue;
            var c = d.transform.TransformPoint(d.pivot);
            // Measured from the decal's pivot point rather than its transform, the same point that
            // is used for sorting.
            if (Vector3.Distance(c, camPos) > d.drawDistance) continue;
            AddItem(3, i, d.material, c);
        }
        Rlgl.EnableColorBlend();
        if (itemCount == 0) return;

        for (int i = 0; i < itemCount; i++) order[i] = i;
        // Sorts by depth ascending and carries the indices along; the loop below then runs
        // backwards to draw far to near. Depths 3, 10 and 5 give the order 0, 2, 1, so items 1, 2
        // and 0 are drawn in turn. Items of equal depth may come in either order.
        Array.Sort(keys, order, 0, itemCount);
        Rlgl.DrawRenderBatchActive();
        // Transparent surfaces are still tested against the opaque depth but do not write their
        // own, so one of them cannot cut away another drawn after it.
        Rlgl.DisableDepthMask();
        for (int j = itemCount - 1; j >= 0; j--)
        {
            ref var it = ref items[order[j]];
            switch (it.Kind)
            {
                case 0:
                    var r = meshRenderers[it.Index];
                    var mesh = r.DrawnMesh;
                    if (mesh != null) DrawMesh(r, mesh, r.bounds, it.Material!);
                    break;
                case 1: DrawLine(lines[it.Index]); break;
                case 2: DrawParticles(particles[it.Index]); break;
                case 3: DrawDecal(decals[it.Index]); break;
            }
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Picks the cells whose plain far parts are drawn as one silhouette for this camera: wholly beyond the fog's
    /// reach, and every batch of theirs still of a plain material (silhouettes and batches are rebuilt together
    /// at the end of the gather, so none is out of date here). Returns the stamp that marks the batches
    /// they stand for, which are then not drawn on their own.
    /// </summary>
    static int PickSilhouettes(Camera cam, int mask, float fogHidden, float fogHidden2)
    {
        // Raised even when no silhouette is drawn, so that the caller's comparison does not match
        // marks from an earlier camera.
        int stamp = ++silhouetteStamp;
        silhouettesDrawn.Clear();
        if (!Silhouettes || !float.IsFinite(fogHidden) || !SilhouetteReady()) return stamp;
        var sils = StaticBatcher.Silhouettes;
        for (int i = 0; i < sils.Count; i++)
        {
            var sil = sils[i];
            if ((mask & (1 << sil.Layer)) == 0 || sil.Bounds.SqrDistance(camPos) <= fogHidden2) continue;
            bool plain = true;
            for (int k = 0; k < sil.Batches.Count && plain; k++)
            {
                var b = sil.Batches[k];
                plain = StaticBatcher.Plain(b.Material);
            }
            if (!plain) continue;
            // Marked before the view test, so a cell outside the view also spares its batches
            // their own tests. Batches are marked only once the whole cell has proved plain, as a
            // half-marked cell would lose parts.
            for (int k = 0; k < sil.Batches.Count; k++) sil.Batches[k].SilhouetteStamp = stamp;
            if (cam.MaySee(sil.Bounds)) silhouettesDrawn.Add(sil);
        }
        return stamp;
    }

    static bool SilhouetteReady()
    {
        if (silhouetteShader.Id != 0) return true;
        // A failed compile is remembered, which keeps the warning from being logged for each
        // camera. The batches are then left unmarked and drawn on their own.
        if (silhouetteFailed) return false;
        var sh = Raylib.LoadShaderFromMemory(SilhouetteVertex, SilhouetteFragment);
        if (sh.Id == 0 || !Raylib.IsShaderValid(sh))
        {
            silhouetteFailed = true;
            Debug.LogWarning("[Renderer] The silhouette shader did not compile; far parts are drawn with their own materials.");
            return false;
        }
        silhouetteShader = sh;
        silhouetteFog = Raylib.GetShaderLocation(sh, "fogColor");
        return true;
    }

    static void DrawSilhouettes()
    {
        // The shared material borrows the silhouette shader and gets the previous one back, since
        // the draws that follow use the same material.
        var keep = rmat.Shader;
        rmat.Shader = silhouetteShader;
        if (silhouetteFog >= 0) Raylib.SetShaderValue(silhouetteShader, silhouetteFog, frameFogColor, ShaderUniformDataType.Vec3);
        for (int i = 0; i < silhouettesDrawn.Count; i++)
        {
            var g = GpuMesh.Get(silhouettesDrawn[i].Mesh);
            if (g == null) continue;
            DrawChunks(g, Matrix4x4.Identity);
        }
        rmat.Shader = keep;
        silhouettesDrawn.Clear();
    }

    /// <summary>
    /// The distance from the camera beyond which the fog leaves less than 1/2048 of a surface's own colour,
    /// so everything there is drawn in the fog colour; infinity without fog or for orthographic cameras.
    /// </summary>
    internal static float FogHidesBeyond(Camera cam)
    {
        if (!RenderSettings.fog || cam.orthographic) return float.PositiveInfinity;
        float rho = RenderSettings.fogDensity;
        switch (RenderSettings.fogMode)
        {
            case FogMode.Linear:
                // Linear fog is complete at its end distance. If the end does not lie beyond the
                // start, the distance is taken as infinite and nothing is treated as hidden.
                return RenderSettings.fogEndDistance > RenderSettings.fogStartDistance ? RenderSettings.fogEndDistance : float.PositiveInfinity;
            case FogMode.Exponential:
                // The exponent grows with density times distance, so a density of 0.02 hides
                // beyond 7.6246 / 0.02 ≈ 381.
                return rho > 0f ? FogExpFade / rho : float.PositiveInfinity;
            default:
                // Here the exponent is the square of density times distance, hence the root: a
                // density of 0.02 hides beyond 2.7613 / 0.02 ≈ 138. A density of zero or less
                // hides nothing.
                return rho > 0f ? MathF.Sqrt(FogExpFade) / rho : float.PositiveInfinity;
        }
    }

    // ln(2048): the fog's exponent where a surface keeps 1/2048 of its colour.
    const float FogExpFade = 7.6246f;

    static void AddItem(byte kind, int index, Material? m, Vector3 centre)
    {
        if (itemCount == items.Length)
        {
            // The items array doubles first, so the two lines below already read the new length:
            // all three go from 256 to 512.
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
            Array.Resize(ref order, items.Length);
        }
        items[itemCount] = new Item { Kind = kind, Index = index, Material = m };
        // Depth along the view direction, not straight-line distance, so items side by side on a
        // plane facing the camera get the same key.
        keys[itemCount] = Vector3.Dot(centre - camPos, camFwd);
        itemCount++;
    }

    // ---- materials and lights -------------------------------------------------------------

    static float Float(Material m, PropertySet? o, int id)
    {
        // A value in the renderer's own property set wins over the material's, and zero stands in
        // when neither has one. Vec and Tex look values up in the same order.
        if (o != null && o.floats.TryGetValue(id, out var f)) return f;
        return m.props.floats.TryGetValue(id, out f) ? f : 0f;
    }

    static Vector4 Vec(Material m, PropertySet? o, int id, Vector4 fallback)
    {
        if (o != null && o.vectors.TryGetValue(id, out var v)) return v;
        return m.props.vectors.TryGetValue(id, out v) ? v : fallback;
    }

    static Texture? Tex(Material m, PropertySet? o, int id)
    {
        if (o != null && o.textures.TryGetValue(id, out var t)) return t;
        return m.props.textures.TryGetValue(id, out t) ? t : null;
    }

    static uint GpuId(Texture? t) => t != null && t.TryGetGpu(out var g) ? g.Id : 0u;

    static void ApplyMaterial(Material m, PropertySet? o, float alphaScale)
    {
        var s = lit!;
        // References alone would miss a material or property set edited in place, so their
        // versions are compared too. The texture ids notice an upload that appears or changes
        // while the material stays the same.
        if (ReferenceEquals(m, s.ShownMaterial) && m.Version == s.ShownMaterialVersion && ReferenceEquals(o, s.ShownOverrides)
            && (o == null || o.Version == s.ShownOverridesVersion) && alphaScale == s.ShownAlpha
            && GpuId(Tex(m, o, Material.BaseMapId)) == s.ShownBaseTex
            && (!m.emissionOn || GpuId(Tex(m, o, Material.EmissionMapId)) == s.ShownEmissionTex)) return;
        s.ShownMaterial = m; s.ShownMaterialVersion = m.Version; s.ShownOverrides = o; s.ShownOverridesVersion = o?.Version ?? 0; s.ShownAlpha = alphaScale;
        s.ShownBaseTex = GpuId(Tex(m, o, Material.BaseMapId));
        s.ShownEmissionTex = m.emissionOn ? GpuId(Tex(m, o, Material.EmissionMapId)) : 0u;
        var baseCol = Vec(m, o, Material.BaseColorId, Vector4.One);
        // Decals pass their fade here and the other draws pass 1: a base alpha of 0.8 at a fade of
        // 0.5 becomes 0.4.
        baseCol.W *= alphaScale;
        s.Set(s.BaseColor, baseCol);
        s.Set(s.BaseST, m.GetST(Material.BaseMapId));
        s.Set(s.AlphaCutoff, m.AlphaCutoff);
        s.Set(s.MudAmount, Math.Clamp(Float(m, o, Material.MudAmountId), 0f, 1f));
        var baseTex = Tex(m, o, Material.BaseMapId);
        rmat.Maps[0].Texture = baseTex != null && baseTex.TryGetGpu(out var bt) ? bt : white;
        Vector3 em = Vector3.Zero;
        bool useMap = false;
        if (m.emissionOn)
        {
            var e = Vec(m, o, Material.EmissionColorId, Vector4.Zero);
            em = new Vector3(e.X, e.Y, e.Z);
            var emTex = Tex(m, o, Material.EmissionMapId);
            if (emTex != null && emTex.TryGetGpu(out var et)) { rmat.Maps[1].Texture = et; useMap = true; }
        }
        if (!useMap) rmat.Maps[1].Texture = white;
        s.Set(s.EmissionColor, em);
        if (useMap) s.Set(s.EmissionST, m.GetST(Material.EmissionMapId));
    }

    /// <summary>Picks the nearest lights that reach the draw into pick; returns how many.</summary>
    static int PickLights(Vector3 centre, float radius, int layer)
    {
        // The upper limit is the length of the pick arrays, so a larger quality setting cannot
        // write past them. At zero the loop does not run and no light is picked.
        int max = Math.Clamp(QualitySettings.pixelLightCount, 0, LitShader.MaxLights);
        int n = 0;
        int bit = 1 << layer;
        for (int i = 0; i < camLights.Count && max > 0; i++)
        {
            var l = camLights[i];
            if ((l.cullingMask & bit) == 0) continue;
            // Distance to the surface of the draw's bounding sphere, negative when the light is
            // inside it. A light 10 away from a sphere of radius 3 counts as 7, so a range of 8
            // reaches it.
            float d = Vector3.Distance(l.transform.position, centre) - radius;
            if (d > l.range) continue;
            if (n == max && d >= pickDist[n - 1]) continue;
            // Takes a new slot while there is room, otherwise the last one, whose light is
            // farthest and drops out. With room for two and distances 1 and 4, a light at 2
            // replaces the 4.
            int k = n < max ? n++ : n - 1;
            while (k > 0 && pickDist[k - 1] > d) { pickDist[k] = pickDist[k - 1]; pick[k] = pick[k - 1]; k--; }
            pickDist[k] = d; pick[k] = l;
        }
        return n;
    }

    /// <summary>Puts the picked lights and the reflection at the draw's centre into the current variant.</summary>
    static void ApplyLights(Vector3 centre, int n)
    {
        var s = lit!;
        float refl = RenderSettings.reflectionIntensity;
        int best = int.MinValue;
        for (int i = 0; i < probes.Count; i++)
        {
            var p = probes[i];
            // The most important probe around the centre sets the reflection, and the first one
            // met wins a tie. Outside all probes the value from the render settings holds.
            if (p.importance > best && p.bounds.Contains(centre)) { best = p.importance; refl = p.intensity; }
        }
        if (refl != s.ShownReflection) { s.Set(s.Reflection, refl); s.ShownReflection = refl; }
        // The same lights as the last draw: their values are already in the shader (lights do not change mid-camera).
        bool sameLights = n == s.ShownLightCount;
        for (int i = 0; i < n && sameLights; i++) sameLights = ReferenceEquals(pick[i], s.ShownLights[i]);
        if (sameLights)
        {
            for (int i = 0; i < n; i++) pick[i] = null;
            return;
        }
        s.ShownLightCount = n;
        // Slots past the count are set to null, so the variant does not hold on to lights of an
        // earlier draw.
        for (int i = 0; i < LitShader.MaxLights; i++) s.ShownLights[i] = i < n ? pick[i] : null;
        for (int i = 0; i < n; i++)
        {
            var l = pick[i]!;
            var lt = l.transform;
            lightPos[i] = new Vector4(lt.position, MathF.Max(l.range, 0.01f));
            var rad = l.Radiance;
            if (l.type == LightType.Spot)
            {
                // The spot angle is the full cone, so the factor PI / 360 halves it while
                // converting: 60 degrees gives cos 30° ≈ 0.866.
                float outer = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * (MathF.PI / 360f));
                float inner = MathF.Cos(Math.Clamp(MathF.Min(l.innerSpotAngle, l.spotAngle - 0.5f), 0f, 179f) * (MathF.PI / 360f));
                // Keeps the inner cosine at least 0.001 above the outer, so that the two edges
                // never coincide. For very narrow cones the half degree taken off above is not
                // enough: at a spot angle of 1 both cosines are almost 1.
                lightColor[i] = new Vector4(rad, MathF.Max(inner, outer + 1e-3f));
                lightDir[i] = new Vector4(lt.forward, outer);
            }
            else
            {
                lightColor[i] = new Vector4(rad, 1f);
                // An outer value of -2 lies below any cosine, which sets lights without a cone
                // apart from spots. The direction is only a filler.
                lightDir[i] = new Vector4(0, 0, 1, -2f);
            }
            pick[i] = null;
        }
        s.Set(s.LightCount, n);
        if (n > 0)
        {
            s.Set(s.LightPos, lightPos, n);
            s.Set(s.LightColor, lightColor, n);
            s.Set(s.LightDir, lightDir, n);
        }
    }

    // ---- drawing --------------------------------------------------------------------------

    static void DrawMesh(Renderer r, Mesh mesh, Bounds b, Material m) =>
        DrawMesh(mesh, b, m, r.Overrides, r.gameObject.layer, Matrix4x4.Transpose(r.transform.localToWorldMatrix));

    // model is in raylib's layout (transposed).
    static void DrawMesh(Mesh mesh, Bounds b, Material m, PropertySet? overrides, int layer, Matrix4x4 model)
    {
        var g = GpuMesh.Get(mesh);
        if (g == null) return;
        // The length of the half extents is the radius of a sphere around the whole box: extents
        // of 3, 4 and 0 give 5. Lights are picked once for that sphere, not for each chunk.
        if (!Prepare(m, overrides, 1f, b.center, b.extents.Length(), layer)) return;
        // Only a stored cull value of exactly zero makes the material two-sided. Without an entry,
        // back faces stay culled.
        bool twoSided = m.props.floats.TryGetValue(Material.CullId, out var cull) && cull == 0f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        DrawChunks(g, model);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    // Every chunk of an uploaded mesh with the current material, counted.
    static void DrawChunks(GpuMesh g, Matrix4x4 model)
    {
        for (int i = 0; i < g.Chunks.Count; i++)
        {
            Raylib.DrawMesh(g.Chunks[i], rmat, model);
            RenderStats.Draw(g.Chunks[i].VertexCount, g.Chunks[i].TriangleCount);
            FrameSubmission.AfterDraw();
        }
    }

    static void DrawLine(LineRenderer l)
    {
        var m = l.MaterialAt0() ?? Material.Default;
        var b = l.bounds;
        if (!Prepare(m, l.Overrides, 1f, b.center, b.extents.Length(), l.gameObject.layer)) return;
        var q = quads!;
        q.Begin();
        int n = l.positionCount;
        // A loop has one more segment, from the last point back to the first, which the modulo
        // below provides: four points give three segments open and four closed.
        int segs = l.loop ? n : n - 1;
        float total = 0f;
        for (int i = 0; i < segs; i++) total += Vector3.Distance(l.WorldPoint(i), l.WorldPoint((i + 1) % n));
        // The length divides the position along the line further down, so a line whose points all
        // coincide is left out, before any culling state is changed.
        if (total <= 1e-6f) return;
        Vector3 zAxis = l.transform.forward;
        float along = 0f;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < segs; i++)
        {
            var p0 = l.WorldPoint(i); var p1 = l.WorldPoint((i + 1) % n);
            var dir = p1 - p0;
            float len = dir.Length();
            if (len < 1e-6f) continue;
            dir /= len;
            // A view-aligned line turns each segment towards the camera from its middle; otherwise
            // the transform's forward axis decides which way the ribbon faces.
            var facing = l.alignment == LineAlignment.View ? Vector3.Normalize(camPos - (p0 + p1) * 0.5f) : -zAxis;
            var side = Vector3.Cross(dir, facing);
            // A segment pointing straight at the camera has no usable cross product, and
            // normalising it would give invalid corners. The camera's up vector then supplies the
            // sideways direction.
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, camUp);
            side = Vector3.Normalize(side);
            float t0 = along / total, t1 = (along + len) / total;
            // Half the width, as the corners lie on both sides of the line. Widths of 0.2 and 0.4
            // give 0.3 at the middle, so with a multiplier of 1 the offset is 0.15.
            float w0 = Mathf.Lerp(l.startWidth, l.endWidth, t0) * l.widthMultiplier * 0.5f;
            float w1 = Mathf.Lerp(l.startWidth, l.endWidth, t1) * l.widthMultiplier * 0.5f;
            Color32 c0 = Color.Lerp(l.startColor, l.endColor, t0), c1 = Color.Lerp(l.startColor, l.endColor, t1);
            // Tiled textures advance with the length in world units and so repeat along the line,
            // while the other modes spread one 0 to 1 range over the whole line.
            float u0 = l.textureMode == LineTextureMode.Tile ? along : t0;
            float u1 = l.textureMode == LineTextureMode.Tile ? along + len : t1;
            var normal = Vector3.Normalize(Vector3.Cross(side, dir));
            q.Add(new DynamicQuads.Corner(p0 - side * w0, new Vector2(u0, 0), c0), new DynamicQuads.Corner(p1 - side * w1, new Vector2(u1, 0), c1),
                  new DynamicQuads.Corner(p1 + side * w1, new Vector2(u1, 1), c1), new DynamicQuads.Corner(p0 + side * w0, new Vector2(u0, 1), c0), normal);
            along += len;
            if (q.Full) q.Flush(rmat);
        }
        q.Flush(rmat);
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawParticles(ParticleSystem p)
    {
        var m = p.material ?? ParticleMaterial();
        // Lights are picked once for the whole system, within a radius of 1 around its transform,
        // however far the particles have spread.
        if (!Prepare(m, null, 1f, p.transform.position, 1f, p.gameObject.layer)) return;
        var q = quads!;
        q.Begin();
        Rlgl.DisableBackfaceCulling();
        var normal = -camFwd;
        for (int i = 0; i < p.particleCount; i++)
        {
            p.GetDrawn(i, out var pos, out float size, out var col);
            float h = size * 0.5f;
            // Built from the camera's axes, so the quads lie parallel to the screen. Particles are
            // drawn in the order the system returns them; only whole systems are sorted against
            // other transparent items.
            Vector3 r = camRight * h, u = camUp * h;
            Color32 c = col;
            q.Add(new DynamicQuads.Corner(pos - r - u, new Vector2(0, 0), c), new DynamicQuads.Corner(pos + r - u, new Vector2(1, 0), c),
                  new DynamicQuads.Corner(pos + r + u, new Vector2(1, 1), c), new DynamicQuads.Corner(pos - r + u, new Vector2(0, 1), c), normal);
            if (q.Full) q.Flush(rmat);
        }
        q.Flush(rmat);
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawDecal(DecalProjector d)
    {
        var t = d.transform;
        var fwd = t.forward;
        // Lifted a little towards the projector so it does not fight the surface it lies on.
        var c = t.TransformPoint(d.pivot) - fwd * 0.02f;
        var sc = t.lossyScale;
        // Half the width, scaled with the transform: a size of 4 at scale 0.5 gives 1 to each side
        // of the centre. The decal is one flat quad and does not bend around the surface behind
        // it.
        var r = t.right * (d.size.X * sc.X * 0.5f);
        var u = t.up * (d.size.Y * sc.Y * 0.5f);
        if (!Prepare(d.material!, null, Math.Clamp(d.fadeFactor, 0f, 1f), c, MathF.Max(d.size.X, d.size.Y), d.gameObject.layer)) return;
        var q = quads!;
        q.Begin();
        Color32 w = Color.white;
        q.Add(new DynamicQuads.Corner(c - r - u, new Vector2(0, 0), w), new DynamicQuads.Corner(c + r - u, new Vector2(1, 0), w),
              new DynamicQuads.Corner(c + r + u, new Vector2(1, 1), w), new DynamicQuads.Corner(c - r + u, new Vector2(0, 1), w), -fwd);
        Rlgl.DisableBackfaceCulling();
        q.Flush(rmat);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The soft white puff particles use when they have no material.</summary>
    static Material ParticleMaterial()
    {
        if (particleMaterial != null) return particleMaterial;
        const int n = 32;
        var tex = new Texture2D(n, n) { name = "ParticlePuff", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Takes the middle of each pixel and maps it to the range -1 to 1, so the puff is
                // symmetric: the first column lies at -0.96875 and the last at 0.96875.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // Squaring the falloff softens the edge. Halfway out, 0.5 becomes 0.25 and is
                // stored as 63, and from the circle outward to the corners the alpha is zero.
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
            }
        tex.SetPixels32(px);
        particleMaterial = new Material(Shader.Find("Unlit/Particle")) { name = "Particle", mainTexture = tex };
        particleMaterial.SetTransparent(true);
        return particleMaterial;
    }

    static Raylib_cs.Color ToRay(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }
}
