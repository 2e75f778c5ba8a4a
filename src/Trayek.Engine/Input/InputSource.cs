namespace Trayek.Engine.Input;

/// <summary>Something that feeds the virtual input each frame: keyboard, gamepad, script, on-screen controls.</summary>
public abstract class InputSource
{
    /// <summary>Called once at the start of every frame; feed values through <see cref="VirtualInput"/>.</summary>
    public abstract void Poll();
}
