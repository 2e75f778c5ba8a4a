using System.Runtime.InteropServices;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Tunes the C heap the software GL driver allocates from. That driver takes several megabytes of scratch memory
/// for each frame (vertex output, bins, the picture it hands to X) and frees it again; with the C library's
/// defaults the freed top of the heap goes back to the system every frame, so the next frame faults every page
/// of it in anew. Keeping freed memory in the heap removes that page-fault work, up to half a frame here.
/// </summary>
public static class NativeHeap
{
    // glibc's mallopt parameters.
    const int TrimThreshold = -1;
    const int MmapThreshold = -3;

    // Blocks below this come from the heap and are reused; glibc refuses more than 32 MB.
    const int KeptBlockSize = 32 << 20;
    // Freed memory at the heap's top is handed back only beyond this much.
    const int KeptTop = 256 << 20;

    static bool done;

    /// <summary>Keeps freed C memory for reuse; true when the C library took the settings. Linux only, once.</summary>
    public static bool KeepFreedMemory()
    {
        if (done) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            done = mallopt(MmapThreshold, KeptBlockSize) == 1 & mallopt(TrimThreshold, KeptTop) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to tune.
        }
        return done;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}
