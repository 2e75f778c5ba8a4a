/*
 * Runs the driver avatar through its life on a bus: seated, getting out, walking, jumping, being
 * followed by a camera and getting back in. Spawn registers the templates, loads a small scene and
 * instantiates a bus, and returns the objects the tests need as a Rig. Tests then step frames so
 * that physics and the avatar's own updates take effect, switch state with turunKendaraan (out)
 * and naikKendaraan (in), and feed the controls through ScriptedInput. Script frames are absolute,
 * so tests that add input after stepping start it from Time.frameCount.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Avatar;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Avatar;

/// <summary>The bus's driver avatar on a flat ground: getting out and in, walking with the joystick axes.</summary>
public class AvatarTests
{
    /// <summary>
    /// The handles a test works with, all filled in by Spawn; the null! initialisers only quiet the
    /// compiler.
    /// </summary>
    sealed class Rig
    {
        public GameObject Bus = null!;
        public CharacterManager Avatar = null!;
        public Transform Camera = null!;
    }

    /// <summary>A bus on flat ground in a scene of the given name, with a main camera behind it looking along +z.</summary>
    static Rig Spawn(string scene = "Play", string mode = "Offline")
    {
        // Templates have to be registered before the decorator's first one is picked below, and
        // the reset keeps bus templates from an earlier test out of this one.
        ContentTemplates.Register();
        BusTemplates.Reset();
        BusDecorator.Register();
        var template = BusDecorator.Templates()[0];
        SceneManager.Register(scene, _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            // One metre thick and centred at -0.5, so the walking surface lies exactly at y = 0,
            // which the height checks rely on.
            box.size = new Vector3(400f, 1f, 400f);
            box.center = new Vector3(0f, -0.5f, 0f);
            var cam = new GameObject("Main Camera") { tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 3f, -12f);
        });
        // Saved before the scene loads and the bus is created, so that both start up with the
        // wanted game type.
        PlayerPrefs.SetString(SavedKeys.GameType, mode);
        SceneManager.LoadSceneNow(scene);
        // Spawned 1.2 m up, so tests run some frames first to let the bus settle.
        var bus = EngineObject.Instantiate(template, new Vector3(0f, 1.2f, 0f), Quaternion.identity);
        bus.SetActive(true);
        // The avatar search includes inactive children, and the camera is found by its tag, as the
        // scene callback keeps no reference to it.
        return new Rig
        {
            Bus = bus,
            Avatar = bus.GetComponentInChildren<CharacterManager>(true)!,
            Camera = GameObject.FindWithTag(Tags.MainCamera)!.transform,
        };
    }

    static TestEngine NewEngine() => new(new PhysicsSystem());

    [Fact]
    public void Driver_sits_untagged_in_the_seat_with_a_model_and_the_walking_parts_off()
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(30);
        var a = r.Avatar;
        Assert.True(a.Driving);
        Assert.Equal(Tags.Untagged, a.gameObject.tag);
        // The Player tag is on the bus while the avatar is seated; the avatar itself takes it only
        // when it gets out.
        Assert.Equal(Tags.Player, r.Bus.tag);
        Assert.Equal(r.Bus.transform, a.transform.parent);
        // myPosition is the seat position in the bus's local space, so this holds wherever the bus
        // has settled.
        Assert.True(Vector3.Distance(a.myPosition, a.transform.localPosition) < 1e-4f);
        Assert.NotNull(a.Character);
        Assert.True(a.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(a.GetComponent<CapsuleCollider>()!.enabled);
        Assert.False(a.GetComponent<CharacterController>()!.enabled);
        Assert.False(a.GetComponent<CharacterInput>()!.enabled);
        Assert.True(a.animator!.GetBool(CharacterManager.DriveFlag));
        // The model's own animator is off; the avatar object's animator drives it.
        Assert.False(a.Character!.GetComponent<Trayek.Engine.Animation.Animator>()!.enabled);
    }

    [Fact]
    public void Seated_the_hands_hold_the_wheel_and_the_feet_rest_on_the_pedals()
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(30);
        var a = r.Avatar;
        var model = a.Character!.transform;
        foreach (var (joint, upper, goal) in new[] { ("HandL", "UpperArmL", a.leftHand!), ("HandR", "UpperArmR", a.rightHand!), ("FootL", "UpperLegL", a.leftFoot!), ("FootR", "UpperLegR", a.rightFoot!) })
        {
            var end = model.FindDeep(joint)!;
            var root = model.FindDeep(upper)!;
            // The limb is taken as a chain of two bones: upper joint, the end joint's parent, then
            // the end joint.
            var mid = end.parent!;
            // Both bone lengths together give the furthest the hand or foot can get from the root
            // when the limb is straight.
            float reach = Vector3.Distance(root.position, mid.position) + Vector3.Distance(mid.position, end.position);
            float want = Vector3.Distance(root.position, goal.position);
            // On the goal when it is within reach; else stretched toward it as far as the limb goes.
            float miss = Vector3.Distance(end.position, goal.position);
            // With a reach of 0.6 m, a goal 0.5 m away must be met within 0.02 m, while one 0.7 m
            // away may be missed by 0.1 + 0.02 = 0.12 m.
            Assert.True(miss < MathF.Max(0.02f, want - reach + 0.02f), $"{joint} is {miss} m from its goal");
            Assert.True(Quaternion.Angle(end.rotation, goal.rotation) < 1f, $"{joint} rotation");
        }
        // Out of the seat the arms hang as the model has them.
        var forearm = model.FindDeep("ForearmL")!;
        // No frame runs between this call and the check, so getting out must itself put the arm
        // back to its rest pose, an identity local rotation for the forearm.
        a.turunKendaraan();
        Assert.True(Quaternion.Angle(forearm.localRotation, Quaternion.identity) < 1f);
    }

    /// <summary>
    /// Scene name and saved game type change together here. The avatar still counts as driving, so
    /// code that reads Character has to cope with null in these modes.
    /// </summary>
    [Theory]
    [InlineData("Extreme")]
    [InlineData("Race")]
    public void Outside_the_free_driving_scene_no_model_is_created(string scene)
    {
        using var e = NewEngine();
        var r = Spawn(scene, scene);
        e.Frames(5);
        Assert.Null(r.Avatar.Character);
        Assert.True(r.Avatar.Driving);
    }

    [Fact]
    public void Getting_out_stands_the_avatar_upright_beside_the_door_as_the_player_and_getting_in_reverses_it()
    {
        using var e = NewEngine();
        var r = Spawn();
        // A full second or so of frames lets the bus come to rest, because the door point compared
        // below moves with it.
        e.Frames(60);
        var a = r.Avatar;
        var point = r.Bus.transform.FindDeep("PersonPoint")!;
        // The checks up to the next Frames call see the state this call leaves at once, before any
        // update or physics step.
        a.turunKendaraan();
        Assert.False(a.Driving);
        Assert.Equal(Tags.Player, a.gameObject.tag);
        Assert.Equal(Tags.Player, r.Bus.tag);
        Assert.Null(a.transform.parent);
        Assert.True(Vector3.Distance(point.position, a.transform.position) < 1e-3f);
        // A dot product above 0.9999 allows a lean of about 0.8 degrees.
        Assert.True(Vector3.Dot(a.transform.up, Vector3.UnitY) > 0.9999f, "not upright");
        // Only the heading is compared, since the door point may tilt with the bus while the
        // avatar must stand upright.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(point.eulerAngles.Y, a.transform.eulerAngles.Y)) < 0.01f);
        Assert.False(a.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(a.GetComponent<CapsuleCollider>()!.enabled);
        Assert.True(a.GetComponent<CharacterController>()!.enabled);
        Assert.True(a.GetComponent<CharacterInput>()!.enabled);
        Assert.False(a.animator!.GetBool(CharacterManager.DriveFlag));
        Assert.False(a.Communicator!.activeSelf, "offline leaves the communicator alone");

        // Standing still beside the door it keeps its feet on the ground and sees the door zone.
        e.Frames(60);
        var cc = a.GetComponent<CharacterController>()!;
        Assert.True(cc.Grounded);
        Assert.InRange(a.transform.position.Y, -0.1f, 0.2f);
        // The sensor needs physics steps to notice the avatar in the door zone, so it is checked
        // only after the frames above.
        Assert.True(a.SensorButtonDriving);

        a.naikKendaraan();
        e.Frames(2);
        Assert.True(a.Driving);
        Assert.Equal(Tags.Untagged, a.gameObject.tag);
        Assert.Equal(r.Bus.transform, a.transform.parent);
        Assert.True(Vector3.Distance(a.myPosition, a.transform.localPosition) < 1e-4f);
        Assert.True(a.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(a.GetComponent<CharacterController>()!.enabled);
        Assert.True(a.animator!.GetBool(CharacterManager.DriveFlag));
    }

    /// <summary>
    /// Headings follow atan2(x, y): stick right (1, 0) gives 90 degrees, stick left gives -90.
    /// Sideways walks need to cover less ground because part of the time goes into turning.
    /// </summary>
    public static TheoryData<float, float, float, float> Walks => new()
    {
        // joystick x, joystick y, expected world heading (degrees, camera looks along +z), minimum distance
        { 0f, 1f, 0f, 4f },
        { 1f, 0f, 90f, 2f },
        { -1f, 0f, -90f, 2f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_turns_toward_the_joystick_direction_relative_to_the_camera_and_moves(float x, float y, float heading, float minDistance)
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(30);
        var a = r.Avatar;
        a.turunKendaraan();
        // Step away from the bus first, facing the camera's forward.
        a.transform.position += new Vector3(-4f, 0f, 0f);
        // The start heading is fixed at +z, so the forward case needs no turn and each sideways
        // case needs a quarter turn.
        a.transform.rotation = Quaternion.identity;
        e.Frames(10);
        var start = a.transform.position;
        // Offsetting by the current frame makes the input begin now and hold for all 120 frames
        // run below; a script starting at 0 would be partly over.
        int f = Time.frameCount;
        VirtualInput.AddSource(new ScriptedInput($"{f}-{f + 120}:HorizontalJoystick={x};{f}-{f + 120}:VerticalJoystick={y}"));
        e.Frames(120);
        float yaw = a.transform.eulerAngles.Y;
        // DeltaAngle wraps, so a yaw read back as 270 matches the expected -90.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading, yaw)) < 5f, $"heading {yaw}");
        var moved = a.transform.position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > minDistance, $"moved {moved}");
        var dir = Vector3.Normalize(new Vector3(moved.X, 0f, moved.Z));
        var want = Quaternion.Euler(0f, heading, 0f) * Vector3.UnitZ;
        // 0.6 allows about 53 degrees between the overall path and the wish, because a path that
        // starts with a turn is curved.
        Assert.True(Vector3.Dot(dir, want) > 0.6f, $"moved along {dir}");
        Assert.True(a.transform.position.Y > -0.2f, "fell through the ground");
    }

    [Fact]
    public void A_wish_straight_behind_turns_on_the_spot_at_the_stationary_rate()
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(30);
        var a = r.Avatar;
        a.turunKendaraan();
        a.transform.position += new Vector3(-4f, 0f, 0f);
        a.transform.rotation = Quaternion.identity;
        e.Frames(10);
        var start = a.transform.position;
        var cc = a.GetComponent<CharacterController>()!;
        int f = Time.frameCount;
        VirtualInput.AddSource(new ScriptedInput($"{f}:VerticalJoystick=-1"));
        // Frame length equals the physics step, so exactly one step's worth of turning can be
        // measured.
        e.Frames(1, Time.fixedDeltaTime);
        // atan2(0, -1) = pi radians at 180 degrees per second per radian, over one physics step.
        Assert.Equal(MathF.PI, cc.steer, 3);
        Assert.Equal(-1f, cc.accel, 3);
        // For a step of 0.02 s this is about 11.3 degrees. The absolute value is taken because a
        // half turn may go either way round.
        Assert.Equal(180f * MathF.PI * Time.fixedDeltaTime, MathF.Abs(Mathf.DeltaAngle(0f, a.transform.eulerAngles.Y)), 1);
        var moved = a.transform.position - start;
        // Full backward input must turn the avatar without moving it until it no longer faces away
        // from the wish.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.01f, $"walked {moved}");
    }

    [Fact]
    public void Jump_lifts_only_a_grounded_avatar()
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(30);
        var a = r.Avatar;
        a.turunKendaraan();
        a.transform.position += new Vector3(-4f, 0f, 0f);
        e.Frames(30);
        var cc = a.GetComponent<CharacterController>()!;
        Assert.True(cc.Grounded);
        float y0 = a.transform.position.Y;
        int f = Time.frameCount;
        VirtualInput.AddSource(new ScriptedInput($"{f}:key=Tab"));
        float top = y0;
        // The peak is tracked frame by frame, as the avatar may already be on its way down when
        // the loop ends.
        for (int i = 0; i < 30; i++) { e.Frames(1); top = MathF.Max(top, a.transform.position.Y); }
        Assert.True(top > y0 + 0.2f, $"rose to {top - y0}");

        // In the air a request does nothing.
        a.transform.position = new Vector3(a.transform.position.X, 5f, a.transform.position.Z);
        // One frame lets the controller notice that it has left the ground before the request is
        // made.
        e.Frames(1);
        Assert.False(cc.Grounded);
        var rb = a.GetComponent<Rigidbody>()!;
        // Set on the controller directly, past the input code, so the grounded check under test is
        // the controller's own.
        cc.jump = true;
        e.Frames(1);
        // A falling body has a negative vertical speed, so a clear upward one could only come from
        // the jump.
        Assert.True(rb.velocity.Y < 1f, $"jumped in the air: {rb.velocity.Y}");
    }

    [Fact]
    public void Camera_pitch_stays_within_its_limits_and_it_stays_at_distance_behind_the_avatar()
    {
        using var e = NewEngine();
        var r = Spawn();
        e.Frames(10);
        var a = r.Avatar;
        a.turunKendaraan();
        var cam = r.Camera.gameObject.AddComponent<CharacterCamera>();
        cam.target = a.transform;
        // A positive axis drives the pitch down to its minimum and a negative one up to its
        // maximum; the second pass therefore crosses the whole range.
        foreach (var (axis, limit) in new[] { (1f, CharacterCamera.MinPitch), (-1f, CharacterCamera.MaxPitch) })
        {
            int f = Time.frameCount;
            VirtualInput.AddSource(new ScriptedInput($"{f}-{f + 400}:Camera Y={axis}"));
            e.Frames(400);
            Assert.Equal(limit, cam.rotationXAxis, 3);
            // The orbit centre is the target's position plus targetPos plus an offset turned with
            // the camera, so the distance has to be measured from there and not from the avatar's
            // feet.
            var look = a.transform.position + cam.targetPos + cam.transform.rotation * new Vector3(0f, 1.1f, 0.1f);
            Assert.Equal(cam.distance, Vector3.Distance(look, cam.transform.position), 2);
        }
    }

    [Fact]
    public void A_received_model_index_outside_the_list_changes_nothing_and_a_saved_one_falls_back_to_the_first()
    {
        using var e = NewEngine();
        // Must be stored before Spawn, because the avatar picks its model from this value while
        // starting up.
        PlayerPrefs.SetInt(SavedKeys.CharacterID, 99);
        var r = Spawn();
        e.Frames(2);
        var a = r.Avatar;
        Assert.NotNull(a.Character);
        Assert.StartsWith(AvatarTemplates.Looks[0].Name, a.Character!.name);
        var model = a.Character;
        // With fallBack off a bad index is refused with false, and the same model instance stays
        // in place rather than being rebuilt.
        Assert.False(a.CreateModel(-1, fallBack: false));
        Assert.Same(model, a.Character);
    }
}
