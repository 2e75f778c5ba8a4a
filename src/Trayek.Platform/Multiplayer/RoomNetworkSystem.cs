using Trayek.Engine.Core;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Pumps <see cref="RoomNetwork"/> in the frame loop: received events at the start of each frame
/// (before Start and Update), the owned views' stream records after LateUpdate.
/// </summary>
public sealed class RoomNetworkSystem : EngineSystem
{
    /// <summary>Installs the game's call table and received-call check into <see cref="RoomNetwork"/>.</summary>
    public RoomNetworkSystem(CallPolicy? policy = null, Func<RemoteCall, string?>? callCheck = null)
    {
        RoomNetwork.Configure(policy ?? new CallPolicy(), callCheck);
    }

    /// <inheritdoc/>
    public override int Order => 50;

    /// <inheritdoc/>
    public override void BeginFrame() => RoomNetwork.Pump();

    /// <inheritdoc/>
    public override void AfterUpdate() => RoomNetwork.SendStreams(Time.unscaledDeltaTime);

    /// <inheritdoc/>
    public override void Shutdown() => RoomNetwork.Shutdown();
}
