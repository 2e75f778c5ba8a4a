using Raylib_cs;
using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>The game window over Raylib: opening, size, frame begin/end and screenshots.</summary>
public static class Window
{
    static string? pendingScreenshot;

    /// <summary>True while a window is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Window width in pixels (the headless size when no window is open).</summary>
    public static int Width => IsOpen ? Raylib.GetScreenWidth() : HeadlessWidth;
    /// <summary>Window height in pixels.</summary>
    public static int Height => IsOpen ? Raylib.GetScreenHeight() : HeadlessHeight;

    /// <summary>The screen size assumed without a window.</summary>
    public static int HeadlessWidth { get; set; } = 1280;
    /// <summary>The screen size assumed without a window.</summary>
    public static int HeadlessHeight { get; set; } = 720;

    /// <summary>Opens the window, with 4x multisampling unless told otherwise. Escape does not close it.</summary>
    public static void Open(int width, int height, string title, bool vsync, bool multisample = true)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        IsOpen = Raylib.IsWindowReady();
        if (IsOpen) GpuResources.NewContext();
        GameLoop.Headless = false;
    }

    /// <summary>True when the user asked to close the window.</summary>
    public static bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    /// <summary>True while the window has input focus.</summary>
    public static bool Focused => IsOpen && Raylib.IsWindowFocused();

    /// <summary>Closes the window.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        SceneRenderer.Shutdown();
        MultisampleTarget.Release();
        Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>Saves a PNG of the next frame drawn.</summary>
    public static void RequestScreenshot(string path) => pendingScreenshot = Path.GetFullPath(path);

    /// <summary>True while a screenshot is waiting for the next frame.</summary>
    public static bool ScreenshotPending => pendingScreenshot != null;

    /// <summary>Called right after a frame was presented; writes a requested screenshot.</summary>
    public static void AfterPresent()
    {
        if (pendingScreenshot == null || !IsOpen) return;
        string path = pendingScreenshot;
        pendingScreenshot = null;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Debug.Log($"Screenshot saved to {path}");
        else Debug.LogError($"[Window] Screenshot could not be written to {path}");
    }
}
