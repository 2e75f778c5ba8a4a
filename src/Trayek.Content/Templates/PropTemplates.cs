/*
 * Builds the world props from boxes, cylinders and single faces, in metres with y up and the
 * ground at y = 0. The All table pairs each name with its builder, and ContentTemplates registers
 * those under "Props/" and runs a builder when its prop is loaded. A builder makes a root object
 * and hangs visuals and empty nodes on it through Parts, with meshes that come from M and
 * materials given by name. Parts that must be moved, switched or found on their own are separate
 * children; the rest is merged into one mesh.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>
/// World props of the "Props/" folder: street lamp, traffic light (with "Red", "Yellow" and "Green" lamp
/// objects), road arrow, fence piece, GPS arrow, job target, checkpoint gate and crane.
/// </summary>
public static class PropTemplates
{
    /// <summary>Prop names in folder order, with their builders.</summary>
    public static readonly (string name, Func<GameObject> build)[] All =
    {
        ("CheckpointGate", CheckpointGate), ("Crane", Crane), ("Fence", Fence), ("GpsArrow", GpsArrow),
        ("JobTarget", JobTarget), ("RoadArrow", RoadArrow), ("StreetLamp", StreetLamp), ("TrafficLight", TrafficLight),
    };

    /// <summary>
    /// Hands the drawing to the mesh cache of VehicleMeshes under "Prop" plus the key. The prefix
    /// keeps props apart from other users of that cache, such as "TrafficBody...". Each shape needs
    /// its own key, or two shapes would compete for one entry; the bare key becomes the mesh name.
    /// </summary>
    static Mesh M(string key, Action<MeshBuilder> draw) => VehicleMeshes.Cached("Prop" + key, () =>
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(key);
    });

    /// <summary>A 7 m lamp post with an arm and a glowing head; "LightPoint" marks where the light goes.</summary>
    public static GameObject StreetLamp()
    {
        var root = new GameObject("StreetLamp");
        var t = root.transform;
        Parts.Visual(t, "Post", M("LampPost", b =>
        {
            // Centred at half its height of 7 m, so the post stands on the ground and narrows from
            // 0.12 to 0.07.
            b.Frustum(new Vector3(0, 3.5f, 0), Vector3.UnitY, 0.12f, 0.07f, 7f, 10);
            // The arm runs from z = -0.05, inside the post, to 1.65, well into the head, which
            // begins at z = 1.15.
            b.Box(new Vector3(0, 6.9f, 0.8f), new Vector3(0.08f, 0.08f, 1.7f));
            b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.35f, 0.6f, 0.35f));
        }), "Metal", Vector3.Zero);
        Parts.Visual(t, "Head", M("LampHead", b => b.Box(Vector3.Zero, new Vector3(0.35f, 0.12f, 0.7f))), "Metal", new Vector3(0, 6.85f, 1.5f));
        // The head ends at y = 6.79 and this plate at 6.765, so the glowing face shows 2.5 cm
        // below the housing.
        Parts.Visual(t, "Glow", M("LampGlow", b => b.Box(Vector3.Zero, new Vector3(0.28f, 0.03f, 0.6f))), "LampGlow", new Vector3(0, 6.78f, 1.5f));
        // Lies below the glowing plate, so a light placed here isn't inside the lamp's own mesh.
        Parts.Node(t, "LightPoint", new Vector3(0, 6.6f, 1.5f));
        return root;
    }

    /// <summary>A signal pole with a three-lamp head; "Red", "Yellow" and "Green" are the lit lenses.</summary>
    public static GameObject TrafficLight()
    {
        var root = new GameObject("TrafficLight") { tag = "Untagged" };
        var t = root.transform;
        Parts.Visual(t, "Pole", M("SignalPole", b =>
        {
            b.Cylinder(new Vector3(0, 2.4f, 0), Vector3.UnitY, 0.08f, 4.8f, 10);
            // Reaches out to z = 2.8 at a height of 4.7, where it meets the top of the head, which
            // spans 3.65 to 4.75.
            b.Box(new Vector3(0, 4.7f, 1.4f), new Vector3(0.08f, 0.08f, 2.8f));
        }), "Metal", Vector3.Zero);
        var head = Parts.Visual(t, "Head", M("SignalHead", b =>
        {
            b.Box(Vector3.Zero, new Vector3(0.4f, 1.1f, 0.3f));
            b.Paint = new Color(0.05f, 0.05f, 0.05f);
            // Dark discs behind the lenses at heights 0.34, 0 and -0.34. They must match the lens
            // positions below, as they are what shows when a lens is switched off.
            for (int i = 0; i < 3; i++) b.Cylinder(new Vector3(0, 0.34f - i * 0.34f, -0.16f), Vector3.UnitZ, 0.13f, 0.02f, 14);
        }), "SignalHousing", new Vector3(0, 4.2f, 2.6f));
        // The three lenses share this mesh and differ only in material and height.
        var lens = M("SignalLens", b => b.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.12f, 0.03f, 14));
        // A lens has a material that always glows, so a lamp is switched by making its object
        // active or inactive. The template starts on red, and the names are children of "Head",
        // not of the root.
        Parts.Visual(head.transform, "Red", lens, "SignalRed", new Vector3(0, 0.34f, -0.18f));
        Parts.Visual(head.transform, "Yellow", lens, "SignalYellow", new Vector3(0, 0, -0.18f)).SetActive(false);
        Parts.Visual(head.transform, "Green", lens, "SignalGreen", new Vector3(0, -0.34f, -0.18f)).SetActive(false);
        return root;
    }

    /// <summary>A white arrow painted on the road, pointing +z.</summary>
    public static GameObject RoadArrow()
    {
        var root = new GameObject("RoadArrow");
        Parts.Visual(root.transform, "Paint", M("RoadArrow", b =>
        {
            var n = Vector3.UnitY;
            // The shaft lies 2 cm above the ground so it doesn't flicker against the road surface.
            // It is 0.3 m wide and runs from z = -2 to 0.6.
            b.Quad(new Vector3(-0.15f, 0.02f, -2f), new Vector3(-0.15f, 0.02f, 0.6f), new Vector3(0.15f, 0.02f, 0.6f), new Vector3(0.15f, 0.02f, -2f), n);
            // The head starts where the shaft ends, is 1 m wide at its base and has its tip at z =
            // 2, which makes the arrow 4 m long.
            b.Triangle(new Vector3(-0.5f, 0.02f, 0.6f), new Vector3(0, 0.02f, 2f), new Vector3(0.5f, 0.02f, 0.6f), n);
        }), "RoadPaint", Vector3.Zero);
        return root;
    }

    /// <summary>A 2 m fence piece along x, two posts and two rails.</summary>
    public static GameObject Fence()
    {
        var root = new GameObject("Fence");
        Parts.Visual(root.transform, "Fence", M("Fence", b =>
        {
            // A post centred at 0.95 and 0.1 wide ends at x = 1, flush with the 2 m rails, so
            // pieces set 2 m apart join without a gap.
            b.Box(new Vector3(-0.95f, 0.55f, 0), new Vector3(0.1f, 1.1f, 0.1f));
            b.Box(new Vector3(0.95f, 0.55f, 0), new Vector3(0.1f, 1.1f, 0.1f));
            b.Box(new Vector3(0, 0.85f, 0), new Vector3(2f, 0.1f, 0.05f));
            b.Box(new Vector3(0, 0.45f, 0), new Vector3(2f, 0.1f, 0.05f));
        }), "Wood", Vector3.Zero);
        return root;
    }

    /// <summary>A chevron arrow pointing +z for the GPS.</summary>
    public static GameObject GpsArrow()
    {
        // The layer is set before the child is added, because Parts.Node copies the parent's layer
        // at that moment.
        var root = new GameObject("GpsArrow") { layer = ContentLayers.Gps };
        Parts.Visual(root.transform, "Arrow", M("GpsArrow", b =>
        {
            var outline = new List<Vector2> { new(-0.6f, -0.2f), new(0.6f, 0.0f), new(-0.6f, 0.2f), new(-0.35f, 0.0f) };
            // Profile (z, y) of a flat arrow seen from the side would be a slab; build it from the top instead.
            var pts = new[] { new Vector3(0, 0, 1f), new Vector3(0.7f, 0, -0.5f), new Vector3(0, 0, -0.15f), new Vector3(-0.7f, 0, -0.5f) };
            _ = outline;
            // Raises a 0.2 m side wall on each edge of the outline; the modulo closes it from the
            // last point to the first.
            for (int i = 0; i < 4; i++)
            {
                var a = pts[i]; var c = pts[(i + 1) % 4];
                var nrm = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, c - a));
                // Turns the normal outwards by testing it against the middle of the edge. The
                // first edge gives (-1.5, 0, -0.7) before scaling; its dot product with (0.35, 0,
                // 0.25) is negative, so it becomes (1.5, 0, 0.7). This holds because the origin
                // lies inside the outline, in front of the notch at z = -0.15.
                if (Vector3.Dot(nrm, (a + c) * 0.5f) < 0) nrm = -nrm;
                b.Quad(a, a + Vector3.UnitY * 0.2f, c + Vector3.UnitY * 0.2f, c, nrm);
            }
            // The outline is concave, so it is split from the tip to the notch. A split between
            // the two rear corners would cover the notch.
            b.Triangle(pts[0] + Vector3.UnitY * 0.2f, pts[1] + Vector3.UnitY * 0.2f, pts[2] + Vector3.UnitY * 0.2f, Vector3.UnitY);
            b.Triangle(pts[0] + Vector3.UnitY * 0.2f, pts[2] + Vector3.UnitY * 0.2f, pts[3] + Vector3.UnitY * 0.2f, Vector3.UnitY);
            b.Triangle(pts[0], pts[1], pts[2], -Vector3.UnitY);
            b.Triangle(pts[0], pts[2], pts[3], -Vector3.UnitY);
        }), "GpsArrow", Vector3.Zero);
        return root;
    }

    /// <summary>A glowing ring on the ground with a floating marker, where a job ends.</summary>
    public static GameObject JobTarget()
    {
        var root = new GameObject("JobTarget");
        Parts.Visual(root.transform, "Ring", M("JobRing", b =>
        {
            b.Ring(new Vector3(0, 0.05f, 0), Vector3.UnitY, 3.2f, 3.6f, 32);
            // An upright wall of radius 3.5 from the ground to 1.2 m, left open at both ends so
            // that it doesn't put a lid over the target.
            b.Frustum(new Vector3(0, 0.6f, 0), Vector3.UnitY, 3.5f, 3.5f, 1.2f, 32, caps: false);
        }), "JobGlow", Vector3.Zero);
        var marker = Parts.Visual(root.transform, "Marker", M("JobMarker", b =>
        {
            // Four sides and a zero radius at the lower end make a pyramid standing on its tip.
            // With the marker at 3.5 the tip hovers there, and the box continues upwards from the
            // pyramid's wide end.
            b.Frustum(new Vector3(0, 0.5f, 0), Vector3.UnitY, 0f, 0.6f, 1f, 4);
            b.Box(new Vector3(0, 1.35f, 0), new Vector3(0.5f, 0.7f, 0.5f));
        }), "JobMarker", new Vector3(0, 3.5f, 0));
        // The marker above the ring turns slowly so it reads as a target from afar.
        marker.AddComponent<Trayek.Game.World.Gps.RotateIcon>().rot_speed_y = 90f;
        return root;
    }

    /// <summary>Two pillars and a banner across a 12 m road.</summary>
    public static GameObject CheckpointGate()
    {
        var root = new GameObject("CheckpointGate");
        Parts.Visual(root.transform, "Pillars", M("GatePillars", b =>
        {
            // The pillars are 0.6 wide and centred 6.3 from the middle, so their inner faces stand
            // at 6 and leave the full 12 m free.
            b.Box(new Vector3(-6.3f, 2.5f, 0), new Vector3(0.6f, 5f, 0.6f));
            b.Box(new Vector3(6.3f, 2.5f, 0), new Vector3(0.6f, 5f, 0.6f));
        }), "GatePillar", Vector3.Zero);
        Parts.Visual(root.transform, "Banner", M("GateBanner", b =>
        {
            b.Paint = Color.white;
            for (int i = 0; i < 12; i++)
            {
                b.Paint = i % 2 == 0 ? Color.white : new Color(0.1f, 0.1f, 0.1f);
                // Twelve blocks of 1 m with centres from -5.5 to 5.5 fill the gap between the
                // pillars exactly. Their underside is at 4.85, which is the clear height of the
                // gate.
                b.Box(new Vector3(-6f + 0.5f + i, 5.3f, 0), new Vector3(1f, 0.9f, 0.3f));
            }
        }), "GateBanner", Vector3.Zero);
        return root;
    }

    /// <summary>A tower crane: lattice mast, jib with counterweight, trolley and hook ("Hook").</summary>
    public static GameObject Crane()
    {
        var root = new GameObject("Crane") { tag = "Crane" };
        var t = root.transform;
        Parts.Visual(t, "Mast", M("CraneMast", b =>
        {
            const float h = 22f, w = 1.6f;
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                b.Box(new Vector3(x * w * 0.5f, h * 0.5f, z * w * 0.5f), new Vector3(0.15f, h, 0.15f));
            // Eleven levels of struts, at y = 1, 3 and so on to 21, with a frame of four bars at
            // each.
            for (float y = 1f; y < h; y += 2f)
            {
                b.Box(new Vector3(0, y, -w * 0.5f), new Vector3(w, 0.1f, 0.1f));
                b.Box(new Vector3(0, y, w * 0.5f), new Vector3(w, 0.1f, 0.1f));
                b.Box(new Vector3(-w * 0.5f, y, 0), new Vector3(0.1f, 0.1f, w));
                b.Box(new Vector3(w * 0.5f, y, 0), new Vector3(0.1f, 0.1f, w));
                var q = Quaternion.Euler(0, 0, 45);
                // A brace at 45 degrees across a square of side w is about 1.4 * w long, here
                // 2.24. It is centred halfway to the next level, and turning it about z keeps it
                // in the two faces that look along z.
                b.Box(new Vector3(0, y + 1f, -w * 0.5f), new Vector3(w * 1.4f, 0.07f, 0.07f), q);
                b.Box(new Vector3(0, y + 1f, w * 0.5f), new Vector3(w * 1.4f, 0.07f, 0.07f), q);
            }
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(4f, 1f, 4f));
        }), "CraneYellow", Vector3.Zero);
        // Placed at 22.6 with a beam 1.2 high, so its underside rests on the mast top at 22. It is
        // separate from the mast, and turning it takes the counterweight and the trolley along.
        var jib = Parts.Visual(t, "Jib", M("CraneJib", b =>
        {
            b.Box(new Vector3(0, 0, 9f), new Vector3(1.2f, 1.2f, 26f));
            b.Box(new Vector3(0, 2.5f, 0), new Vector3(1f, 5f, 1f));
            b.Box(new Vector3(0, 1.2f, 2f), new Vector3(2.2f, 2f, 2.2f));
        }), "CraneYellow", new Vector3(0, 22.6f, 0));
        Parts.Visual(jib.transform, "Counterweight", M("CraneWeight", b => b.Box(Vector3.Zero, new Vector3(2.4f, 2f, 3f))), "Concrete", new Vector3(0, -0.6f, -3f));
        // Moving this node along z carries cable and hook together, as both are its children.
        var trolley = Parts.Node(jib.transform, "Trolley", new Vector3(0, -0.7f, 15f));
        // The 10 m length is part of the mesh, so moving the hook alone up or down doesn't shorten
        // the cable. The hook's top, at -9.95, just overlaps the cable's end.
        Parts.Visual(trolley.transform, "Cable", M("CraneCable", b => b.Box(new Vector3(0, -5f, 0), new Vector3(0.05f, 10f, 0.05f))), "Metal", Vector3.Zero);
        Parts.Visual(trolley.transform, "Hook", M("CraneHook", b =>
        {
            b.Box(Vector3.Zero, new Vector3(0.6f, 0.5f, 0.4f));
            b.Box(new Vector3(0, -0.5f, 0.15f), new Vector3(0.12f, 0.5f, 0.12f));
        }), "CraneHook", new Vector3(0, -10.2f, 0));
        return root;
    }
}
