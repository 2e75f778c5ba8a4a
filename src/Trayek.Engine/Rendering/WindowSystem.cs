using Raylib_cs;
using Trayek.Engine.Core;

namespace Trayek.Engine.Rendering;

/// <summary>
/// Presents frames in the window: begins the frame, clears it, lets the scene renderers draw,
/// then presents and takes requested screenshots.
/// </summary>
public sealed class WindowSystem : EngineSystem
{
    /// <summary>Drawing callbacks run between clear and present, in order.</summary>
    public static readonly List<Action> Drawers = new();

    /// <summary>The colour the frame is cleared to.</summary>
    public static Maths.Color ClearColor = new(0.45f, 0.62f, 0.85f, 1f);

    /// <inheritdoc/>
    public override int Order => 1000;

    /// <inheritdoc/>
    public override void Render()
    {
        if (!Window.IsOpen) return;
        Raylib.BeginDrawing();
        var (r, g, b, a) = ClearColor.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        foreach (var d in Drawers)
        {
            try { d(); } catch (Exception e) { Debug.LogException(e); }
        }
        Raylib.EndDrawing();
        Window.AfterPresent();
    }
}
