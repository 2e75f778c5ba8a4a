using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Draws the scene's enabled cameras each frame: those with a render texture first, then the window
/// cameras in depth order inside the window frame, before the overlays of <see cref="WindowSystem"/>
/// (UI). Applies the vsync setting. Without a window it does nothing.
/// </summary>
public sealed class RendererSystem : EngineSystem
{
    int appliedVsync = -1;

    /// <summary>Installs the 3D pass into the window frame.</summary>
    public RendererSystem() => WindowSystem.SceneDrawer = SceneRenderer.RenderToWindow;

    /// <inheritdoc/>
    public override int Order => 900;

    /// <inheritdoc/>
    public override void Render()
    {
        if (!Window.IsOpen) return;
        int vs = QualitySettings.vSyncCount > 0 ? 1 : 0;
        if (vs != appliedVsync)
        {
            if (vs == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vs;
        }
        RenderStats.BeginFrame();
        FrameSubmission.BeginFrame(RenderStats.DrawCalls);
        SceneRenderer.RenderOffscreen();
        RenderStats.End(RenderStats.Phase.Offscreen);
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        if (WindowSystem.SceneDrawer == (Action)SceneRenderer.RenderToWindow) WindowSystem.SceneDrawer = null;
        SceneRenderer.Shutdown();
    }
}
