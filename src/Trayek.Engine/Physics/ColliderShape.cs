using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>A convex shape placed in its body's frame, tagged with the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider owner;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation)
    {
        this.owner = owner;
    }

    /// <summary>Moves the shape to a new place in its body's frame; false, changing nothing, for a place that is not finite.</summary>
    public bool PlaceAt(in JVector translation, in JMatrix rotation)
    {
        if (!float.IsFinite(translation.X + translation.Y + translation.Z)) return false;
        if (!float.IsFinite(rotation.M11 + rotation.M12 + rotation.M13 + rotation.M21 + rotation.M22 + rotation.M23
            + rotation.M31 + rotation.M32 + rotation.M33)) return false;
        Translation = translation;
        Transformation = rotation;
        return true;
    }
}

/// <summary>One triangle of a mesh collider, tagged with its collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider owner;

    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        this.owner = owner;
    }

    /// <summary>The collider that owns a tree proxy, or null for shapes that are not ours.</summary>
    public static Collider? OwnerOf(object? proxy) => proxy switch
    {
        ColliderShape s => s.owner,
        ColliderTriangle t => t.owner,
        _ => null,
    };
}
