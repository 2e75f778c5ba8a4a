using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>The frame shapes are placed in: the body's pose, with the centre of mass as origin.</summary>
internal readonly struct BodyFrame
{
    public readonly Vector3 rootPos;
    public readonly Quaternion invRootRot;
    public readonly Vector3 com;

    public BodyFrame(Vector3 rootPos, Quaternion rootRot, Vector3 com)
    {
        this.rootPos = rootPos;
        invRootRot = Quaternion.Inverse(rootRot);
        this.com = com;
    }

    /// <summary>True when both frames place a point in the same spot.</summary>
    public bool Matches(in BodyFrame other) => rootPos == other.rootPos && invRootRot == other.invRootRot && com == other.com;

    /// <summary>A world point in body coordinates.</summary>
    public JVector PointToBody(Vector3 world) => (invRootRot * (world - rootPos) - com).ToJ();

    /// <summary>Places a shape of a collider: its local offset (already scaled) and an extra local rotation.</summary>
    public void Place(Transform t, Vector3 scaledOffset, Quaternion extraRot, out JVector translation, out JMatrix rotation)
    {
        var rot = t.rotation;
        translation = PointToBody(t.position + rot * scaledOffset);
        rotation = (invRootRot * rot * extraRot).ToMatrix();
    }
}
