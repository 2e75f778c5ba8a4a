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
    /// <summary>The mouse position in screen pixels from the bottom-left corner (z is 0).</summary>
    public static Vector3 mousePosition => new(VirtualInput.MousePosition, 0f);
    /// <summary>True while mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and <= 2 && VirtualInput.GetKey(KeyCode.Mouse0 + button);
    /// <summary>True in the frame a mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && VirtualInput.GetKeyDown(KeyCode.Mouse0 + button);
    /// <summary>True in the frame a mouse button went up.</summary>
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && VirtualInput.GetKeyUp(KeyCode.Mouse0 + button);
    /// <summary>The wheel movement this frame (y; x is 0).</summary>
    public static Vector2 mouseScrollDelta => new(0f, VirtualInput.GetAxis("Mouse ScrollWheel"));
    /// <summary>Touches this frame; the mouse counts as one finger while its button is held.</summary>
    public static int touchCount => VirtualInput.Touches.Count;
    /// <summary>A touch of this frame by index.</summary>
    public static Touch GetTouch(int index) => VirtualInput.Touches[index];
    /// <summary>True: the mouse stands in for touch.</summary>
    public static bool touchSupported => true;
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => VirtualInput.InputString;
    /// <summary>The device acceleration in g; flat and still is (0, 0, -1).</summary>
    public static Vector3 acceleration => VirtualInput.Acceleration;
}
