namespace Trayek.Engine.Input;

/// <summary>Registers the window's keyboard, mouse and gamepad as input sources.</summary>
public static class DeviceInput
{
    /// <summary>Adds the device sources when a window is open; does nothing headless.</summary>
    public static void Register()
    {
        if (Core.GameLoop.Headless || !Rendering.Window.IsOpen) return;
        VirtualInput.AddSource(new KeyboardSource());
        VirtualInput.AddSource(new MouseSource());
        VirtualInput.AddSource(new GamepadSource());
    }
}
