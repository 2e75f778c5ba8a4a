using Raylib_cs;

namespace Trayek.Engine.Input;

/// <summary>
/// The first gamepad: left stick to "Horizontal"/"Vertical", right trigger forward and left trigger back on
/// "Vertical", A to "Jump", X to "Fire3", the right stick as the device tilt (acceleration), and the
/// d-pad as the arrow keys. For the walking avatar the left stick also feeds "HorizontalJoystick"/
/// "VerticalJoystick" and the right stick "Camera X"/"Camera Y".
/// </summary>
public sealed class GamepadSource : InputSource
{
    /// <summary>Stick values below this count as centred.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Which gamepad to read.</summary>
    public int Pad { get; set; }

    float Dz(float v) => MathF.Abs(v) < DeadZone ? 0f : (v - MathF.Sign(v) * DeadZone) / (1f - DeadZone);

    /// <inheritdoc/>
    public override void Poll()
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        float lx = Dz(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        float ly = -Dz(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        // Triggers rest at -1 and run to +1.
        float rt = (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        float lt = (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        if (lx != 0f) VirtualInput.FeedAxis("Horizontal", lx);
        if (ly != 0f) VirtualInput.FeedAxis("Vertical", ly);
        if (lx != 0f) VirtualInput.FeedAxis("HorizontalJoystick", lx);
        if (ly != 0f) VirtualInput.FeedAxis("VerticalJoystick", ly);
        float trig = (rt > 0.05f ? rt : 0f) - (lt > 0.05f ? lt : 0f);
        if (trig != 0f) VirtualInput.FeedAxis("Vertical", trig);

        float rx = Dz(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX));
        float ry = -Dz(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        if (rx != 0f) VirtualInput.FeedAxis("Camera X", rx);
        if (ry != 0f) VirtualInput.FeedAxis("Camera Y", ry);
        if (rx != 0f || ry != 0f)
            VirtualInput.FeedAcceleration(new System.Numerics.Vector3(rx, ry, -MathF.Sqrt(MathF.Max(0f, 1f - rx * rx - ry * ry))));

        Button(GamepadButton.RightFaceDown, "Jump", true);
        Button(GamepadButton.RightFaceLeft, "Fire3", true);
        Button(GamepadButton.RightFaceRight, "Cancel", false);
        Button(GamepadButton.MiddleRight, "Submit", false);
        Pad4(GamepadButton.LeftFaceUp, KeyCode.UpArrow, "Vertical", 1f);
        Pad4(GamepadButton.LeftFaceDown, KeyCode.DownArrow, "Vertical", -1f);
        Pad4(GamepadButton.LeftFaceLeft, KeyCode.LeftArrow, "Horizontal", -1f);
        Pad4(GamepadButton.LeftFaceRight, KeyCode.RightArrow, "Horizontal", 1f);
    }

    void Pad4(GamepadButton b, KeyCode key, string axis, float value)
    {
        if (!Raylib.IsGamepadButtonDown(Pad, b)) return;
        VirtualInput.FeedKey(key);
        VirtualInput.FeedAxis(axis, value);
    }

    void Button(GamepadButton b, string name, bool alsoAxis)
    {
        if (!Raylib.IsGamepadButtonDown(Pad, b)) return;
        VirtualInput.FeedButton(name);
        if (alsoAxis) VirtualInput.FeedAxis(name, 1f);
    }
}
