using Raylib_cs;

namespace Trayek.Engine.Input;

/// <summary>
/// The window's mouse as a one-finger touch (pointer 0, bottom-left origin), its buttons as Mouse0..2,
/// its movement as "Mouse X"/"Mouse Y" and its wheel as "Mouse ScrollWheel" (the stand-in for pinch).
/// Dragging with the right button held also feeds the avatar camera's "Camera X"/"Camera Y".
/// </summary>
public sealed class MouseSource : InputSource
{
    /// <summary>Axis units per pixel of movement for "Mouse X" and "Mouse Y".</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <inheritdoc/>
    public override void Poll()
    {
        var p = Raylib.GetMousePosition();
        int h = Raylib.GetScreenHeight();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        VirtualInput.FeedPointer(0, new System.Numerics.Vector2(p.X, h - p.Y), left);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) VirtualInput.FeedKey(KeyCode.Mouse1);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) VirtualInput.FeedKey(KeyCode.Mouse2);
        var d = Raylib.GetMouseDelta();
        if (d.X != 0f) VirtualInput.FeedAxis("Mouse X", d.X * Sensitivity);
        if (d.Y != 0f) VirtualInput.FeedAxis("Mouse Y", -d.Y * Sensitivity);
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            if (d.X != 0f) VirtualInput.FeedAxis("Camera X", d.X * Sensitivity);
            if (d.Y != 0f) VirtualInput.FeedAxis("Camera Y", -d.Y * Sensitivity);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) VirtualInput.FeedAxis("Mouse ScrollWheel", wheel);
    }
}
