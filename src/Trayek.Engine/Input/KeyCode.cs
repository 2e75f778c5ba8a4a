/*
 * Identifies the keys and mouse buttons fed to VirtualInput; letters, digits, function keys and
 * mouse buttons must each stay consecutive, because callers add offsets to the first.
 */
namespace Trayek.Engine.Input;

/// <summary>Keyboard keys and mouse buttons.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
#pragma warning disable CS1591
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// ParseKey turns '7' into Alpha0 + 7, which is Alpha7.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Home, End, PageUp, PageDown,
    /// <summary>
    /// Input adds the button index, 0 to 2, to Mouse0.
    /// </summary>
    Mouse0, Mouse1, Mouse2,
#pragma warning restore CS1591
}
