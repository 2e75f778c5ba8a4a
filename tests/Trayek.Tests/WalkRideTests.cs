using Trayek.Engine.Physics;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.World.DayNight;
using Xunit;

namespace Trayek.Tests;

/// <summary>Getting out and in on the driving scene's own HUD, offline and online.</summary>
public class WalkRideTests
{
    const int OutFrame = 60, BackAtDoor = 200, InFrame = 230, DriveFrom = 300, Last = 420;

    sealed class Seen
    {
        public bool WalkShownBefore, OneWalkButton;
        public bool OutDriving = true, DrivingCamOn = true, WalkCamOn, WalkCamOnAvatar, ControlsShown = true, WalkHintShown;
        public bool DayNightOnAvatar, InputOff;
        public float BusMovedWhileWalking = -1f, AvatarWalked = -1f;
        public bool RideShownAtDoor, InDriving, DrivingCamBack, WalkCamOff, ControlsBack, DayNightOnBus;
        public float BusMovedAfter = -1f;
    }

    static Seen Drive(params string[] extra)
    {
        var s = new Seen();
        Vector3 busAtOut = default, avatarAtOut = default, busAtDrive = default;
        GameObject? bus = null;
        CharacterManager? avatar = null;
        ButtonManager? hud = null;
        CameraController? cam = null;
        CharacterCamera? walkCam = null;
        DayNightManager? dayNight = null;
        var problems = SceneRun.RunLogged("Play", Last, f =>
        {
            if (f == OutFrame - 1)
            {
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
                s.DayNightOnAvatar = dayNight?.Player == avatar.transform;
                s.InputOff = bus.GetComponent<VehicleInput>()?.enabled == false;
                avatarAtOut = avatar.transform.position;
            }
            if (f == BackAtDoor - 1)
            {
                s.BusMovedWhileWalking = Vector3.Distance(busAtOut, bus.transform.position);
                s.AvatarWalked = Vector3.Distance(avatarAtOut, avatar.transform.position);
                // Back to the door: the avatar stands where it got out.
                var point = avatar.PersonPoint!;
                var rb = avatar.GetComponent<Rigidbody>()!;
                rb.position = point.position;
                rb.velocity = Vector3.Zero;
                avatar.transform.position = point.position;
            }
            if (f == InFrame - 1) s.RideShownAtDoor = hud.tombolNaik!.activeInHierarchy;
            if (f == DriveFrom - 1)
            {
                s.InDriving = avatar.Driving;
                s.DrivingCamBack = cam.isActiveAndEnabled && cam.mode == CameraController.Mode.Follow;
                s.WalkCamOff = walkCam == null || !walkCam.enabled;
                s.ControlsBack = hud.VehicleController!.activeInHierarchy && bus.GetComponent<VehicleInput>()!.enabled;
                s.DayNightOnBus = dayNight?.Player == bus.transform;
                busAtDrive = bus.transform.position;
            }
            if (f == Last - 1) s.BusMovedAfter = Vector3.Distance(busAtDrive, bus.transform.position);
        }, extra.Concat(new[] { "--input", $"{OutFrame}:key=G;{OutFrame + 5}-{BackAtDoor - 10}:Vertical=1;{OutFrame + 5}-{BackAtDoor - 10}:VerticalJoystick=1;{InFrame}:key=G;{DriveFrom}-{Last}:Vertical=1" }).ToArray());
        SceneRun.AssertClean(problems);
        return s;
    }

    [Fact]
    public void Getting_out_parks_the_bus_and_hands_over_to_the_avatar_camera_and_getting_in_restores_driving()
    {
        var s = Drive("--set", "GameType=Offline");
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
