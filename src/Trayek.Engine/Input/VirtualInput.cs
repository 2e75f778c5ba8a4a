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
    static readonly HashSet<string> knownAxes = new(StringComparer.Ordinal) { "Horizontal", "Vertical", "Tilt", "HorizontalJoystick", "VerticalJoystick", "Camera X", "Camera Y", "Mouse X", "Mouse Y", "Mouse ScrollWheel" };
    static Vector3 accel;
    static Vector3? accelFeed;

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
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].Poll(); } catch (Exception e) { Core.Debug.LogException(e); }
        }
        foreach (var kv in heldAxes) FeedAxis(kv.Key.axis, kv.Value);
        foreach (var kv in heldButtons) buttons.Add(kv.Key.button);
        accel = accelFeed ?? new Vector3(0f, 0f, -1f);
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
    }
}
