using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into (with a depth buffer). It exists on the GPU only while a window
/// is open; without one it keeps its size and nothing is drawn.
/// </summary>
public sealed class RenderTexture : Texture
{
    int w, h;
    [NonSerialized] GpuTarget? gpu;

    /// <summary>A render texture of the given size; <paramref name="depth"/> is the depth-buffer bit count (0, 16, 24 or 32).</summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        w = Math.Clamp(width, 1, Texture2D.MaxDimension);
        h = Math.Clamp(height, 1, Texture2D.MaxDimension);
        this.depth = depth;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>A render texture; the format argument is accepted for familiarity and ignored.</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format) : this(width, height, depth) { }

    /// <inheritdoc/>
    public override int width => w;
    /// <inheritdoc/>
    public override int height => h;

    /// <summary>Depth-buffer bits asked for.</summary>
    public int depth { get; set; }

    /// <summary>Changes the size; the GPU copy is remade at the next draw.</summary>
    public void Resize(int width, int height)
    {
        w = Math.Clamp(width, 1, Texture2D.MaxDimension);
        h = Math.Clamp(height, 1, Texture2D.MaxDimension);
    }

    /// <summary>Creates the GPU side now (a window must be open); true when it exists.</summary>
    public bool Create() => TryGetTarget(out _);

    /// <summary>True while the GPU side exists.</summary>
    public bool IsCreated() => gpu != null && gpu.Generation == GpuResources.ContextGeneration;

    /// <summary>Frees the GPU side; it is made again when next used.</summary>
    public void Release() { gpu?.Dispose(); gpu = null; }

    /// <summary>The GPU render target, made on demand; false without a window.</summary>
    internal bool TryGetTarget(out RenderTexture2D target)
    {
        target = default;
        if (!Window.IsOpen) return false;
        if (gpu != null && (gpu.Generation != GpuResources.ContextGeneration || gpu.Rt.Texture.Width != w || gpu.Rt.Texture.Height != h))
        {
            gpu.Dispose(); gpu = null;
        }
        if (gpu == null)
        {
            var rt = Raylib.LoadRenderTexture(w, h);
            if (rt.Id == 0) return false;
            gpu = new GpuTarget { Rt = rt, Generation = GpuResources.ContextGeneration, SamplingVersion = -1 };
        }
        if (gpu.SamplingVersion != SamplingVersion)
        {
            ApplySampling(gpu.Rt.Texture, false);
            gpu.SamplingVersion = SamplingVersion;
        }
        target = gpu.Rt;
        return true;
    }

    /// <inheritdoc/>
    internal override bool TryGetGpu(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (!TryGetTarget(out var rt)) return false;
        texture = rt.Texture;
        return true;
    }

    sealed class GpuTarget
    {
        public RenderTexture2D Rt;
        public int Generation;
        public int SamplingVersion;
        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            GC.SuppressFinalize(this);
            GpuResources.ReleaseTarget(Rt, Generation);
        }

        ~GpuTarget() { if (!disposed) GpuResources.ReleaseTarget(Rt, Generation); }
    }
}
