using Trayek.Engine.Core;

namespace Trayek.Platform;

/// <summary>Runs the service callbacks of <see cref="MainThreadQueue"/> at the start of every frame.</summary>
public sealed class MainThreadQueueSystem : EngineSystem
{
    /// <summary>Starts with an empty queue.</summary>
    public MainThreadQueueSystem() => MainThreadQueue.Clear();

    /// <inheritdoc/>
    public override int Order => -50;

    /// <inheritdoc/>
    public override void BeginFrame() => MainThreadQueue.Pump();

    /// <inheritdoc/>
    public override void Shutdown() => MainThreadQueue.Clear();
}
