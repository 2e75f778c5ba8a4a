using System.Runtime.InteropServices;

namespace Trayek.Engine.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap, made straight to the system's GL library. A call whose library or entry
/// point is missing is not tried again.
/// </summary>
internal static class GlDirect
{
    const uint DepthBufferBit = 0x100;
    static bool noFinish, noFlush, noClear;

    /// <summary>Waits until the GPU has done everything sent so far.</summary>
    public static void Finish() => Call(ref noFinish, static () => { if (OperatingSystem.IsWindows()) FinishWindows(); else FinishLinux(); });

    /// <summary>Hands everything sent so far to the GPU without waiting for it.</summary>
    public static void Flush() => Call(ref noFlush, static () => { if (OperatingSystem.IsWindows()) FlushWindows(); else FlushLinux(); });

    /// <summary>Clears the depth buffer of the current target (raylib only clears colour and depth together).</summary>
    public static void ClearDepth() => Call(ref noClear, static () => { if (OperatingSystem.IsWindows()) ClearWindows(DepthBufferBit); else ClearLinux(DepthBufferBit); });

    static void Call(ref bool missing, Action call)
    {
        if (missing) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void FinishLinux();
    [DllImport("opengl32.dll", EntryPoint = "glFinish")] static extern void FinishWindows();
    [DllImport("libGL.so.1", EntryPoint = "glFlush")] static extern void FlushLinux();
    [DllImport("opengl32.dll", EntryPoint = "glFlush")] static extern void FlushWindows();
    [DllImport("libGL.so.1", EntryPoint = "glClear")] static extern void ClearLinux(uint mask);
    [DllImport("opengl32.dll", EntryPoint = "glClear")] static extern void ClearWindows(uint mask);
}
