/*
 * Turns one row of measurements into a bus object: visible parts under a model node, physics and
 * marker nodes directly under the root. Build makes the model first, then the run-time parts, and
 * hands both to the vehicle set-up last. Nothing is kept between calls; everything is derived from
 * the BusDesign, in metres from an origin on the ground at mid-length, with -x left and +x right.
 * Visual wheels and wheel colliders agree because both use WheelNames and WheelPosition. The seat,
 * steering wheel and front door positions are instead computed separately in the model and the
 * run-time code, so those formulas must change together.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>Builds one player bus template: the imported-style model, then its set-up into a template.</summary>
public static class BusModel
{
    /// <summary>Material names of a bus's body and glass.</summary>
    public static string BodyMaterial(BusDesign s) => "Body_" + s.Name;
    /// <summary>The glass material of a bus.</summary>
    public static string GlassMaterial(BusDesign s) => "Glass_" + s.Name;

    /// <summary>Builds the template of one bus (inside a template scope).</summary>
    public static GameObject Build(BusDesign s, int index)
    {
        var root = new GameObject(s.Name) { layer = ContentLayers.Player };
        var model = BuildModel(s, root.transform);
        AddRunTimeParts(s, root, index);
        // Runs last because it is handed the root and model with their parts already in place; a
        // node added after this call would not exist yet when the set-up runs.
        VehicleSetup.Prepare(root, model, s);
        return root;
    }

    /// <summary>The visual model, arranged as a modelling tool would hand it over (mods and callipers nested).</summary>
    static GameObject BuildModel(BusDesign s, Transform root)
    {
        // The model node sits at the root's origin, so one set of design coordinates serves both
        // the parts below it and the run-time nodes directly under the root.
        var model = Parts.Node(root, s.Name + "_Model", Vector3.Zero);
        var t = model.transform;
        Parts.Visual(t, "Body", BusMeshes.Body(s), BodyMaterial(s), Vector3.Zero);
        Parts.Visual(t, "Glass", BusMeshes.Glass(s), GlassMaterial(s), Vector3.Zero);
        // Held 3 cm above the ground plane at y 0 so the two surfaces do not coincide.
        Parts.Visual(t, "Shadow", BusMeshes.Shadow(s.Length, s.Width), "Shadow", new Vector3(0, 0.03f, 0));
        BuildTrim(s, t);
        BuildCabin(s, t);
        BuildLamps(s, t);
        BuildStrobes(s, t);
        BuildShowLights(s, t);
        BuildEyes(s, t);
        BuildDoors(s, t);
        BuildWipers(s, t);
        BuildWheels(s, t);
        var extras = Parts.Node(t, "Extras", Vector3.Zero);
        BuildMods(s, extras.transform);
        return model;
    }

    static void BuildTrim(BusDesign s, Transform t)
    {
        // Grille, side rub strips, mirrors' arms and plates.
        Parts.Visual(t, "Grille", VehicleMeshes.Box(new Vector3(s.Width * 0.6f, 0.35f, 0.05f)), "Trim", new Vector3(0, s.Bottom + 0.45f, s.Front + 0.02f));
        Parts.Visual(t, "PlateFront", VehicleMeshes.Box(new Vector3(0.52f, 0.12f, 0.02f)), "Plate", new Vector3(0, s.Bottom + 0.2f, s.Front + 0.05f));
        Parts.Visual(t, "PlateRear", VehicleMeshes.Box(new Vector3(0.52f, 0.12f, 0.02f)), "Plate", new Vector3(0, s.Bottom + 0.5f, s.Rear - 0.05f));
        foreach (var side in new[] { -1f, 1f })
            Parts.Visual(t, side < 0 ? "RubStripL" : "RubStripR", VehicleMeshes.Box(new Vector3(0.04f, 0.08f, s.Length - 0.6f)), "Trim",
                new Vector3(side * (s.Half + 0.01f), s.ArchTop + 0.02f, 0));
        // LowerRowTop is 0 on single-deckers, which skips the band. On the double-decker it is
        // centred in the gap between the window rows: (2.15 + 2.8) / 2 = 2.475 m.
        if (s.LowerRowTop > 0)
            Parts.Visual(t, "DeckBand", VehicleMeshes.Box(new Vector3(s.Width + 0.02f, 0.1f, s.Length - 0.1f)), "Trim",
                new Vector3(0, (s.LowerRowTop + s.UpperRowBottom) * 0.5f, 0));
        // Destination sign: a dark panel above the windscreen; the lamp grid goes on "LEDSign" in front of
        // it, turned to face forward so its columns run left to right as seen from ahead.
        float signZ = s.Front - s.Rake * 0.9f + 0.02f;
        // The z follows the leaning windscreen, taking nine tenths of the rake: on the coach 6.4 -
        // 0.495 + 0.02 = 5.925. The panel is 0.04 thick, so its face is 0.02 ahead of its centre
        // and the sign node at 0.025 clears it by 5 mm.
        Parts.Visual(t, "Destination", VehicleMeshes.Box(new Vector3(s.Width * 0.7f, 0.22f, 0.04f)), "Destination",
            new Vector3(0, s.Top - 0.22f, signZ));
        Parts.Node(t, "LEDSign", new Vector3(0, s.Top - 0.22f, signZ + 0.025f), Quaternion.Euler(0, 180, 0));
    }

    static void BuildCabin(BusDesign s, Transform t)
    {
        // Driver's reference point, on the right: for the city bus x 0.63, z 5.014 and a seat
        // height of 0.9. AddRunTimeParts repeats these three formulas for the driver; changing
        // only one copy separates the driver from the seat and wheel.
        float dx = s.Half - 0.62f, dz = s.Front - s.Rake * 0.3f - 0.95f, seatY = s.Floor + 0.45f;
        Parts.Visual(t, "Dashboard", VehicleMeshes.Box(new Vector3(s.Width - 0.3f, 0.35f, 0.45f)), "Dashboard",
            new Vector3(0, s.Floor + 0.85f, s.Front - s.Rake * 0.3f - 0.35f));
        // The offsets of 0.62 up and 0.42 forward come back in AddRunTimeParts, where the hand
        // targets are placed on this wheel.
        var steer = Parts.Visual(t, "Steer", VehicleMeshes.SteeringWheel(0.23f), "Trim", new Vector3(dx, seatY + 0.62f, dz + 0.42f),
            Quaternion.Euler(-35f, 0f, 0f));
        _ = steer;
        Parts.Visual(t, "DriverSeatMesh", VehicleMeshes.Box(new Vector3(0.5f, 0.12f, 0.5f)), "Seat", new Vector3(dx, seatY - 0.06f, dz - 0.15f));
        Parts.Visual(t, "DriverSeatBack", VehicleMeshes.Box(new Vector3(0.5f, 0.7f, 0.1f)), "Seat", new Vector3(dx, seatY + 0.3f, dz - 0.42f),
            Quaternion.Euler(-10f, 0, 0));
        // The view point is 0.78 above the seat, which is 1.68 m above the ground in the city bus.
        Parts.Node(t, "DriverCam", new Vector3(dx, seatY + 0.78f, dz - 0.12f));
        // The node lies on the centre line, so the mirrors below it still need the half width in
        // their x, while their y and z are small offsets from this point.
        var spion = Parts.Node(t, "Spion", new Vector3(0, s.WindowTop - 0.2f, s.Front + 0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            // The arm is 0.35 long and centred 0.12 outside the body, so it runs from 0.055 inside
            // the side to 0.295 outside, where it overlaps the mirror centred at 0.3.
            Parts.Visual(spion.transform, side < 0 ? "MirrorArmL" : "MirrorArmR", VehicleMeshes.Box(new Vector3(0.35f, 0.04f, 0.04f)), "Trim",
                new Vector3(side * (s.Half + 0.12f), 0.15f, 0));
            Parts.Visual(spion.transform, side < 0 ? "MirrorL" : "MirrorR", VehicleMeshes.Box(new Vector3(0.12f, 0.4f, 0.08f)), "Mirror",
                new Vector3(side * (s.Half + 0.3f), -0.05f, 0));
        }
    }

    static void BuildLamps(BusDesign s, Transform t)
    {
        // The head lamps share the grille's centre height, Bottom + 0.45, and stand 0.28 in from
        // each side: y 0.77 and x 0.97 either way on the city bus.
        float yHead = s.Bottom + 0.45f, xl = s.Half - 0.28f;
        // One mesh of each size is shared by several lamps, so editing a mesh in place would alter
        // every lamp that uses it.
        var head = VehicleMeshes.Lens(0.36f, 0.18f, 0.06f);
        var small = VehicleMeshes.Lens(0.16f, 0.16f, 0.06f);
        var rear = VehicleMeshes.Lens(0.18f, 0.36f, 0.06f);
        Parts.Visual(t, "HeadLamp_L", head, "HeadLamp", new Vector3(-xl, yHead, s.Front + 0.02f));
        Parts.Visual(t, "HeadLamp_R", head, "HeadLamp", new Vector3(xl, yHead, s.Front + 0.02f));
        Parts.Visual(t, "TurnSignalLeft_Front", small, "TurnSignal", new Vector3(-xl - 0.05f, yHead + 0.2f, s.Front + 0.02f));
        Parts.Visual(t, "TurnSignalRight_Front", small, "TurnSignal", new Vector3(xl + 0.05f, yHead + 0.2f, s.Front + 0.02f));
        Parts.Visual(t, "TurnSignalLeft_Side", small, "TurnSignal", new Vector3(-s.Half - 0.02f, s.ArchTop + 0.15f, s.Front - 1.2f), Quaternion.Euler(0, 90, 0));
        Parts.Visual(t, "TurnSignalRight_Side", small, "TurnSignal", new Vector3(s.Half + 0.02f, s.ArchTop + 0.15f, s.Front - 1.2f), Quaternion.Euler(0, 90, 0));
        // Rear lamps are stacked around yRear: reverse 0.28 below, tail at it, brake 0.3 above,
        // turn signal 0.52 above. On the city bus that gives 0.79, 1.07, 1.37 and 1.59 m. A
        // changed offset or lens size has to keep neighbours apart.
        float yRear = s.Bottom + 0.75f, zr = s.Rear - 0.02f;
        Parts.Visual(t, "RearLamp_L", rear, "RearLamp", new Vector3(-xl, yRear, zr));
        Parts.Visual(t, "RearLamp_R", rear, "RearLamp", new Vector3(xl, yRear, zr));
        Parts.Visual(t, "BrakeLamp_L", small, "BrakeLamp", new Vector3(-xl, yRear + 0.3f, zr));
        Parts.Visual(t, "BrakeLamp_R", small, "BrakeLamp", new Vector3(xl, yRear + 0.3f, zr));
        Parts.Visual(t, "BrakeLamp_High", VehicleMeshes.Lens(0.6f, 0.08f, 0.05f), "BrakeLamp", new Vector3(0, s.Top - 0.15f, zr));
        // Set 0.22 towards the centre line from the other lamps in the stack.
        Parts.Visual(t, "ReverseLamp_L", small, "ReverseLamp", new Vector3(-xl + 0.22f, yRear - 0.28f, zr));
        Parts.Visual(t, "ReverseLamp_R", small, "ReverseLamp", new Vector3(xl - 0.22f, yRear - 0.28f, zr));
        Parts.Visual(t, "TurnSignalLeft_Rear", small, "TurnSignal", new Vector3(-xl, yRear + 0.52f, zr));
        Parts.Visual(t, "TurnSignalRight_Rear", small, "TurnSignal", new Vector3(xl, yRear + 0.52f, zr));
    }

    /// <summary>The long-distance buses (coach and double-decker) carry the running-light strips and the rear matrix lamps.</summary>
    public static bool HasShowLights(BusDesign s) => s.Name is "Player1_Coach" or "Player2_DoubleDecker";

    // Running-light strips along both skirts and a row of nine matrix lamps under the rear window.
    static void BuildShowLights(BusDesign s, Transform t)
    {
        // The choice rests on the exact design name, so renaming a design in BusDesign without
        // updating HasShowLights drops these lamps without an error.
        if (!HasShowLights(s)) return;
        foreach (var side in new[] { -1f, 1f })
            Parts.Visual(t, side < 0 ? "RunningLight_L" : "RunningLight_R", VehicleMeshes.Box(new Vector3(0.03f, 0.05f, s.Length - 1.6f)), "RunningLight",
                new Vector3(side * (s.Half + 0.03f), s.Bottom + 0.12f, 0));
        // Numbering starts on the bus's right: lamp 1 is at x 0.68, lamp 5 at 0 and lamp 9 at
        // -0.68. The front row in BuildMods runs the opposite way in x, so in both rows lamp 1 is
        // on the right of someone facing that end.
        var row = Parts.Node(t, "MatrixLampRear", new Vector3(0, s.WindowBottom - 0.18f, s.Rear - 0.04f)).transform;
        for (int i = 0; i < 9; i++)
            Parts.Visual(row, "MatrixRear" + (i + 1), VehicleMeshes.Lens(0.12f, 0.07f, 0.04f), "MatrixLamp", new Vector3((4 - i) * 0.17f, 0, 0));
    }

    /// <summary>The minibus looks out of a pair of cartoon eyes under its windscreen.</summary>
    public static bool HasEyes(BusDesign s) => s.Name == "Player3_MiniBus";

    // Each eye: a white, a pupil that looks around ("BolaMata") and a lid ("Mata") that drops to blink.
    static void BuildEyes(BusDesign s, Transform t)
    {
        if (!HasEyes(s)) return;
        const float r = 0.16f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The parts of an eye are placed relative to this node and layered by z: white at 0,
            // pupil at 0.015, lid at 0.03. That order keeps the pupil in front of the white and
            // lets the lid cover both.
            var eye = Parts.Node(t, side < 0 ? "MataKiri" : "MataKanan", new Vector3(side * 0.5f, s.WindowBottom - 0.32f, s.Front + 0.04f));
            Parts.Visual(eye.transform, "Putih", VehicleMeshes.Box(new Vector3(2f * r, 2f * r, 0.02f)), "EyeWhite", Vector3.Zero);
            Parts.Visual(eye.transform, "BolaMata", VehicleMeshes.Box(new Vector3(0.8f * r, 0.8f * r, 0.02f)), "EyePupil", new Vector3(0, 0, 0.015f));
            Parts.Visual(eye.transform, "Kelopak", EyelidMesh(r), "EyeLid", new Vector3(0, 0, 0.03f));
        }
    }

    // A lid over the top of the eye: a thin strip open, its lower edge pulled down over the eye by blend shape 0.
    static Mesh EyelidMesh(float r)
    {
        var m = new Mesh { name = "Eyelid" };
        // The open strip covers the top tenth of the eye, from r down to 0.8 r. Vertices 0 and 1
        // form the upper edge, 2 and 3 the lower one; the blend shape below relies on this order.
        m.vertices = new[] { new Vector3(-r, r, 0), new Vector3(r, r, 0), new Vector3(r, 0.8f * r, 0), new Vector3(-r, 0.8f * r, 0) };
        m.normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        m.uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // One offset per vertex: the upper edge stays, the lower drops by 1.8 r, from 0.8 r to -r.
        // With r 0.16 it goes from 0.128 to -0.16, the bottom of the white, so full weight covers
        // the eye exactly.
        m.AddBlendShapeFrame("Close", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, -1.8f * r, 0), new Vector3(0, -1.8f * r, 0) });
        return m;
    }

    static void BuildStrobes(BusDesign s, Transform t)
    {
        // Subtracting the whole rake puts the bar behind the point where the leaning windscreen
        // meets the roof: z 5.35 on the coach. The bar is 0.12 high and raised by half of that, so
        // it rests on the roof.
        float roofZ = s.Front - s.Rake - 0.5f;
        Parts.Visual(t, "StroboAtas1_1", VehicleMeshes.Box(new Vector3(1.3f, 0.12f, 0.25f)), "Strobe", new Vector3(0, s.Top + 0.06f, roofZ));
        Parts.Visual(t, "Strobo1_1", VehicleMeshes.Box(new Vector3(0.7f, 0.08f, 0.04f)), "Strobe", new Vector3(0, s.Bottom + 0.72f, s.Front + 0.03f));
        Parts.Visual(t, "StroboBelakang_1", VehicleMeshes.Box(new Vector3(1.0f, 0.1f, 0.04f)), "Strobe", new Vector3(0, s.Top - 0.35f, s.Rear - 0.03f));
        Parts.Visual(t, "StroboRotator", VehicleMeshes.Post(0.09f, 0.16f), "Strobe", new Vector3(0, s.Top, s.Rear + 0.6f));
    }

    static void BuildDoors(BusDesign s, Transform t)
    {
        // Front passenger door on the left (kerb) side, hinged at its front edge.
        float z1 = s.Front - s.Rake * 0.3f - 0.25f, z0 = z1 - 1.15f, top = MathF.Min(s.WindowTop, s.Bottom + 2.3f);
        // The same hinge point goes to the mesh builder and to the part's position, here and for
        // the other doors, so the two must stay equal. The door's top is the lower of the window
        // top and 2.3 m above the underside: 2.62 on the city bus, but the window top, 2.5, on the
        // minibus.
        var hingeL = new Vector3(-s.Half - 0.03f, s.Bottom, z1);
        Parts.Visual(t, "Pintu_Kiri", BusMeshes.SideDoor(s, "Pintu_Kiri", -1, z0, z1, s.Bottom + 0.05f, top, hingeL), BodyMaterial(s), hingeL);
        // Driver's door on the right.
        float dz1 = s.Front - s.Rake * 0.3f - 0.3f, dz0 = dz1 - 0.8f;
        // Hinged at its front edge too. The panel starts at ArchTop - 0.2, well above the hinge
        // point's own height at the underside.
        var hingeR = new Vector3(s.Half + 0.03f, s.Bottom, dz1);
        Parts.Visual(t, "Pintu_Kanan", BusMeshes.SideDoor(s, "Pintu_Kanan", 1, dz0, dz1, s.ArchTop - 0.2f, s.WindowTop - 0.05f, hingeR), BodyMaterial(s), hingeR);
        // Engine hatch at the rear, hinged at its top edge.
        var hingeM = new Vector3(0, s.Bottom + 1.1f, s.Rear - 0.03f);
        Parts.Visual(t, "Pintu_Mesin", BusMeshes.RearHatch(s, s.Bottom + 0.1f, s.Bottom + 1.1f, hingeM), BodyMaterial(s), hingeM);
        // Luggage door low on the left side between the axles, hinged at its top edge.
        float lz0 = s.Axles[^1] + s.WheelRadius + 0.4f, lz1 = MathF.Min(s.Axles[0] - s.WheelRadius - 0.4f, lz0 + 2.2f);
        // The hinge lies midway along the door's top edge. On the city bus the door runs from z
        // -1.55 to 0.65, its full 2.2 m, so the hinge is at -0.45.
        var hingeB = new Vector3(-s.Half - 0.03f, s.ArchTop - 0.05f, (lz0 + lz1) * 0.5f);
        // The doors swing about their pivot's own x axis: this pivot is turned so that axis runs along the
        // bus, and the door lifts outward instead of tipping forward.
        var pivot = Parts.Node(t, "Pintu_Bagasi", hingeB, Quaternion.Euler(0, -90, 0));
        // The panel's quarter turn cancels the pivot's, so a mesh laid out in the bus's axes keeps
        // its direction while the pivot's x axis runs lengthwise. Changing one angle without the
        // other turns the closed door out of the body side.
        Parts.Visual(pivot.transform, "Panel", BusMeshes.SideDoor(s, "Pintu_Bagasi", -1, lz0, lz1, s.Bottom + 0.08f, s.ArchTop - 0.05f, hingeB), BodyMaterial(s),
            Vector3.Zero, Quaternion.Euler(0, 90, 0));
    }

    static void BuildWipers(BusDesign s, Transform t)
    {
        // The window's lower edge decides the height on all four designs; the second value only
        // takes over when that edge is within 0.3 m of the roof.
        float yS = MathF.Min(s.WindowBottom, s.Top - 0.3f);
        var wiper = Parts.Node(t, "Wiper", new Vector3(0, yS + 0.08f, s.Front + 0.05f));
        var blade = VehicleMeshes.Box(new Vector3(0.03f, 0.9f, 0.03f));
        // The blade is 0.9 long and centred 0.42 above the wiper node, so its lower end is close
        // to the node's height. Both blades lean by the same signed angle and so stay parallel.
        Parts.Visual(wiper.transform, "wiper-kiri", blade, "Trim", new Vector3(-s.Half * 0.45f, 0.42f, 0), Quaternion.Euler(0, 0, 18));
        Parts.Visual(wiper.transform, "wiper-kanan", blade, "Trim", new Vector3(s.Half * 0.45f, 0.42f, 0), Quaternion.Euler(0, 0, 18));
        var sound = Parts.Node(wiper.transform, "wiper_Suara", Vector3.Zero);
        // Starts inactive, so the node does nothing until other code activates it.
        sound.SetActive(false);
    }

    /// <summary>Suspension travel of a bus wheel, m.</summary>
    public const float Suspension = 0.3f;

    /// <summary>The visual wheel names in axle order (front pair, rear pair, tag pair).</summary>
    public static string[] WheelNames(BusDesign s) => s.Axles.Length > 2
        ? new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR", "WheelRL2", "WheelRR2" }
        : new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>Local position of wheel <paramref name="i"/>.</summary>
    public static Vector3 WheelPosition(BusDesign s, int i)
    {
        // Even indices are left wheels and odd ones right, two per axle, so i must be below twice
        // the axle count. The tyre's outer face ends 0.02 outside the body. City bus wheel 3: x =
        // 1.25 - 0.16 + 0.02 = 1.11, y 0.5, z = Axles[1] = -2.45. A height equal to the radius
        // makes the tyre just touch the ground.
        float x = (i % 2 == 0 ? -1f : 1f) * (s.Half - s.TyreWidth * 0.5f + 0.02f);
        return new Vector3(x, s.WheelRadius, s.Axles[i / 2]);
    }

    static void BuildWheels(BusDesign s, Transform t)
    {
        var wheels = Parts.Node(t, "Wheels", Vector3.Zero);
        var brakes = Parts.Node(wheels.transform, "Brakes", Vector3.Zero);
        // There are six names for more than two axles and four otherwise, so a design needs at
        // least two axles, or WheelPosition reads past the end of the array.
        var names = WheelNames(s);
        // The factor is relative to a wheel of radius 0.5: 0.84 on the minibus, 1.04 on the coach.
        // It is applied to y and z only, which leaves the rim's width along the axle unchanged.
        float rimScale = s.WheelRadius / 0.5f;
        for (int i = 0; i < names.Length; i++)
        {
            var pos = WheelPosition(s, i);
            bool right = pos.X > 0;
            var wheel = Parts.Visual(wheels.transform, names[i], VehicleMeshes.Tyre(s.WheelRadius, s.TyreWidth), "Tyre", pos);
            // A child of the tyre, so it turns with it. The left rim is turned half round and
            // shifted the other way, making the two sides mirror each other with a 0.02 shift
            // outward.
            var rim = Parts.Visual(wheel.transform, "Rim", VehicleMeshes.Rim(0), "Rims",
                new Vector3(right ? 0.02f : -0.02f, 0, 0), right ? Quaternion.identity : Quaternion.Euler(0, 180, 0));
            rim.transform.localScale = new Vector3(1, rimScale, rimScale);
            // Indices 0 to 3 are the first two axles; the coach's third axle gets no callipers.
            if (i < 4)
            {
                // Cuts off the five letters of "Wheel", so "WheelRL" gives "CalliperRL". A wheel
                // name with a different prefix length would break this.
                string c = "Calliper" + names[i][5..];
                // Parented to the brakes node rather than the wheel, so a spinning wheel does not
                // carry it round. It sits 0.12 inward of the wheel centre, 0.1 up and 0.18 back.
                Parts.Visual(brakes.transform, c, VehicleMeshes.Calliper(), "Calliper",
                    pos + new Vector3(right ? -0.12f : 0.12f, 0.1f, -0.18f));
            }
        }
    }

    static void BuildMods(BusDesign s, Transform parent)
    {
        // Option nodes are named by group and number. Where option 0 means nothing fitted, an
        // empty node still holds that number, so each number in a group has an object.
        var mods = Parts.Node(parent, "Mods", Vector3.Zero).transform;
        float roofZ = 0f, y = s.Top;
        // Roof rack: none, rails, rails with luggage.
        Parts.Node(mods, "RoofRack_0", Vector3.Zero);
        var rack1 = Parts.Node(mods, "RoofRack_1", new Vector3(0, y, roofZ)).transform;
        var rack2 = Parts.Node(mods, "RoofRack_2", new Vector3(0, y, roofZ)).transform;
        // Both racks get their own rails, because the luggage version is a complete alternative
        // and not an addition to the plain one.
        foreach (var r in new[] { rack1, rack2 })
            foreach (var side in new[] { -1f, 1f })
                Parts.Visual(r, side < 0 ? "RailL" : "RailR", VehicleMeshes.Box(new Vector3(0.06f, 0.12f, s.Length * 0.45f)), "Chrome",
                    new Vector3(side * (s.Half - 0.25f), 0.06f, 0));
        // The bags lie on a diagonal around the rack's centre: (-0.5, -1.1), (0, 0) and (0.5, 1.1)
        // in x and z. Each uses its own numbered luggage material.
        for (int i = 0; i < 3; i++)
            Parts.Visual(rack2, "Bag" + i, VehicleMeshes.Box(new Vector3(0.9f, 0.35f, 0.8f)), "Luggage" + i, new Vector3((i - 1) * 0.5f, 0.2f, (i - 1) * 1.1f));
        // Light bar: none, bar, round lamps.
        float barZ = s.Front - s.Rake - 0.25f;
        Parts.Node(mods, "LightBar_0", Vector3.Zero);
        var bar1 = Parts.Node(mods, "LightBar_1", new Vector3(0, y + 0.05f, barZ)).transform;
        Parts.Visual(bar1, "Bar", VehicleMeshes.Box(new Vector3(s.Width * 0.8f, 0.1f, 0.12f)), "HeadLamp", Vector3.Zero);
        var bar2 = Parts.Node(mods, "LightBar_2", new Vector3(0, y + 0.12f, barZ)).transform;
        // Subtracting 1.5 centres four lamps on the node: x -0.675, -0.225, 0.225 and 0.675.
        for (int i = 0; i < 4; i++)
            Parts.Visual(bar2, "Spot" + i, VehicleMeshes.Lens(0.22f, 0.22f, 0.1f), "HeadLamp", new Vector3((i - 1.5f) * 0.45f, 0, 0));
        // Bumpers: standard (free), sport, bull bar / standard, diffuser.
        float zb = s.Front + 0.08f, zr = s.Rear - 0.08f, yb = s.Bottom + 0.12f;
        // Option 0 is a real part here, unlike the empty zero options of the other groups.
        Parts.Visual(mods, "FrontBumper_0", VehicleMeshes.Box(new Vector3(s.Width + 0.04f, 0.28f, 0.2f)), "Trim", new Vector3(0, yb, zb));
        var fb1 = Parts.Visual(mods, "FrontBumper_1", VehicleMeshes.Box(new Vector3(s.Width + 0.08f, 0.34f, 0.3f)), "Chrome", new Vector3(0, yb, zb + 0.04f));
        _ = fb1;
        // The bull bar has several pieces, so they hang under one node and can be handled as a
        // single option.
        var fb2 = Parts.Node(mods, "FrontBumper_2", new Vector3(0, yb, zb + 0.1f)).transform;
        Parts.Visual(fb2, "Beam", VehicleMeshes.Box(new Vector3(s.Width, 0.1f, 0.1f)), "Chrome", new Vector3(0, 0.1f, 0));
        for (int i = 0; i < 4; i++)
            Parts.Visual(fb2, "Post" + i, VehicleMeshes.Box(new Vector3(0.08f, 0.6f, 0.08f)), "Chrome", new Vector3((i - 1.5f) * 0.55f, 0.3f, 0.02f));
        Parts.Visual(mods, "RearBumper_0", VehicleMeshes.Box(new Vector3(s.Width + 0.04f, 0.28f, 0.2f)), "Trim", new Vector3(0, yb, zr));
        Parts.Visual(mods, "RearBumper_1", VehicleMeshes.Box(new Vector3(s.Width + 0.08f, 0.4f, 0.28f)), "Chrome", new Vector3(0, yb + 0.04f, zr - 0.04f));
        // Matrix lamps: none, a row of nine under the windscreen.
        Parts.Node(mods, "MatrixLamp_0", Vector3.Zero);
        // Lamp 1 is at x -0.8 and lamp 9 at 0.8, the reverse of the rear row's direction.
        var mx = Parts.Node(mods, "MatrixLamp_1", new Vector3(0, s.Bottom + 0.95f, s.Front + 0.04f)).transform;
        for (int i = 0; i < 9; i++)
            Parts.Visual(mx, "Matrix" + (i + 1), VehicleMeshes.Lens(0.14f, 0.08f, 0.04f), "MatrixLamp", new Vector3((i - 4) * 0.2f, 0, 0));
    }

    /// <summary>Named run-time parts that the game's components find or move: colliders, seat, zones, sockets.</summary>
    static void AddRunTimeParts(BusDesign s, GameObject root, int index)
    {
        // These nodes hang on the root, not the model. The point passed to the body with the mass
        // lies a fifth of the way from the origin to the midpoint of the first and last axles: on
        // the city bus z = 0.55 * 0.2 = 0.11.
        var t = root.transform;
        // The body and its wheels; the set-up tool adds the body box and puts the wheels on their layer.
        ContentPhysics.Body(root, s.Mass, new Vector3(0, s.Bottom + 0.55f, (s.Axles[0] + s.Axles[^1]) * 0.5f * 0.2f), 0.02f, 0.5f);
        var colliders = Parts.Node(t, "WheelColliders", Vector3.Zero);
        var names = WheelNames(s);
        for (int i = 0; i < names.Length; i++)
        {
            // Raised above the visual wheel by half the suspension travel, 0.15 m: on the city bus
            // the collider node is at y 0.65 and the wheel at 0.5.
            var wc = Parts.Node(colliders.transform, names[i] + "_Collider", WheelPosition(s, i) + new Vector3(0, Suspension * 0.5f, 0));
            // The bus's mass is shared equally between the wheels: 11000 / 4 = 2750 kg on the city
            // bus, 13500 / 6 = 2250 kg on the coach.
            ContentPhysics.Wheel(wc, s.WheelRadius, Suspension, 60f, s.Mass / names.Length, 0.35f);
        }
        Parts.Node(t, "Audio", new Vector3(0, 1.2f, s.Rear + 1.5f));
        // Turned half round so that its forward axis points out behind the bus.
        Parts.Node(t, "Exhaust", new Vector3(-s.Half + 0.4f, s.Bottom + 0.1f, s.Rear - 0.05f), Quaternion.Euler(0, 180, 0));
        var online = Parts.Node(t, "OnlineOnly", new Vector3(0, s.Top + 0.8f, 0));
        Parts.Node(online.transform, "NameLabel", Vector3.Zero);
        // Switching off this node also hides the label below it, until other code activates the
        // parent.
        online.SetActive(false);
        // Door zone by the front passenger door.
        float z1 = s.Front - s.Rake * 0.3f - 0.25f;
        // z1 repeats the door's front edge from BuildDoors, and 0.6 behind it is about the middle
        // of the 1.15 m door. The box reaches from 0.1 to 1.7 m outside the body and from the
        // ground to 2 m, so moving the door means moving this zone too.
        var door = Parts.Node(t, "DoorSensor", new Vector3(-s.Half - 0.9f, 1f, z1 - 0.6f));
        door.tag = "BikeTrigger";
        ContentPhysics.Box(door, Vector3.Zero, new Vector3(1.6f, 2f, 2.2f), trigger: true);
        // Stands inside the door zone, 1.2 m out from the body, with its forward axis pointing
        // away from the bus.
        Parts.Node(t, "PersonPoint", new Vector3(-s.Half - 1.2f, 0.05f, z1 - 0.6f), Quaternion.Euler(0, -90, 0));
        // The driver: the avatar object sits on the seat; the model goes under "Model".
        float dx = s.Half - 0.62f, dz = s.Front - s.Rake * 0.3f - 0.95f, seatY = s.Floor + 0.45f;
        // The same point as the centre of the seat cushion in x and z, with y on the cushion's
        // upper face.
        var driver = Parts.Node(t, "Driver", new Vector3(dx, seatY, dz - 0.15f));
        Parts.Node(driver.transform, "Model", Vector3.Zero);
        var comm = Parts.Node(driver.transform, "Communicator", new Vector3(0, 2.1f, 0));
        comm.SetActive(false);
        // The hand targets are children of the driver, so the wheel's position is made relative to
        // it. The bus's measurements cancel out, leaving (0, 0.62, 0.57) on every design, and the
        // hands go 0.2 to either side.
        var steerAt = new Vector3(dx, seatY + 0.62f, dz + 0.42f) - driver.transform.localPosition;
        Parts.Node(driver.transform, "IK_HandL", steerAt + new Vector3(-0.2f, 0, 0));
        Parts.Node(driver.transform, "IK_HandR", steerAt + new Vector3(0.2f, 0, 0));
        // The seat is 0.45 above the floor, so the local height is -0.45 + 0.08 = -0.37, which
        // keeps the feet 0.08 above the driver's floor whatever its height.
        Parts.Node(driver.transform, "IK_FootL", new Vector3(-0.15f, -seatY + s.Floor + 0.08f, 0.75f));
        Parts.Node(driver.transform, "IK_FootR", new Vector3(0.15f, -seatY + s.Floor + 0.08f, 0.75f));
        _ = index;
    }
}
