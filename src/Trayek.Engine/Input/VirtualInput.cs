using System.Numerics;

namespace Trayek.Engine.Input;

/// <summary>
/// The registry of named axes, named buttons and keys that several sources feed.
/// Per frame, an axis takes the contribution of largest magnitude among all sources (per-frame
/// feeds and held values), clamped to -1..1; a button or key is down when any source holds it.
/// </summary>
public static class VirtualInput
{
    static readonly List<InputSource> sources = new();
    static readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    static readonly Dictionary<(object owner, string axis), float> heldAxes = new();
    static readonly HashSet<string> buttons = new(StringComparer.Ordinal), prevButtons = new(StringComparer.Ordinal);
    static readonly Dictionary<(object owner, string button), bool> heldButtons = new();
    static readonly HashSet<KeyCode> keys = new(), prevKeys = new();
    static readonly string[] standardAxes = { "Horizontal", "Vertical", "Tilt", "HorizontalJoystick", "VerticalJoystick", "Camera X", "Camera Y", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Jump", "Fire3" };
    static readonly HashSet<string> knownAxes = new(standardAxes, StringComparer.Ordinal);
    static Vector3 accel;
    static Vector3? accelFeed;
    static readonly List<PointerTrack> pointers = new();
    static readonly List<Touch> touches = new();
    static readonly System.Text.StringBuilder typed = new();
    static string typedText = "";
    static Vector2 mousePos;

    sealed class PointerTrack
    {
        public int id;
        public Vector2 pos, prevPos;
        public bool down, prevDown, fed;
    }

    /// <summary>The axes the keyboard, gamepad, mouse and on-screen controls feed (names are case-sensitive).</summary>
    public static IReadOnlyList<string> StandardAxes => standardAxes;

    /// <summary>The registered sources.</summary>
    public static IReadOnlyList<InputSource> Sources => sources;

    /// <summary>Adds a source.</summary>
    public static void AddSource(InputSource s) { if (!sources.Contains(s)) sources.Add(s); }
    /// <summary>Removes a source.</summary>
    public static void RemoveSource(InputSource s) => sources.Remove(s);

    /// <summary>Adds an axis value for this frame.</summary>
    public static void FeedAxis(string axis, float value)
    {
        if (!float.IsFinite(value)) return;
        knownAxes.Add(axis);
        axes[axis] = axes.TryGetValue(axis, out var cur) ? Pick(cur, value) : value;
    }

    /// <summary>Holds an axis value for an owner (an on-screen control) until changed or released.</summary>
    public static void SetHeldAxis(object owner, string axis, float value)
    {
        knownAxes.Add(axis);
        if (!float.IsFinite(value) || value == 0f) heldAxes.Remove((owner, axis));
        else heldAxes[(owner, axis)] = value;
    }

    /// <summary>Presses a named button for this frame.</summary>
    public static void FeedButton(string button) => buttons.Add(button);

    /// <summary>Holds a named button for an owner until released.</summary>
    public static void SetHeldButton(object owner, string button, bool down)
    {
        if (down) heldButtons[(owner, button)] = true; else heldButtons.Remove((owner, button));
    }

    /// <summary>Presses a key for this frame.</summary>
    public static void FeedKey(KeyCode key) { if (key != KeyCode.None) keys.Add(key); }

    /// <summary>Sets the simulated device acceleration for this frame (in g, -z pointing out of the screen).</summary>
    public static void FeedAcceleration(Vector3 a) => accelFeed = a;

    /// <summary>
    /// Reports a pointer for this frame: id 0 is the mouse (or a scripted pointer), others are touches.
    /// Positions are screen pixels from the bottom-left corner, y up. A pointer held down also presses Mouse0.
    /// </summary>
    public static void FeedPointer(int id, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        PointerTrack? t = null;
        foreach (var p in pointers) if (p.id == id) { t = p; break; }
        if (t == null)
        {
            if (pointers.Count >= MaxPointers) return;
            t = new PointerTrack { id = id, pos = position, prevPos = position };
            pointers.Add(t);
        }
        // A hover report does not move a pointer pressed this frame or released this frame, so a scripted
        // press and release land where the script put them even while the real mouse hovers elsewhere.
        if (down || !(t.prevDown || (t.fed && t.down)))
        {
            t.pos = position;
            if (id == 0) mousePos = position;
        }
        t.down |= down;
        t.fed = true;
        if (down && id == 0) FeedKey(KeyCode.Mouse0);
    }

    /// <summary>Most pointers tracked at once.</summary>
    public const int MaxPointers = 10;

    /// <summary>Adds typed characters for this frame (text entry).</summary>
    public static void FeedText(string text) { if (!string.IsNullOrEmpty(text)) typed.Append(text); }

    /// <summary>Adds one typed character for this frame.</summary>
    public static void FeedChar(char c) => typed.Append(c);

    /// <summary>Releases everything one owner holds.</summary>
    public static void ReleaseAll(object owner)
    {
        foreach (var k in heldAxes.Keys.Where(k => k.owner == owner).ToArray()) heldAxes.Remove(k);
        foreach (var k in heldButtons.Keys.Where(k => k.owner == owner).ToArray()) heldButtons.Remove(k);
    }

    static float Pick(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>Starts a frame: remembers the last state and polls every source.</summary>
    public static void BeginFrame()
    {
        prevButtons.Clear(); prevButtons.UnionWith(buttons);
        prevKeys.Clear(); prevKeys.UnionWith(keys);
        axes.Clear(); buttons.Clear(); keys.Clear();
        accelFeed = null;
        typed.Clear();
        foreach (var p in pointers) { p.prevDown = p.down; p.prevPos = p.pos; p.down = false; p.fed = false; }
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].Poll(); } catch (Exception e) { Core.Debug.LogException(e); }
        }
        foreach (var kv in heldAxes) FeedAxis(kv.Key.axis, kv.Value);
        foreach (var kv in heldButtons) buttons.Add(kv.Key.button);
        accel = accelFeed ?? new Vector3(0f, 0f, -1f);
        typedText = typed.Length == 0 ? "" : typed.ToString();
        touches.Clear();
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            if (!p.fed && !p.down && !p.prevDown) { pointers.RemoveAt(i); continue; }
        }
        foreach (var p in pointers)
        {
            if (!p.down && !p.prevDown) continue;
            var phase = p.down && !p.prevDown ? TouchPhase.Began
                : !p.down ? TouchPhase.Ended
                : p.pos != p.prevPos ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(p.id, p.pos, p.down && !p.prevDown ? Vector2.Zero : p.pos - p.prevPos, phase));
        }
    }

    /// <summary>Pressed or just released pointers this frame, in the order they first appeared.</summary>
    public static IReadOnlyList<Touch> Touches => touches;

    /// <summary>The last known position of pointer 0 (the mouse), bottom-left origin.</summary>
    public static Vector2 MousePosition => mousePos;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => typedText;

    /// <summary>Number of tracked pointers, pressed or hovering.</summary>
    public static int PointerCount => pointers.Count;

    /// <summary>A tracked pointer: id, position, movement since the last frame and whether it is down now and was down before.</summary>
    public static (int id, Vector2 position, Vector2 delta, bool down, bool wasDown) GetPointer(int index)
    {
        var p = pointers[index];
        return (p.id, p.pos, p.pos - p.prevPos, p.down, p.prevDown);
    }

    /// <summary>The value of an axis this frame, -1..1 (0 when nothing feeds it).</summary>
    public static float GetAxis(string axis)
    {
        if (!axes.TryGetValue(axis, out var v))
        {
            if (!knownAxes.Contains(axis)) knownAxes.Add(axis);
            return 0f;
        }
        return axis.StartsWith("Mouse", StringComparison.Ordinal) ? v : Math.Clamp(v, -1f, 1f);
    }

    /// <summary>True while the button is down.</summary>
    public static bool GetButton(string b) => buttons.Contains(b);
    /// <summary>True in the frame the button went down.</summary>
    public static bool GetButtonDown(string b) => buttons.Contains(b) && !prevButtons.Contains(b);
    /// <summary>True in the frame the button went up.</summary>
    public static bool GetButtonUp(string b) => !buttons.Contains(b) && prevButtons.Contains(b);
    /// <summary>True while the key is down.</summary>
    public static bool GetKey(KeyCode k) => keys.Contains(k);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode k) => keys.Contains(k) && !prevKeys.Contains(k);
    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode k) => !keys.Contains(k) && prevKeys.Contains(k);
    /// <summary>True while any key is down.</summary>
    public static bool AnyKey => keys.Count > 0;
    /// <summary>The simulated device acceleration.</summary>
    public static Vector3 Acceleration => accel;

    /// <summary>Clears sources and state.</summary>
    public static void Reset()
    {
        sources.Clear(); axes.Clear(); heldAxes.Clear(); buttons.Clear(); prevButtons.Clear();
        heldButtons.Clear(); keys.Clear(); prevKeys.Clear(); accel = new Vector3(0, 0, -1); accelFeed = null;
        pointers.Clear(); touches.Clear(); typed.Clear(); typedText = ""; mousePos = Vector2.Zero;
    }
}
