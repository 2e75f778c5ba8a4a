/*
 * Turns a local centre and radius into one physics sphere in the body's frame. BuildShapes makes a
 * new shape while PlaceAgain moves and resizes a kept one, and both take their numbers from
 * Measure, so they agree.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>A sphere; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 sphereCenter;
    float sphereRadius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => sphereCenter; set { sphereCenter = value; ShapeChanged(); } }

    /// <summary>Radius in the object's local space.</summary>
    public float radius { get => sphereRadius; set { sphereRadius = value; ShapeChanged(); } }

    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        Measure(frame, out float r, out var tr, out var rot);
        into.Add(new ColliderShape(this, new SphereShape(r), tr, rot));
    }

    internal override bool PlaceAgain(in BodyFrame frame, List<RigidBodyShape> kept, List<RigidBodyShape> into)
    {
        if (kept.Count != 1 || kept[0] is not ColliderShape { OriginalShape: SphereShape sphere } shape) return false;
        Measure(frame, out float r, out var tr, out var rot);
        // Measure floors r above zero, so only NaN fails the first test. Placing comes before the
        // radius is written, so a refusal leaves the kept radius as it was.
        if (!(r > 0f) || !shape.PlaceAt(tr, rot)) return false;
        sphere.Radius = r;
        into.Add(shape);
        return true;
    }

    void Measure(in BodyFrame frame, out float r, out JVector tr, out JMatrix rot)
    {
        var s = transform.lossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        // Radius 0.5 at scale (1, -3, 2) gives k = 3 and r = 1.5; a zero radius or scale gives
        // 0.0001.
        r = MathF.Max(1e-4f, MathF.Abs(sphereRadius) * k);
        // The centre scales axis by axis and keeps signs, unlike the radius.
        frame.Place(transform, sphereCenter * s, Quaternion.identity, out tr, out rot);
    }
}
