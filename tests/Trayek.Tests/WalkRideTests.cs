/*
 * Plays a scripted key and axis sequence in which the player leaves the bus, walks, returns and
 * drives off, and notes what the HUD, cameras, input and bus do. Both tests go through Drive,
 * whose callback fills a Seen at fixed frames, and AssertWalkedAndRode then judges it. With a room
 * given, frame counting starts only when the bus has spawned there; the script's clock and the
 * callback share that origin, so keys and readings stay in step.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.World.DayNight;
using Trayek.Engine.Input;
using Xunit;

namespace Trayek.Tests;

/// <summary>Getting out and in on the driving scene's own HUD, offline and online.</summary>
public class WalkRideTests
{
    /// <summary>
    /// One timetable for script and readings, in frames after the origin. Readings sit a frame
    /// before or after the event they test, so the order and the gaps must hold: the walk, for one,
    /// ends at 190, before the return to the door at 199.
    /// </summary>
    const int OutFrame = 60, BackAtDoor = 200, InFrame = 230, DriveFrom = 300, Last = 420;

    /// <summary>
    /// Starting values are the opposite of what the assertions want (true for flags expected false,
    /// -1 for distances, null for the crane), so a reading that never happens fails the test.
    /// </summary>
    sealed class Seen
    {
        public bool WalkShownBefore, OneWalkButton;
        public bool OutDriving = true, DrivingCamOn = true, WalkCamOn, WalkCamOnAvatar, ControlsShown = true, WalkHintShown;
        public bool DayNightOnAvatar, InputOff;
        public float BusMovedWhileWalking = -1f, AvatarWalked = -1f;
        public bool RideShownAtDoor, InDriving, DrivingCamBack, WalkCamOff, ControlsBack, DayNightOnBus;
        public float BusMovedAfter = -1f;
        public bool? CraneWhileWalking, CraneAfter;
    }

    /// <summary>
    /// Expands to
    /// 60:key=G;65-190:Vertical=1;65-190:VerticalJoystick=1;230:key=G;300-420:Vertical=1.
    /// </summary>
    static readonly string Script =
        $"{OutFrame}:key=G;{OutFrame + 5}-{BackAtDoor - 10}:Vertical=1;{OutFrame + 5}-{BackAtDoor - 10}:VerticalJoystick=1;{InFrame}:key=G;{DriveFrom}-{Last}:Vertical=1";

    /// <summary>
    /// Drives the get-out, walk, get-in script. Offline the frames count from the start; in a room they
    /// count from the frame our bus appeared, and the other player's client watches.
    /// </summary>
    static Seen Drive(OnlineWalkRoom? room, params string[] extra)
    {
        var s = new Seen();
        int origin = room == null ? 0 : -1;
        // The lambda reads origin anew on each call. It gives -1 until the bus appears; with an
        // origin of 500, a frameCount of 561 gives 60, the first press of G.
        var input = new ScriptedInput(Script, () => origin < 0 ? -1 : Time.frameCount - 1 - origin);
        void Install(CommandLine _) { room?.Install(); VirtualInput.AddSource(input); }
        GameHost.Installing += Install;
        try { return Watch(); }
        finally
        {
            // The event and the input sources are static, so leaving them hooked would feed this
            // script to the next test's run.
            GameHost.Installing -= Install;
            VirtualInput.RemoveSource(input);
            room?.Dispose();
        }

        Seen Watch()
        {
        Vector3 busAtOut = default, avatarAtOut = default, busAtDrive = default;
        GameObject? bus = null;
        CharacterManager? avatar = null;
        ButtonManager? hud = null;
        CameraController? cam = null;
        CharacterCamera? walkCam = null;
        DayNightManager? dayNight = null;
        // Online, the run is longer by the frames the spawn may take, so a late bus still leaves
        // the full 420.
        var problems = SceneRun.RunLogged("Play", Last + (room == null ? 0 : OnlineWalkRoom.MaxFramesToSpawn), frame =>
        {
            if (room != null)
            {
                room.Step();
                if (origin < 0 && room.Spawned) origin = frame;
                if (origin < 0) return;
            }
            int f = frame - origin;
            if (f == OutFrame - 1)
            {
                // Single throws unless exactly one button manager is active.
                hud = EngineObject.FindObjectsOfType<ButtonManager>().Single(b => b.isActiveAndEnabled);
                bus = hud.Player!;
                avatar = bus.GetComponentInChildren<CharacterManager>(true)!;
                cam = EngineObject.FindObjectOfType<CameraController>()!;
                walkCam = cam.GetComponent<CharacterCamera>();
                dayNight = EngineObject.FindObjectOfType<DayNightManager>();
                s.WalkShownBefore = hud.tombolTurun!.activeInHierarchy;
                s.OneWalkButton = EngineObject.FindObjectsOfType<Trayek.Engine.UI.Button>()
                    .Count(b => b.gameObject.activeInHierarchy && b.name.Contains("Turun", StringComparison.Ordinal)) == 1;
                busAtOut = bus.transform.position;
                room?.WatchAvatar(avatar);
            }
            if (bus == null || avatar == null || hud == null || cam == null) return;
            if (f == OutFrame + 1)
            {
                s.OutDriving = avatar.Driving;
                s.DrivingCamOn = cam.enabled;
                s.WalkCamOn = walkCam != null && walkCam.isActiveAndEnabled;
                s.WalkCamOnAvatar = walkCam?.target == avatar.transform;
                s.ControlsShown = hud.VehicleController!.activeInHierarchy;
                s.WalkHintShown = hud.CharacterController!.activeInHierarchy;
                s.CraneWhileWalking = hud.tombolCrane?.activeInHierarchy;
                s.DayNightOnAvatar = dayNight?.Player == avatar.transform;
                // A missing VehicleInput gives null, which isn't equal to false, so it doesn't
                // pass for input switched off.
                s.InputOff = bus.GetComponent<VehicleInput>()?.enabled == false;
                avatarAtOut = avatar.transform.position;
            }
            if (f == BackAtDoor - 1)
            {
                // Both distances are taken before the avatar is put back at the door, which would
                // spoil the walked distance.
                s.BusMovedWhileWalking = Vector3.Distance(busAtOut, bus.transform.position);
                s.AvatarWalked = Vector3.Distance(avatarAtOut, avatar.transform.position);
                // Back to the door: the avatar stands where it got out.
                var point = avatar.PersonPoint!;
                var rb = avatar.GetComponent<Rigidbody>()!;
                // Body and transform are both moved and the speed cleared, so that the avatar
                // doesn't carry its walk on past the door.
                rb.position = point.position;
                rb.velocity = Vector3.Zero;
                avatar.transform.position = point.position;
            }
            if (f == InFrame - 1) s.RideShownAtDoor = hud.tombolNaik!.activeInHierarchy;
            // Frame 299, just before the throttle opens, so the distance measured from here counts
            // only the drive.
            if (f == DriveFrom - 1)
            {
                s.InDriving = avatar.Driving;
                s.DrivingCamBack = cam.isActiveAndEnabled && cam.mode == CameraController.Mode.Follow;
                s.WalkCamOff = walkCam == null || !walkCam.enabled;
                s.ControlsBack = hud.VehicleController!.activeInHierarchy && bus.GetComponent<VehicleInput>()!.enabled;
                s.CraneAfter = hud.tombolCrane?.activeInHierarchy;
                s.DayNightOnBus = dayNight?.Player == bus.transform;
                busAtDrive = bus.transform.position;
            }
            if (f == Last - 1)
            {
                s.BusMovedAfter = Vector3.Distance(busAtDrive, bus.transform.position);
                // Ends the run early; in a room, spare frames set aside for the spawn would
                // otherwise play on.
                GameLoop.Quit();
            }
        }, extra);
        SceneRun.AssertClean(problems);
        Assert.True(origin >= 0, "our bus never appeared in the room");
        return s;
        }
    }

    [Fact]
    public void Getting_out_parks_the_bus_and_hands_over_to_the_avatar_camera_and_getting_in_restores_driving()
    {
        var s = Drive(null, "--set", "GameType=Offline");
        AssertWalkedAndRode(s);
        Assert.False(s.CraneWhileWalking, "the crane teleport button hides while walking");
        Assert.True(s.CraneAfter, "the crane teleport button is back after getting in");
    }

    [Fact]
    public void In_a_room_the_other_player_sees_the_avatar_get_out_walk_and_get_back_in()
    {
        var room = new OnlineWalkRoom();
        var s = Drive(room, "--set", "GameType=Online", "--set", "Username=Budi", "--set", FreePort.RoomServerSetting());
        AssertWalkedAndRode(s);
        // Drive has already disposed the room, so its records must stay readable after Dispose.
        // The list must match exactly: one get-out, then one get-in.
        Assert.Equal(new[] { "out", "in" }, room.CallsSeen);
        // If the avatar walked 12 m, the other client must have seen more than 1 m and less than
        // 12.5 m.
        Assert.True(room.AvatarStreamMoved > 1f && room.AvatarStreamMoved < s.AvatarWalked + 0.5f,
            $"the other player saw the avatar walk {room.AvatarStreamMoved} m; it walked {s.AvatarWalked} m");
    }

    static void AssertWalkedAndRode(Seen s)
    {
        Assert.True(s.WalkShownBefore, "the get-out button shows while the bus stands");
        Assert.True(s.OneWalkButton, "one get-out button");

        Assert.False(s.OutDriving);
        Assert.False(s.DrivingCamOn, "driving camera off");
        Assert.True(s.WalkCamOn && s.WalkCamOnAvatar, "avatar camera on, looking at the avatar");
        Assert.False(s.ControlsShown, "vehicle controls hidden");
        Assert.True(s.WalkHintShown, "walking controls shown");
        Assert.True(s.DayNightOnAvatar);
        Assert.True(s.InputOff, "nobody drives the parked bus");
        Assert.True(s.AvatarWalked > 1f, $"the avatar walked {s.AvatarWalked} m");
        Assert.InRange(s.BusMovedWhileWalking, 0f, 0.05f);

        Assert.True(s.RideShownAtDoor, "the get-in button shows at the door");
        Assert.True(s.InDriving);
        Assert.True(s.DrivingCamBack, "driving camera back in the chase view");
        Assert.True(s.WalkCamOff);
        Assert.True(s.ControlsBack, "vehicle controls and input back");
        Assert.True(s.DayNightOnBus);
        Assert.True(s.BusMovedAfter > 1f, $"throttle moved the bus {s.BusMovedAfter} m after getting in");
    }
}
