using System.Collections.Concurrent;
using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// GPU objects whose owners were collected. Finalizers only queue them; the renderer frees them on the
/// main thread while the window is open.
/// </summary>
internal static class GpuResources
{
    static readonly ConcurrentQueue<uint> textures = new();
    static readonly ConcurrentQueue<Raylib_cs.Mesh> meshes = new();
    static readonly ConcurrentQueue<RenderTexture2D> targets = new();

    /// <summary>Bumped each time a window opens, so handles from an older GL context are never freed.</summary>
    internal static int ContextGeneration { get; private set; }

    internal static void NewContext()
    {
        ContextGeneration++;
        textures.Clear(); meshes.Clear(); targets.Clear();
    }

    internal static void ReleaseTexture(uint id, int generation) { if (id != 0 && generation == ContextGeneration) textures.Enqueue(id); }
    internal static void ReleaseMesh(Raylib_cs.Mesh m, int generation) { if (generation == ContextGeneration) meshes.Enqueue(m); }
    internal static void ReleaseTarget(RenderTexture2D rt, int generation) { if (generation == ContextGeneration) targets.Enqueue(rt); }

    /// <summary>Frees what was queued. Main thread, window open.</summary>
    internal static void Drain()
    {
        if (!Window.IsOpen) return;
        while (textures.TryDequeue(out var id)) Rlgl.UnloadTexture(id);
        while (meshes.TryDequeue(out var m)) Raylib.UnloadMesh(m);
        while (targets.TryDequeue(out var rt)) Raylib.UnloadRenderTexture(rt);
    }
}
