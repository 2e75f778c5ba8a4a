using System.Numerics;

namespace Trayek.Engine.Input;

/// <summary>The game's view of input: named axes and buttons, keys and the device acceleration.</summary>
public static class Input
{
    /// <summary>The value of a named axis, -1..1.</summary>
    public static float GetAxis(string axisName) => VirtualInput.GetAxis(axisName);
    /// <summary>The value of a named axis without smoothing.</summary>
    public static float GetAxisRaw(string axisName) => VirtualInput.GetAxis(axisName);
    /// <summary>True while a named button is held.</summary>
    public static bool GetButton(string buttonName) => VirtualInput.GetButton(buttonName);
    /// <summary>True in the frame a named button went down.</summary>
    public static bool GetButtonDown(string buttonName) => VirtualInput.GetButtonDown(buttonName);
    /// <summary>True in the frame a named button went up.</summary>
    public static bool GetButtonUp(string buttonName) => VirtualInput.GetButtonUp(buttonName);
    /// <summary>True while a key is held.</summary>
    public static bool GetKey(KeyCode key) => VirtualInput.GetKey(key);
    /// <summary>True in the frame a key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => VirtualInput.GetKeyDown(key);
    /// <summary>True in the frame a key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => VirtualInput.GetKeyUp(key);
    /// <summary>True while any key is held.</summary>
    public static bool anyKey => VirtualInput.AnyKey;
    /// <summary>The device acceleration in g; flat and still is (0, 0, -1).</summary>
    public static Vector3 acceleration => VirtualInput.Acceleration;
}
