/*
 * Builds jointed box-and-ellipsoid figures and the animation controller that moves them. Build
 * turns a Look into a tree of named joints, each carrying its own mesh, and puts an Animator with
 * the shared Controller on the root. BuildController describes the states as motions of joints
 * addressed by name, so the names passed to Limb and those passed to M must stay the same,
 * including the L and R endings. Sizes and colours are baked into meshes requested per avatar and
 * part, while the motions are common to all the avatars.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Animation;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>
/// The avatars of "Character/": jointed figures coloured by vertex paint, and the one animator controller
/// they share (idle, walk, drive pose, jump and dances, driven by "DriveBike", "jump", "speed" and "steer").
/// </summary>
public static class AvatarTemplates
{
    /// <summary>How one avatar looks.</summary>
    public sealed class Look
    {
        /// <summary>Template name.</summary>
        public string Name = "";
        /// <summary>Colours of skin, shirt, trousers, shoes and headwear.</summary>
        public Color Skin, Shirt, Trousers, Shoes, Hat;
        /// <summary>Headwear: 0 cap, 1 long hair, 2 wide hat, 3 helmet.</summary>
        public int Headwear;
        /// <summary>Overall height factor.</summary>
        public float Height = 1f;
    }

    /// <summary>The avatars in "Character/" order.</summary>
    public static readonly Look[] Looks =
    {
        new() { Name = "Avatar00_Driver", Skin = new(0.85f, 0.66f, 0.5f), Shirt = new(0.15f, 0.3f, 0.7f), Trousers = new(0.12f, 0.12f, 0.18f), Shoes = new(0.1f, 0.07f, 0.05f), Hat = new(0.1f, 0.2f, 0.5f), Headwear = 0 },
        new() { Name = "Avatar01_Ayu", Skin = new(0.76f, 0.56f, 0.42f), Shirt = new(0.85f, 0.2f, 0.3f), Trousers = new(0.25f, 0.3f, 0.55f), Shoes = new(0.95f, 0.95f, 0.95f), Hat = new(0.1f, 0.06f, 0.04f), Headwear = 1, Height = 0.94f },
        new() { Name = "Avatar02_Budi", Skin = new(0.6f, 0.42f, 0.3f), Shirt = new(0.2f, 0.6f, 0.3f), Trousers = new(0.45f, 0.35f, 0.25f), Shoes = new(0.2f, 0.15f, 0.1f), Hat = new(0.85f, 0.75f, 0.45f), Headwear = 2, Height = 1.05f },
        new() { Name = "Avatar03_Rider", Skin = new(0.9f, 0.72f, 0.58f), Shirt = new(1f, 0.55f, 0.1f), Trousers = new(0.2f, 0.2f, 0.22f), Shoes = new(0.1f, 0.1f, 0.1f), Hat = new(0.95f, 0.95f, 0.95f), Headwear = 3 },
    };

    /// <summary>
    /// Built on the first read of Controller and then kept. The avatars hold this same object, so a
    /// change to its states or transitions reaches all of them.
    /// </summary>
    static AnimatorController? controller;

    /// <summary>The shared controller.</summary>
    public static AnimatorController Controller => controller ??= BuildController();

    /// <summary>Builds one avatar template (inside a template scope).</summary>
    public static GameObject Build(Look look)
    {
        // Scales joint positions and mesh sizes alike, so limbs still meet at their joints. With
        // Height 0.94 the hips stand at 0.893 instead of 0.95.
        float k = look.Height;
        var root = new GameObject(look.Name);
        var t = root.transform;
        // Each position is relative to the parent joint, so turning a joint carries everything
        // below it. Going up at k = 1, the head joint lies at 0.95 + 0.08 + 0.28 + 0.2 + 0.06 =
        // 1.57.
        var hips = Limb(t, "Hips", new Vector3(0, 0.95f * k, 0), Seg(look, "Hips", new Vector3(0.34f, 0.16f, 0.2f) * k, look.Trousers, 0f));
        var spine = Limb(hips.transform, "Spine", new Vector3(0, 0.08f * k, 0), Seg(look, "Spine", new Vector3(0.36f, 0.3f, 0.21f) * k, look.Shirt, -1f));
        var chest = Limb(spine.transform, "Chest", new Vector3(0, 0.28f * k, 0), Seg(look, "Chest", new Vector3(0.4f, 0.2f, 0.23f) * k, look.Shirt, -1f));
        var neck = Limb(chest.transform, "Neck", new Vector3(0, 0.2f * k, 0), Seg(look, "Neck", new Vector3(0.09f, 0.07f, 0.09f) * k, look.Skin, -1f));
        Limb(neck.transform, "Head", new Vector3(0, 0.06f * k, 0), HeadMesh(look));
        // The side is both the sign of the x offset and the source of the L or R ending. Arms hang
        // from the chest and legs from the hips, so bending the spine moves the arms but leaves
        // the legs in place.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upper = Limb(chest.transform, "UpperArm" + s, new Vector3(side * 0.25f * k, 0.17f * k, 0), Seg(look, "UpperArm", new Vector3(0.1f, 0.3f, 0.1f) * k, look.Shirt, 1f));
            // Each lower joint sits at the bottom end of the segment above it: the upper arm is
            // 0.3 long, so the forearm starts at -0.3. Change a length and the next offset
            // together.
            var fore = Limb(upper.transform, "Forearm" + s, new Vector3(0, -0.3f * k, 0), Seg(look, "Forearm", new Vector3(0.085f, 0.27f, 0.085f) * k, look.Skin, 1f));
            Limb(fore.transform, "Hand" + s, new Vector3(0, -0.27f * k, 0), Seg(look, "Hand", new Vector3(0.08f, 0.09f, 0.05f) * k, look.Skin, 1f));
            var thigh = Limb(hips.transform, "UpperLeg" + s, new Vector3(side * 0.1f * k, -0.04f * k, 0), Seg(look, "UpperLeg", new Vector3(0.14f, 0.44f, 0.15f) * k, look.Trousers, 1f));
            var shin = Limb(thigh.transform, "LowerLeg" + s, new Vector3(0, -0.44f * k, 0), Seg(look, "LowerLeg", new Vector3(0.12f, 0.42f, 0.12f) * k, look.Trousers, 1f));
            Limb(shin.transform, "Foot" + s, new Vector3(0, -0.42f * k, 0), FootMesh(look));
        }
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller;
        // In the driving scene the driver object's animator drives the model instead.
        root.AddComponent<Trayek.Game.Driving.Avatar.DisableAnimator>();
        return root;
    }

    /// <summary>
    /// Makes one joint: a node at the local position with its mesh attached, returned so the next
    /// joint can hang from it.
    /// </summary>
    static GameObject Limb(Transform parent, string name, Vector3 pos, Mesh mesh)
    {
        var go = Parts.Node(parent, name, pos);
        Parts.AddMesh(go, mesh, "Avatar");
        return go;
    }

    /// <summary>A segment box hanging below (down = 1), standing above (down = -1) or centred on (0) its joint.</summary>
    static Mesh Seg(Look look, string part, Vector3 size, Color c, float down) => VehicleMeshes.Cached($"{look.Name}{part}", () =>
    {
        var b = new MeshBuilder { Paint = c };
        // Shifts the box by half its height so that the joint lies at its end. A 0.3 long upper
        // arm with down = 1 is centred at -0.15 and reaches from 0 to -0.3. The cache key above
        // has no side because left and right use the same shape, but it needs the avatar's name
        // because size and colour differ.
        b.Box(new Vector3(0, -down * size.Y * 0.5f, 0), size);
        return b.Build(part);
    });

    /// <summary>
    /// Builds head, eyes and headwear as one mesh. Paint applies to the shapes added after it, so
    /// the order of colour and shape calls matters. The face looks along +Z: eyes, cap peak and
    /// visor have positive z, the long hair negative.
    /// </summary>
    static Mesh HeadMesh(Look look) => VehicleMeshes.Cached(look.Name + "Head", () =>
    {
        float k = look.Height;
        var b = new MeshBuilder { Paint = look.Skin };
        b.Ellipsoid(new Vector3(0, 0.13f * k, 0), new Vector3(0.11f, 0.13f, 0.12f) * k, 6, 10);
        b.Paint = new Color(0.05f, 0.05f, 0.05f);
        b.Box(new Vector3(-0.04f * k, 0.15f * k, 0.11f * k), new Vector3(0.025f, 0.025f, 0.02f) * k);
        b.Box(new Vector3(0.04f * k, 0.15f * k, 0.11f * k), new Vector3(0.025f, 0.025f, 0.02f) * k);
        b.Paint = look.Hat;
        switch (look.Headwear)
        {
            case 0: // cap with a peak
                b.Ellipsoid(new Vector3(0, 0.2f * k, 0), new Vector3(0.12f, 0.07f, 0.125f) * k, 4, 10);
                b.Box(new Vector3(0, 0.2f * k, 0.14f * k), new Vector3(0.2f, 0.02f, 0.1f) * k);
                break;
            case 1: // long hair
                b.Ellipsoid(new Vector3(0, 0.16f * k, -0.02f * k), new Vector3(0.125f, 0.14f, 0.12f) * k, 6, 10);
                b.Box(new Vector3(0, 0.02f * k, -0.08f * k), new Vector3(0.22f, 0.26f, 0.06f) * k);
                break;
            case 2: // wide hat
                b.Cylinder(new Vector3(0, 0.22f * k, 0), Vector3.UnitY, 0.24f * k, 0.02f * k, 14);
                b.Frustum(new Vector3(0, 0.27f * k, 0), Vector3.UnitY, 0.12f * k, 0.08f * k, 0.1f * k, 12);
                break;
            // Catches every Headwear value other than 0, 1 and 2, not just 3.
            default: // helmet with visor
                b.Ellipsoid(new Vector3(0, 0.15f * k, 0), new Vector3(0.14f, 0.15f, 0.145f) * k, 6, 12);
                b.Paint = new Color(0.1f, 0.12f, 0.2f);
                b.Box(new Vector3(0, 0.14f * k, 0.13f * k), new Vector3(0.2f, 0.07f, 0.03f) * k);
                break;
        }
        return b.Build("Head");
    });

    static Mesh FootMesh(Look look) => VehicleMeshes.Cached(look.Name + "Foot", () =>
    {
        float k = look.Height;
        var b = new MeshBuilder { Paint = look.Shoes };
        // Moved forward by 0.05 so the toes reach further than the heel: at k = 1 the foot runs
        // from z = -0.08 to 0.18 around the ankle.
        b.Box(new Vector3(0, -0.04f * k, 0.05f * k), new Vector3(0.12f, 0.08f, 0.26f) * k);
        return b.Build("Foot");
    });

    /// <summary>
    /// Shorthand for one joint's motion. A call with just a joint and a pose holds that pose, since
    /// swing and bob default to zero; the poses and swings are angles in degrees.
    /// </summary>
    static JointMotion M(string joint, Vector3 pose, Vector3 swing = default, float cycles = 1f, float phase = 0f, Vector3 offset = default, Vector3 bob = default, JointMotionShape shape = JointMotionShape.Sine)
        => new() { joint = joint, pose = pose, swing = swing, cycles = cycles, phase = phase, offset = offset, bob = bob, shape = shape };

    /// <summary>
    /// The threshold matters for the Greater and Less comparisons; the If and IfNot conditions on
    /// bools leave it at 0.
    /// </summary>
    static AnimatorCondition C(string p, AnimatorConditionMode m, float th = 0f) => new() { parameter = p, mode = m, threshold = th };

    static AnimatorController BuildController()
    {
        var c = new AnimatorController { name = "AvatarController" };
        // These starting values satisfy neither the drive, jump nor walk condition, so an
        // untouched avatar stays in Idle.
        c.bools["DriveBike"] = false; c.bools["jump"] = false;
        c.floats["speed"] = 0f; c.floats["steer"] = 0f;
        var X = Vector3.UnitX; var Z = Vector3.UnitZ;
        c.states.Add(new AnimatorState { name = "Idle", length = 3f, motions = new[]
        {
            M("Spine", Vector3.Zero, X * 2f), M("UpperArmL", new Vector3(0, 0, -4f), Z * 2f), M("UpperArmR", new Vector3(0, 0, 4f), Z * -2f),
        } });
        // The legs are half a cycle apart, and each arm shares the phase of the opposite leg.
        // Knees rest at 18 degrees and swing by 18, so they move between 0 and 36 and do not bend
        // backwards. The hips bob twice per cycle, once for each step.
        c.states.Add(new AnimatorState { name = "Walk", length = 0.9f, motions = new[]
        {
            M("UpperLegL", Vector3.Zero, X * 28f), M("UpperLegR", Vector3.Zero, X * 28f, phase: 0.5f),
            M("LowerLegL", new Vector3(18f, 0, 0), X * 18f, phase: 0.25f), M("LowerLegR", new Vector3(18f, 0, 0), X * 18f, phase: 0.75f),
            M("UpperArmL", Vector3.Zero, X * 24f, phase: 0.5f), M("UpperArmR", Vector3.Zero, X * 24f),
            M("ForearmL", new Vector3(-15f, 0, 0)), M("ForearmR", new Vector3(-15f, 0, 0)),
            M("Hips", Vector3.Zero, bob: new Vector3(0, 0.025f, 0), cycles: 2f),
        } });
        // A seated pose. Thighs turn forward by 85 degrees and knees back by 80, which leaves the
        // shins about 5 degrees from vertical. The hip offset is not scaled by Height, because one
        // controller serves all the figures.
        c.states.Add(new AnimatorState { name = "Drive", length = 2f, motions = new[]
        {
            M("Hips", Vector3.Zero, offset: new Vector3(0, -0.85f, 0)),
            M("UpperLegL", new Vector3(-85f, 0, 0)), M("UpperLegR", new Vector3(-85f, 0, 0)),
            M("LowerLegL", new Vector3(80f, 0, 0)), M("LowerLegR", new Vector3(80f, 0, 0)),
            M("UpperArmL", new Vector3(-55f, 0, 8f)), M("UpperArmR", new Vector3(-55f, 0, -8f)),
            M("ForearmL", new Vector3(-30f, 0, 0)), M("ForearmR", new Vector3(-30f, 0, 0)),
            M("Head", Vector3.Zero, Vector3.UnitY * 6f, cycles: 0.5f),
        } });
        // Does not loop, and is left through its exit-time transition below unless driving starts
        // first.
        c.states.Add(new AnimatorState { name = "Jump", length = 0.7f, loop = false, motions = new[]
        {
            M("UpperLegL", Vector3.Zero, X * -45f, shape: JointMotionShape.Pulse), M("UpperLegR", Vector3.Zero, X * -45f, shape: JointMotionShape.Pulse),
            M("LowerLegL", Vector3.Zero, X * 70f, shape: JointMotionShape.Pulse), M("LowerLegR", Vector3.Zero, X * 70f, shape: JointMotionShape.Pulse),
            M("UpperArmL", Vector3.Zero, new Vector3(-150f, 0, -20f), shape: JointMotionShape.Pulse), M("UpperArmR", Vector3.Zero, new Vector3(-150f, 0, 20f), shape: JointMotionShape.Pulse),
        } });
        // The raised arms have mirrored poses but equal swings, so they sway to the same side: at
        // full swing the left is at -125 and the right at 175.
        c.states.Add(new AnimatorState { name = "Dance 1", length = 1f, motions = new[]
        {
            M("UpperArmL", new Vector3(0, 0, -150f), Z * 25f), M("UpperArmR", new Vector3(0, 0, 150f), Z * 25f),
            M("ForearmL", Vector3.Zero, Z * -30f, phase: 0.25f), M("ForearmR", Vector3.Zero, Z * 30f, phase: 0.25f),
            M("Hips", Vector3.Zero, Z * 8f, bob: new Vector3(0, 0.04f, 0), cycles: 2f),
        } });
        // Arms and legs alternate left and right by half a cycle; the legs and head run at twice
        // the pace of the twisting hips.
        c.states.Add(new AnimatorState { name = "Dance 2", length = 1.2f, motions = new[]
        {
            M("Hips", Vector3.Zero, Vector3.UnitY * 35f, bob: new Vector3(0.05f, 0, 0)),
            M("UpperArmL", new Vector3(-80f, 0, 0), X * 40f), M("UpperArmR", new Vector3(-80f, 0, 0), X * 40f, phase: 0.5f),
            M("UpperLegL", Vector3.Zero, X * 20f, cycles: 2f), M("UpperLegR", Vector3.Zero, X * 20f, cycles: 2f, phase: 0.5f),
            M("Head", Vector3.Zero, X * 15f, cycles: 2f),
        } });
        // Both legs bend in step for a bounce. The half-cycle phase reverses the right arm's sine,
        // so the arms flap as mirror images: when the left is at -150 the right is at 150.
        c.states.Add(new AnimatorState { name = "Dance 3", length = 0.8f, motions = new[]
        {
            M("Hips", Vector3.Zero, bob: new Vector3(0, 0.12f, 0), cycles: 2f),
            M("UpperLegL", new Vector3(-20f, 0, 0), X * -25f, cycles: 2f), M("UpperLegR", new Vector3(-20f, 0, 0), X * -25f, cycles: 2f),
            M("LowerLegL", new Vector3(30f, 0, 0), X * 30f, cycles: 2f), M("LowerLegR", new Vector3(30f, 0, 0), X * 30f, cycles: 2f),
            M("UpperArmL", new Vector3(0, 0, -90f), Z * -60f), M("UpperArmR", new Vector3(0, 0, 90f), Z * -60f, phase: 0.5f),
        } });
        // Both comparisons are strict, so at exactly 0.1 neither holds and the current state
        // stays.
        var walkOn = C("speed", AnimatorConditionMode.Greater, 0.1f);
        var walkOff = C("speed", AnimatorConditionMode.Less, 0.1f);
        var drive = C("DriveBike", AnimatorConditionMode.If);
        var noDrive = C("DriveBike", AnimatorConditionMode.IfNot);
        var jump = C("jump", AnimatorConditionMode.If);
        // Includes Jump, so getting on a vehicle can cut a jump short without waiting for its end.
        foreach (var from in new[] { "Idle", "Walk", "Jump" })
            c.transitions.Add(new AnimatorTransition { from = from, to = "Drive", conditions = new[] { drive }, duration = 0.2f });
        c.transitions.Add(new AnimatorTransition { from = "Drive", to = "Idle", conditions = new[] { noDrive }, duration = 0.2f });
        // Requiring noDrive keeps this from competing with the Drive transition when both bools
        // are set.
        foreach (var from in new[] { "Idle", "Walk" })
            c.transitions.Add(new AnimatorTransition { from = from, to = "Jump", conditions = new[] { jump, noDrive }, duration = 0.08f });
        c.transitions.Add(new AnimatorTransition { from = "Jump", to = "Idle", hasExitTime = true });
        c.transitions.Add(new AnimatorTransition { from = "Idle", to = "Walk", conditions = new[] { walkOn } });
        c.transitions.Add(new AnimatorTransition { from = "Walk", to = "Idle", conditions = new[] { walkOff } });
        // No transition here leads into a dance, so a dance has to be started by playing its state
        // by name. Moving or jumping ends it.
        foreach (var d in new[] { "Dance 1", "Dance 2", "Dance 3" })
        {
            c.transitions.Add(new AnimatorTransition { from = d, to = "Walk", conditions = new[] { walkOn } });
            c.transitions.Add(new AnimatorTransition { from = d, to = "Jump", conditions = new[] { jump } });
        }
        return c;
    }
}
