using Raylib_cs;
using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Presents frames in the window: begins the frame, clears it, draws the 3D scene, then the overlays
/// (UI) in ascending order, then presents and takes requested screenshots.
/// </summary>
public sealed class WindowSystem : EngineSystem
{
    /// <summary>Overlay callbacks (UI and the like) run after the 3D scene, in list order.</summary>
    public static readonly List<Action> Drawers = new();
    static readonly List<int> drawerOrders = new();

    /// <summary>The 3D pass, set by <see cref="RendererSystem"/>; drawn before the overlays.</summary>
    public static Action? SceneDrawer;

    /// <summary>The colour the frame is cleared to before the cameras draw.</summary>
    public static Maths.Color ClearColor = new(0.45f, 0.62f, 0.85f, 1f);

    /// <summary>
    /// Adds an overlay drawn after the 3D scene; lower <paramref name="order"/> draws first (equal orders
    /// keep the order they were added in).
    /// </summary>
    public static void AddOverlay(Action draw, int order = 0)
    {
        SyncOrders();
        int i = drawerOrders.Count;
        while (i > 0 && drawerOrders[i - 1] > order) i--;
        Drawers.Insert(i, draw);
        drawerOrders.Insert(i, order);
    }

    /// <summary>Removes an overlay added with <see cref="AddOverlay"/>.</summary>
    public static void RemoveOverlay(Action draw)
    {
        SyncOrders();
        int i = Drawers.IndexOf(draw);
        if (i < 0) return;
        Drawers.RemoveAt(i);
        drawerOrders.RemoveAt(i);
    }

    // Callers may also add to Drawers directly; those count as order 0 at their place.
    static void SyncOrders()
    {
        while (drawerOrders.Count < Drawers.Count) drawerOrders.Add(drawerOrders.Count > 0 ? drawerOrders[^1] : 0);
        while (drawerOrders.Count > Drawers.Count) drawerOrders.RemoveAt(drawerOrders.Count - 1);
    }

    /// <inheritdoc/>
    public override int Order => 1000;

    /// <inheritdoc/>
    public override void Render()
    {
        if (!Window.IsOpen) return;
        Raylib.BeginDrawing();
        MultisampleTarget.Begin();
        var (r, g, b, a) = ClearColor.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        try { SceneDrawer?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        RenderStats.End(RenderStats.Phase.Scene);
        // The screen overlays need no smoothing of their own (their edges are in their textures): they are drawn
        // over the resolved scene at one sample a pixel, which costs a quarter of the blending.
        MultisampleTarget.Resolve();
        for (int i = 0; i < Drawers.Count; i++)
        {
            try { Drawers[i](); } catch (Exception e) { Debug.LogException(e); }
        }
        RenderStats.End(RenderStats.Phase.Overlay);
        Raylib.EndDrawing();
        RenderStats.End(RenderStats.Phase.Present);
        Window.AfterPresent();
    }
}
