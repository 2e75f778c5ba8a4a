using System.Runtime.InteropServices;
using Raylib_cs;
using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>
/// The window frame's edge smoothing, switched by the quality tier (<see cref="QualitySettings.antiAliasing"/>)
/// while the game runs. The window itself has one sample a pixel; when the tier asks for smoothing, the scene is
/// drawn into a multisampled framebuffer of the window's size and resolved into the window before the screen
/// overlays are drawn over it. Where the GL entry points cannot be found the window is opened multisampled instead
/// (<see cref="Available"/> false), as before tiers chose.
/// </summary>
public static class MultisampleTarget
{
    const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    const int GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A, GlFramebufferComplete = 0x8CD5;
    const int GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    static uint fbo, colour, depth;
    static int width, height, samples, generation = -1;
    static bool active, broken;

    /// <summary>True when the frame can be smoothed this way on this platform.</summary>
    public static bool Available => OperatingSystem.IsLinux() && !broken;

    /// <summary>
    /// At the start of a window frame: makes the multisampled framebuffer the target when the tier asks for
    /// smoothing. False when the frame draws straight into the window.
    /// </summary>
    internal static bool Begin()
    {
        active = false;
        int want = Available ? QualitySettings.antiAliasing : 1;
        if (want <= 1) { Release(); return false; }
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        try
        {
            if (fbo == 0 || w != width || h != height || want != samples || generation != GpuResources.ContextGeneration)
                if (!Create(w, h, want)) return false;
            glBindFramebuffer(GlFramebuffer, fbo);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            Debug.LogWarning("[Window] Multisampling is not available here; frames are drawn without edge smoothing.");
            return false;
        }
        active = true;
        return true;
    }

    /// <summary>Drawing into a render texture left the window's framebuffer bound: takes ours back.</summary>
    internal static void Rebind()
    {
        if (active) glBindFramebuffer(GlFramebuffer, fbo);
    }

    /// <summary>After the scene, before the screen overlays: resolves the samples into the window.</summary>
    internal static void Resolve()
    {
        if (!active) return;
        active = false;
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GlReadFramebuffer, fbo);
        glBindFramebuffer(GlDrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        glBindFramebuffer(GlFramebuffer, 0);
    }

    static bool Create(int w, int h, int count)
    {
        Release();
        uint id;
        glGenFramebuffers(1, out id); fbo = id;
        glGenRenderbuffers(1, out id); colour = id;
        glGenRenderbuffers(1, out id); depth = id;
        glBindRenderbuffer(GlRenderbuffer, colour);
        glRenderbufferStorageMultisample(GlRenderbuffer, count, GlRgba8, w, h);
        glBindRenderbuffer(GlRenderbuffer, depth);
        glRenderbufferStorageMultisample(GlRenderbuffer, count, GlDepth24Stencil8, w, h);
        glBindRenderbuffer(GlRenderbuffer, 0);
        glBindFramebuffer(GlFramebuffer, fbo);
        glFramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, colour);
        glFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, depth);
        bool complete = glCheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        glBindFramebuffer(GlFramebuffer, 0);
        if (!complete)
        {
            Release();
            broken = true;
            Debug.LogWarning("[Window] The multisampled framebuffer could not be made; frames are drawn without edge smoothing.");
            return false;
        }
        width = w; height = h; samples = count; generation = GpuResources.ContextGeneration;
        return true;
    }

    internal static void Release()
    {
        if (fbo == 0) return;
        // Handles of a closed window's context are gone with it.
        if (generation == GpuResources.ContextGeneration && Window.IsOpen)
        {
            uint id = fbo; glDeleteFramebuffers(1, ref id);
            id = colour; glDeleteRenderbuffers(1, ref id);
            id = depth; glDeleteRenderbuffers(1, ref id);
        }
        fbo = colour = depth = 0;
        width = height = samples = 0;
    }

    const string Gl = "libGL.so.1";
    [DllImport(Gl)] static extern void glGenFramebuffers(int n, out uint ids);
    [DllImport(Gl)] static extern void glDeleteFramebuffers(int n, ref uint ids);
    [DllImport(Gl)] static extern void glBindFramebuffer(int target, uint id);
    [DllImport(Gl)] static extern void glGenRenderbuffers(int n, out uint ids);
    [DllImport(Gl)] static extern void glDeleteRenderbuffers(int n, ref uint ids);
    [DllImport(Gl)] static extern void glBindRenderbuffer(int target, uint id);
    [DllImport(Gl)] static extern void glRenderbufferStorageMultisample(int target, int samples, int format, int width, int height);
    [DllImport(Gl)] static extern void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [DllImport(Gl)] static extern int glCheckFramebufferStatus(int target);
    [DllImport(Gl)] static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
}
