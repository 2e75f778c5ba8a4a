namespace Trayek.Game.Common;

/// <summary>Tells whether the local player owns a networked object (its network view implements it).</summary>
public interface INetworkOwnership
{
    /// <summary>True when the local player owns the object.</summary>
    bool IsMine { get; }
}
