using System.Numerics;

namespace Trayek.Platform.Multiplayer;

/// <summary>A networked object: created by template name, owned by its creator, removed with it.</summary>
public sealed class NetworkObjectInfo
{
    internal NetworkObjectInfo(int viewId, int viewCount, int ownerActor, string templateName,
        Vector3 position, Quaternion rotation, object?[] data, bool isMine)
    {
        ViewId = viewId;
        ViewCount = viewCount;
        OwnerActorNumber = ownerActor;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        Data = data;
        IsMine = isMine;
    }

    /// <summary>First view id; the object owns ViewId .. ViewId + ViewCount - 1.</summary>
    public int ViewId { get; }

    /// <summary>Number of network views on the object.</summary>
    public int ViewCount { get; }

    /// <summary>Actor number of the owner.</summary>
    public int OwnerActorNumber { get; }

    /// <summary>Template the object was created from.</summary>
    public string TemplateName { get; }

    /// <summary>Position at creation.</summary>
    public Vector3 Position { get; }

    /// <summary>Rotation at creation.</summary>
    public Quaternion Rotation { get; }

    /// <summary>Creation data given by the owner.</summary>
    public object?[] Data { get; }

    /// <summary>Whether the local player owns it.</summary>
    public bool IsMine { get; }

    /// <summary>Whether <paramref name="viewId"/> is one of this object's views.</summary>
    public bool HasView(int viewId) => viewId >= ViewId && viewId < ViewId + ViewCount;
}
