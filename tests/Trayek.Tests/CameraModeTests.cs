/*
 * Drives the bus once per camera mode and compares where the camera rig and the bus stood at the
 * start and at the end of the drive. The frame callback only takes samples into captured locals;
 * the checks run after the scene has finished, first for a clean log and a bus that moved, then by
 * mode.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Xunit;

namespace Trayek.Tests;

/// <summary>Each driving camera mode in the real scene while the bus drives away from where it stood.</summary>
public class CameraModeTests
{
    /// <summary>
    /// The frames between which full throttle is held; they are also the two sampling points.
    /// </summary>
    const int DriveFrom = 60, Last = 330;

    [Theory]
    [InlineData(CameraController.Mode.Driver)]
    [InlineData(CameraController.Mode.Follow)]
    [InlineData(CameraController.Mode.Orbit)]
    [InlineData(CameraController.Mode.LookAt)]
    [InlineData(CameraController.Mode.Free)]
    [InlineData(CameraController.Mode.Cinematic)]
    public void Each_mode_follows_the_bus_its_own_way(CameraController.Mode mode)
    {
        Vector3 rigStart = default, busStart = default, rigEnd = default, busEnd = default, rigForward = default;
        // Lies outside the 30 to 50 degrees accepted below, so a sample that was never taken fails
        // the driver case.
        float lookTurn = -1f;
        bool looksShown = false;
        var problems = SceneRun.RunLogged("Play", Last + 40, f =>
        {
            var cam = EngineObject.FindObjectOfType<CameraController>();
            var bus = EngineObject.FindObjectOfType<GameManager>()?.Player;
            // If either object is missing on a sampling frame the positions keep their defaults,
            // and the distance check below can fail on that.
            if (cam == null || bus == null) return;
            if (f == DriveFrom)
            {
                rigStart = cam.transform.position;
                busStart = bus.transform.position;
                looksShown = cam.CameraLooks != null && cam.CameraLooks.activeInHierarchy;
            }
            if (f == Last)
            {
                rigEnd = cam.transform.position;
                busEnd = bus.transform.position;
                rigForward = cam.transform.forward;
                // Hold the look-right button for a few frames.
                GameObject.Find("LookRight")?.GetComponent<EventTrigger>()?.OnPointerDown(new PointerEventData());
            }
            // The button is still held 30 frames later, as nothing releases it. DeltaAngle brings
            // the angle into -180 to 180, so a turn the other way, read as 320, becomes -40 and is
            // rejected.
            if (f == Last + 30) lookTurn = Mathf.DeltaAngle(0f, cam.GetComponentInChildren<Trayek.Engine.Rendering.Camera>()!.transform.localEulerAngles.Y);
        }, "--set", "GameType=Offline", "--set", "StartCameraMode=" + (int)mode, "--input", $"{DriveFrom}-{Last}:Vertical=1");
        SceneRun.AssertClean(problems);

        Assert.True(Vector3.Distance(busStart, busEnd) > 10f, "the bus drove away");
        // The dot product of two unit vectors is the cosine of the angle between them: above 0.99
        // the bus is within about 8 degrees of the view centre, above 0.8 within about 37.
        float toBus = Vector3.Dot(rigForward, Vector3.Normalize(busEnd - rigEnd));
        float moved = Vector3.Distance(rigStart, rigEnd);
        float range = Vector3.Distance(rigEnd, busEnd);
        switch (mode)
        {
            case CameraController.Mode.Driver:
                Assert.True(range < 7f, $"driver eye {range} m from the bus centre");
                // Compares with the straight line from start to end of the drive, allowing about
                // 25 degrees.
                Assert.True(Vector3.Dot(rigForward, Vector3.Normalize(busEnd - busStart)) > 0.9f, "looks along the travel");
                Assert.True(looksShown, "look buttons in the driver view");
                Assert.InRange(lookTurn, 30f, 50f);
                break;
            case CameraController.Mode.Follow:
            case CameraController.Mode.Orbit:
                Assert.True(range < 30f, $"{range} m behind");
                Assert.True(toBus > 0.8f, "looks at the bus");
                Assert.False(looksShown);
                break;
            case CameraController.Mode.LookAt:
                // The bus has gone more than 10 m, so a rig that is still in place did not follow
                // it and can only have turned.
                Assert.True(moved < 0.01f, $"the spectator moved {moved} m");
                Assert.True(toBus > 0.99f, "turns to watch the bus");
                break;
            case CameraController.Mode.Free:
                Assert.True(moved < 0.01f, $"the free camera moved {moved} m");
                break;
            case CameraController.Mode.Cinematic:
                Assert.True(toBus > 0.99f, "looks at the bus from a roadside spot");
                break;
        }
    }
}
