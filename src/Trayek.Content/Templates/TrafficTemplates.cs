/*
 * Builds the traffic vehicles from a table of measurements, one Shape for each template. Build
 * makes the root, adds body, glass and lamp meshes, then four wheels with their colliders, and
 * last the rigid body, the body's box collider, the layers and the decoration. The mesh methods
 * draw from the same Shape and use the same helper for positions along the length, so their parts
 * meet without being fitted by hand. The origin lies on the ground at mid-length, with +z forward
 * and +x to the right. Meshes are cached by shape name, so a name must stay unique in the table.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>
/// The traffic templates of the "Traffic/..." folders: a body, a glass cabin, four wheels with their
/// colliders, root on the "Traffic" layer and tagged "Car", with a rigid body.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>One traffic vehicle's shape.</summary>
    public sealed class Shape
    {
        /// <summary>Resource folder ("Traffic/Car") and template name.</summary>
        public string Folder = "", Name = "";
        /// <summary>Length, width, body top (belt line), roof height, underside.</summary>
        public float Length, Width, Belt, Roof, Bottom = 0.28f;
        /// <summary>Cabin start and end along z (fractions of length from the rear).</summary>
        public float CabinRear, CabinFront;
        /// <summary>Wheel radius and axle positions (front, rear).</summary>
        public float WheelRadius = 0.32f, AxleFront, AxleRear;
        /// <summary>Body colour material.</summary>
        public string Paint = "Paint_Red";
        /// <summary>Kind for the shape details: "car", "pickup", "truck", "bus", "trailer".</summary>
        public string Kind = "car";
        /// <summary>Mass in kg.</summary>
        public float Mass = 1500f;
    }

    /// <summary>Every traffic template, in folder order.</summary>
    public static readonly Shape[] Shapes =
    {
        new() { Folder = "Traffic/Bus", Name = "TrafficBus00", Length = 10f, Width = 2.4f, Belt = 1.3f, Roof = 3f, Bottom = 0.35f, CabinRear = 0.03f, CabinFront = 0.98f, WheelRadius = 0.48f, AxleFront = 3.2f, AxleRear = -2.6f, Paint = "Livery", Kind = "bus", Mass = 9000f },
        new() { Folder = "Traffic/Car", Name = "Hatch00", Length = 3.9f, Width = 1.72f, Belt = 0.95f, Roof = 1.48f, CabinRear = 0.05f, CabinFront = 0.62f, AxleFront = 1.28f, AxleRear = -1.25f, Paint = "Paint_Red" },
        new() { Folder = "Traffic/Car", Name = "Hatch01", Length = 3.9f, Width = 1.72f, Belt = 0.95f, Roof = 1.48f, CabinRear = 0.05f, CabinFront = 0.62f, AxleFront = 1.28f, AxleRear = -1.25f, Paint = "Paint_Yellow" },
        new() { Folder = "Traffic/Pickup", Name = "Pickup00", Length = 5.1f, Width = 1.85f, Belt = 1.1f, Roof = 1.82f, Bottom = 0.4f, CabinRear = 0.4f, CabinFront = 0.68f, WheelRadius = 0.38f, AxleFront = 1.7f, AxleRear = -1.5f, Paint = "Paint_White", Kind = "pickup", Mass = 1900f },
        new() { Folder = "Traffic/Sedan", Name = "Sedan00", Length = 4.6f, Width = 1.8f, Belt = 0.92f, Roof = 1.42f, CabinRear = 0.22f, CabinFront = 0.66f, AxleFront = 1.45f, AxleRear = -1.35f, Paint = "Paint_Silver" },
        new() { Folder = "Traffic/Sedan", Name = "Sedan01", Length = 4.6f, Width = 1.8f, Belt = 0.92f, Roof = 1.42f, CabinRear = 0.22f, CabinFront = 0.66f, AxleFront = 1.45f, AxleRear = -1.35f, Paint = "Paint_Blue" },
        new() { Folder = "Traffic/Trailer", Name = "Trailer00", Length = 8f, Width = 2.4f, Belt = 3.3f, Roof = 3.3f, Bottom = 1.0f, CabinRear = 0f, CabinFront = 0f, WheelRadius = 0.48f, AxleFront = 2.7f, AxleRear = -2.7f, Paint = "Paint_White", Kind = "trailer", Mass = 4000f },
        new() { Folder = "Traffic/Truck", Name = "Truck00", Length = 7.4f, Width = 2.3f, Belt = 1.5f, Roof = 2.7f, Bottom = 0.5f, CabinRear = 0.74f, CabinFront = 0.98f, WheelRadius = 0.48f, AxleFront = 2.7f, AxleRear = -2.1f, Paint = "Paint_Green", Kind = "truck", Mass = 6000f },
    };

    /// <summary>Builds one traffic template (inside a template scope).</summary>
    public static GameObject Build(Shape s)
    {
        var root = new GameObject(s.Name) { tag = "Car", layer = ContentLayers.Traffic };
        var t = root.transform;
        // The name "Body" is looked up again further down for the box collider, so both places
        // must change together.
        Parts.Visual(t, "Body", BodyMesh(s), s.Paint, Vector3.Zero);
        // A trailer has no cabin, and its cabin fractions are both 0.
        if (s.Kind != "trailer") Parts.Visual(t, "Glass", CabinMesh(s), s.Kind == "bus" ? "Glass_Traffic_Bus" : "Glass_Traffic", Vector3.Zero);
        Parts.Visual(t, "Lamps", LampMesh(s), "TrafficLamps", Vector3.Zero);
        // The order must match WheelPosition, where even indices are left and the first two are
        // front.
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            var pos = WheelPosition(s, i);
            var wheel = Parts.Visual(t, names[i], VehicleMeshes.Tyre(s.WheelRadius, s.WheelRadius * 0.6f), "Tyre", pos);
            // The rim is scaled by wheel radius over 0.5, so a radius of 0.32 gives 0.64. Only
            // height and depth follow the radius; the width factor stays at 0.7.
            float k = s.WheelRadius / 0.5f;
            // The rim is shifted 2 cm outwards, and on the left it is turned half round so the
            // same face looks away from the vehicle.
            var rim = Parts.Visual(wheel.transform, "Rim", VehicleMeshes.Rim(1), "RimsTraffic", new Vector3(pos.X > 0 ? 0.02f : -0.02f, 0, 0),
                pos.X > 0 ? Quaternion.identity : Quaternion.Euler(0, 180, 0));
            rim.transform.localScale = new Vector3(0.7f, k, k);
            // The collider sits half its travel above the wheel, with the tyre's own radius.
            var col = Parts.Node(t, names[i] + "_Collider", pos + new Vector3(0, Suspension * 0.5f, 0));
            // Replaces the layer that Node copied from the root. The collider is a sibling of the
            // visible wheel, so turning the wheel doesn't turn the collider.
            col.layer = ContentLayers.WheelCollider;
            // Each wheel carries a quarter of the mass. For 1500 kg that is 375 kg, which gives a
            // spring of about 29,200 N/m and, at half of critical damping, a damper of about
            // 3,310.
            ContentPhysics.Wheel(col, TyreRadius(wheel), Suspension, 100f, s.Mass / 4f, 0.5f);
        }
        ContentPhysics.Body(root, s.Mass, new Vector3(0, 0.4f, 0), 0.1f, 0.05f);
        // The body box follows the body mesh, a little narrower and lower than it so that it clears the kerbs.
        var body = root.transform.Find("Body")!.gameObject;
        var bounds = body.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        // Takes 0.1 off each side and 0.2 off top and bottom and keeps the length. A hatchback
        // body from 0.28 to 1.48 gets a box from 0.48 to 1.28. On a trailer the bounds include the
        // tow bar, so the box reaches forward over it.
        ContentPhysics.Box(body, bounds.center, bounds.size - new Vector3(0.2f, 0.4f, 0f));
        // Covers the root and inactive children too, but skips wheel colliders, which must keep
        // their own layer. It runs before the decorator, so objects added there aren't touched by
        // this pass.
        foreach (var tr in root.GetComponentsInChildren<Transform>(true))
            if (tr.GetComponent<WheelCollider>() == null) tr.gameObject.layer = ContentLayers.Traffic;
        Driving.TrafficDecorator.Decorate(root, s);
        return root;
    }

    /// <summary>Suspension travel of a traffic wheel, m.</summary>
    public const float Suspension = 0.28f;

    // Half the tyre mesh's depth along its local z, scaled as the wheel is.
    static float TyreRadius(GameObject wheel)
    {
        // Yields null both when the filter is absent and when it holds no mesh; either way the
        // warning is logged and 0.35 is used.
        var mesh = wheel.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null)
        {
            Debug.LogWarning("Wheel mesh '" + wheel.name + "' tidak punya MeshFilter, radius default dipakai.");
            return 0.35f;
        }
        // The wheel turns about x, so half its depth along z is the radius. Taking it from the
        // mesh keeps the collider equal to the tyre that is seen.
        return mesh.bounds.extents.Z * wheel.transform.localScale.Z;
    }

    /// <summary>Local position of wheel i (FL, FR, RL, RR).</summary>
    public static Vector3 WheelPosition(Shape s, int i)
    {
        // The tyre is 0.6 radii wide, so moving its centre in by 0.3 radii puts its outer face
        // flush with the body side. For a width of 1.72 and a radius of 0.32, x is 0.86 - 0.096 =
        // 0.764. The height equals the radius, so the tyre touches y = 0.
        float x = (i % 2 == 0 ? -1f : 1f) * (s.Width * 0.5f - s.WheelRadius * 0.3f);
        return new Vector3(x, s.WheelRadius, i < 2 ? s.AxleFront : s.AxleRear);
    }

    /// <summary>
    /// Turns a fraction of the length, counted from the rear, into a z position: 0.62 of 3.9 m
    /// gives -1.95 + 2.418 = 0.468.
    /// </summary>
    static float Z(Shape s, float f) => -s.Length * 0.5f + s.Length * f;

    /// <summary>
    /// Draws by kind: bus and trailer return early with their own shapes, and the others share a
    /// lower body with additions for truck and pickup. Profiles are lists of (z, y) points that are
    /// stretched across the width from -h to h.
    /// </summary>
    static Mesh BodyMesh(Shape s) => VehicleMeshes.Cached("TrafficBody" + s.Name, () =>
    {
        float h = s.Width * 0.5f, f = s.Length * 0.5f, r = -f;
        var b = new MeshBuilder();
        if (s.Kind == "bus")
        {
            var layout = new LiveryLayout(r, f, s.Bottom, s.Belt, s.Roof - 0.35f, s.Roof, h);
            // Set before the extrusion, so that the hull gets texture positions that fit the
            // livery picture.
            b.UvMap = layout.Map;
            b.ProfileExtrude(new List<Vector2> { new(r, s.Bottom), new(f, s.Bottom), new(f, s.Roof - 0.1f), new(f - 0.1f, s.Roof), new(r + 0.1f, s.Roof), new(r, s.Roof - 0.1f) }, -h, h);
            return b.Build("Body");
        }
        if (s.Kind == "trailer")
        {
            b.BoxMinMax(new Vector3(-h, s.Bottom, r), new Vector3(h, s.Roof, f));
            b.Paint = new Color(0.2f, 0.2f, 0.22f);
            b.BoxMinMax(new Vector3(-0.3f, 0.3f, f), new Vector3(0.3f, s.Bottom, f + 1.2f)); // tow bar
            // A drawbar trailer: a bogie under each end, so that it stands level on its own wheels.
            b.BoxMinMax(new Vector3(-h + 0.2f, 0.5f, s.AxleRear - 0.7f), new Vector3(h - 0.2f, s.Bottom, s.AxleRear + 0.7f));
            b.BoxMinMax(new Vector3(-h + 0.2f, 0.5f, s.AxleFront - 0.7f), new Vector3(h - 0.2f, s.Bottom, s.AxleFront + 0.7f));
            return b.Build("Body");
        }
        // Length of the sloping front edge. The front drops by 0.4 of it, so 0.35 gives a bonnet
        // edge 0.14 below the belt, and the truck's 0.1 a nearly square 0.04.
        float nose = s.Kind == "truck" ? 0.1f : 0.35f;
        var lower = new List<Vector2>
        {
            new(r, s.Bottom + 0.1f), new(r + 0.15f, s.Bottom), new(f - 0.2f, s.Bottom), new(f, s.Bottom + 0.15f),
            new(f, s.Belt - nose * 0.4f), new(f - nose, s.Belt), new(r + 0.1f, s.Belt), new(r, s.Belt - 0.1f),
        };
        b.ProfileExtrude(lower, -h, h);
        if (s.Kind == "truck")
        {
            // Cargo box behind the cab.
            b.Paint = new Color(0.92f, 0.92f, 0.9f);
            // Ends 0.1 behind the cab and stands 0.6 above its roof. It is 2 cm wider than the
            // body on each side, so their side faces don't coincide.
            b.BoxMinMax(new Vector3(-h - 0.02f, s.Belt, r), new Vector3(h + 0.02f, s.Roof + 0.6f, Z(s, s.CabinRear) - 0.1f));
        }
        if (s.Kind == "pickup")
        {
            // Bed walls.
            b.Paint = new Color(0.15f, 0.15f, 0.15f);
            // A dark sheet 2 cm thick, half of it above the belt line, so it shows on top of the
            // body from the tail to the cabin.
            b.BoxMinMax(new Vector3(-h + 0.08f, s.Belt - 0.01f, r + 0.08f), new Vector3(h - 0.08f, s.Belt + 0.01f, Z(s, s.CabinRear)));
        }
        // Cabin pillars and roof in body colour.
        b.Paint = Color.white;
        // The roof is shorter than the cabin's foot by 18% of its length in front and 0.6 of that
        // at the rear. CabinMesh repeats this formula, and the two must stay equal or the roof
        // won't sit on the glass.
        float c0 = Z(s, s.CabinRear), c1 = Z(s, s.CabinFront), roofIn = (c1 - c0) * 0.18f;
        // The slab's underside is at Roof - 0.06 and the glass ends at Roof - 0.05, so they
        // overlap by 1 cm and leave no slit.
        b.BoxMinMax(new Vector3(-h + 0.1f, s.Roof - 0.06f, c0 + roofIn * 0.6f), new Vector3(h - 0.1f, s.Roof, c1 - roofIn));
        return b.Build("Body");
    });

    static Mesh CabinMesh(Shape s) => VehicleMeshes.Cached("TrafficCabin" + s.Name, () =>
    {
        // Sets the glass 8 cm in from the body sides.
        float h = s.Width * 0.5f - 0.08f;
        var b = new MeshBuilder();
        if (s.Kind == "bus")
        {
            float f = s.Length * 0.5f;
            foreach (var side in new[] { -1f, 1f })
            {
                // Bus windows are flat panes 1 cm outside the hull, as the hull is closed and
                // would hide anything inside it.
                float x = side * (s.Width * 0.5f + 0.01f);
                b.Quad(new Vector3(x, s.Belt + 0.1f, -f + 0.4f), new Vector3(x, s.Roof - 0.35f, -f + 0.4f), new Vector3(x, s.Roof - 0.35f, f - 0.3f), new Vector3(x, s.Belt + 0.1f, f - 0.3f), new Vector3(side, 0, 0));
            }
            b.Quad(new Vector3(-h, s.Belt, f + 0.01f), new Vector3(-h, s.Roof - 0.2f, f + 0.01f), new Vector3(h, s.Roof - 0.2f, f + 0.01f), new Vector3(h, s.Belt, f + 0.01f), Vector3.UnitZ);
            return b.Build("Glass");
        }
        float c0 = Z(s, s.CabinRear), c1 = Z(s, s.CabinFront), roofIn = (c1 - c0) * 0.18f;
        // A trapezoid in (z, y): full length at the belt, drawn in at the top to match the roof
        // slab of BodyMesh.
        var cabin = new List<Vector2> { new(c0, s.Belt), new(c1, s.Belt), new(c1 - roofIn, s.Roof - 0.05f), new(c0 + roofIn * 0.6f, s.Roof - 0.05f) };
        b.ProfileExtrude(cabin, -h, h);
        return b.Build("Glass");
    });

    /// <summary>
    /// Front and rear lamps share one mesh and one white material, so their colours come from
    /// Paint, which is changed between the boxes.
    /// </summary>
    static Mesh LampMesh(Shape s) => VehicleMeshes.Cached("TrafficLamps" + s.Name, () =>
    {
        float h = s.Width * 0.5f, f = s.Length * 0.5f;
        var b = new MeshBuilder { Paint = new Color(1f, 0.97f, 0.85f) };
        // A trailer's underside is at 1.0, so its lamps sit only 0.2 above it; the other kinds use
        // 0.35, which gives 0.63 on a hatchback.
        float y = s.Kind == "trailer" ? s.Bottom + 0.2f : s.Bottom + 0.35f;
        if (s.Kind != "trailer")
        {
            b.Box(new Vector3(-h + 0.25f, y, f), new Vector3(0.3f, 0.14f, 0.04f));
            b.Box(new Vector3(h - 0.25f, y, f), new Vector3(0.3f, 0.14f, 0.04f));
        }
        b.Paint = new Color(0.85f, 0.08f, 0.06f);
        // Centred on the rear face and 4 cm deep, so half of each lamp stands out from the body.
        b.Box(new Vector3(-h + 0.2f, y, -f), new Vector3(0.22f, 0.16f, 0.04f));
        b.Box(new Vector3(h - 0.2f, y, -f), new Vector3(0.22f, 0.16f, 0.04f));
        return b.Build("Lamps");
    });
}
