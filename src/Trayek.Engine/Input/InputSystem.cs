using Trayek.Engine.Core;

namespace Trayek.Engine.Input;

/// <summary>Polls the input sources at the start of every frame.</summary>
public sealed class InputSystem : EngineSystem
{
    /// <inheritdoc/>
    public override int Order => -1000;
    /// <inheritdoc/>
    public override void BeginFrame() => VirtualInput.BeginFrame();
}
