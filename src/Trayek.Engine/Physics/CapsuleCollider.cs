/*
 * Turns a local radius, total height and axis into one Jitter2 capsule, whose own length leaves
 * out the caps. Measure does the conversion for both PlaceAgain, which resizes a moving body's
 * kept shape, and BuildShapes, which BodyProxy calls when PlaceAgain returns false.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>A capsule along one local axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 capCenter;
    float capRadius = 0.5f;
    float capHeight = 2f;
    int capDirection = 1;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => capCenter; set { capCenter = value; ShapeChanged(); } }
    /// <summary>Radius in the object's local space.</summary>
    public float radius { get => capRadius; set { capRadius = value; ShapeChanged(); } }
    /// <summary>Total height, caps included.</summary>
    public float height { get => capHeight; set { capHeight = value; ShapeChanged(); } }
    /// <summary>The axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => capDirection; set { capDirection = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into)
    {
        Measure(frame, out float r, out float len, out var tr, out var rot);
        into.Add(new ColliderShape(this, new CapsuleShape(r, len), tr, rot));
    }

    internal override bool PlaceAgain(in BodyFrame frame, List<RigidBodyShape> kept, List<RigidBodyShape> into)
    {
        if (kept.Count != 1 || kept[0] is not ColliderShape { OriginalShape: CapsuleShape capsule } shape) return false;
        Measure(frame, out float r, out float len, out var tr, out var rot);
        // A zero length passes, since it leaves a plain sphere; the negated tests also turn NaN
        // away. The kept capsule is resized only after PlaceAt succeeds.
        if (!(r > 0f) || !(len >= 0f) || !shape.PlaceAt(tr, rot)) return false;
        capsule.Radius = r;
        capsule.Length = len;
        into.Add(shape);
        return true;
    }

    void Measure(in BodyFrame frame, out float r, out float len, out JVector tr, out JMatrix rot)
    {
        var s = Vector3.Abs(transform.lossyScale);
        float axisScale, radiusScale;
        Quaternion extra;
        switch (capDirection)
        {
            // Jitter2's capsule stands along y, so a quarter turn about z lays it along x, and one
            // about x lays it along z. Its section must stay round, so the larger of the two
            // cross-axis scales sets the radius.
            case 0: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); extra = Quaternion.Euler(0, 0, 90); break;
            case 2: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); extra = Quaternion.Euler(90, 0, 0); break;
            default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); extra = Quaternion.identity; break;
        }
        r = MathF.Max(1e-4f, MathF.Abs(capRadius) * radiusScale);
        // Both caps come off the scaled height: height 2 and radius 0.5 at scale 1 leave 1. At
        // scale (3, 1, 1) along y, r is 1.5 and 2 - 3 is held at 0, giving a sphere 3 across,
        // taller than the scaled height.
        len = MathF.Max(0f, MathF.Abs(capHeight) * axisScale - 2f * r);
        frame.Place(transform, capCenter * transform.lossyScale, extra, out tr, out rot);
    }
}
