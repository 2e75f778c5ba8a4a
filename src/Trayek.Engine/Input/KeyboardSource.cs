using Raylib_cs;

namespace Trayek.Engine.Input;

/// <summary>
/// The window's keyboard: keys, the axes "Horizontal"/"Vertical" from the arrows and WASD (fed also as the
/// walking joystick "HorizontalJoystick"/"VerticalJoystick"; only the avatar reads those), "Jump" from
/// Space, "Fire3" from Shift (as buttons and as 0..1 axes), typed text, and a tilt from J (left) and K (right).
/// </summary>
public sealed class KeyboardSource : InputSource
{
    static readonly (KeyCode code, KeyboardKey key)[] Map = BuildMap();
    float tilt;
    readonly Func<KeyCode, bool>? keyDown;

    /// <summary>Reads the window's keyboard, or <paramref name="keyDown"/> (which keys are held) instead when given.</summary>
    public KeyboardSource(Func<KeyCode, bool>? keyDown = null) { this.keyDown = keyDown; }

    /// <summary>Tilt change per second while J or K is held, and back to level when released.</summary>
    public float TiltSpeed { get; set; } = 3f;

    static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
        });
        return list.ToArray();
    }

    /// <inheritdoc/>
    public override void Poll()
    {
        foreach (var (code, key) in Map) if (keyDown != null ? keyDown(code) : Raylib.IsKeyDown(key)) VirtualInput.FeedKey(code);
        bool Down(KeyCode k) => VirtualInput.GetKey(k);
        float h = (Down(KeyCode.D) || Down(KeyCode.RightArrow) ? 1f : 0f) - (Down(KeyCode.A) || Down(KeyCode.LeftArrow) ? 1f : 0f);
        float v = (Down(KeyCode.W) || Down(KeyCode.UpArrow) ? 1f : 0f) - (Down(KeyCode.S) || Down(KeyCode.DownArrow) ? 1f : 0f);
        if (h != 0f) VirtualInput.FeedAxis("Horizontal", h);
        if (v != 0f) VirtualInput.FeedAxis("Vertical", v);
        if (h != 0f) VirtualInput.FeedAxis("HorizontalJoystick", h);
        if (v != 0f) VirtualInput.FeedAxis("VerticalJoystick", v);
        if (Down(KeyCode.Space)) { VirtualInput.FeedButton("Jump"); VirtualInput.FeedAxis("Jump", 1f); }
        if (Down(KeyCode.LeftShift) || Down(KeyCode.RightShift)) { VirtualInput.FeedButton("Fire3"); VirtualInput.FeedAxis("Fire3", 1f); }
        if (Down(KeyCode.Return)) VirtualInput.FeedButton("Submit");
        if (Down(KeyCode.Escape)) VirtualInput.FeedButton("Cancel");

        float want = (Down(KeyCode.K) ? 1f : 0f) - (Down(KeyCode.J) ? 1f : 0f);
        tilt = Trayek.Engine.Maths.Mathf.MoveTowards(tilt, want, TiltSpeed * Core.Time.unscaledDeltaTime);
        if (tilt != 0f) VirtualInput.FeedAcceleration(new System.Numerics.Vector3(tilt, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt))));

        if (keyDown != null) return;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0xFFFF && !char.IsSurrogate((char)c)) VirtualInput.FeedChar((char)c);
        }
        // Backspace reaches text entry as '\b', repeating while held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) VirtualInput.FeedChar('\b');
    }
}
