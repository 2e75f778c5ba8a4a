/*
 * Runs the offline driving scene, presses a HUD door button twice and measures how the named door
 * part turns and shifts. Everything happens in one per-frame callback that stores its readings in
 * captured locals, and the assertions read them once the run is over. The order matters: the
 * closed pose is taken before the first press, because both later angles are measured against it.
 */
using Trayek.Engine.UI;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The HUD's door buttons swing the player bus's doors in the real driving scene.</summary>
public class DoorTests
{
    [Theory]
    // button, door part, opening angle, and which way the door's middle moves out of the body (bus-local x, z)
    [InlineData("TombolPintuBagasi", "Pintu_Bagasi", 60f, -1f, 0f)]
    [InlineData("TombolPintuMesin", "Pintu_Mesin", 75f, 0f, -1f)]
    public void A_door_button_opens_its_door_outward_and_a_second_press_closes_it(string button, string part, float angle, float outX, float outZ)
    {
        // The swing gets 300 frames each way: pressed at 30, measured and pressed again at 330,
        // measured once more at 629.
        const int Press = 30, Opened = 330, Closed = 630;
        Quaternion closed = default;
        float open = -1f, back = -1f;
        Transform? door = null, bus = null;
        Vector3 middleClosed = default, middleOpen = default;
        // Taken in bus-local space, so movement of the bus itself does not count as movement of
        // the door.
        Vector3 Middle() => bus!.InverseTransformPoint(door!.GetComponentInChildren<Trayek.Engine.Rendering.Renderer>()!.bounds.center);
        var problems = SceneRun.RunLogged("Play", Closed, f =>
        {
            if (f == Press)
            {
                var doors = EngineObject.FindObjectsOfType<DoorController>().Single(d => d.isActiveAndEnabled);
                bus = doors.player!.transform;
                door = bus.FindDeep(part);
                closed = door!.localRotation;
                middleClosed = Middle();
                GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (door == null) return;
            if (f == Opened)
            {
                open = Quaternion.Angle(closed, door.localRotation);
                middleOpen = Middle();
                GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (f == Closed - 1) back = Quaternion.Angle(closed, door.localRotation);
        }, "--set", "GameType=Offline");
        SceneRun.AssertClean(problems);
        Assert.InRange(open, angle - 2f, angle + 2f);
        Assert.InRange(back, 0f, 2f);
        var moved = middleOpen - middleClosed;
        // The dot product keeps only travel along the expected direction: for the luggage door
        // (-1, 0), X must fall by more than 0.15.
        Assert.True(moved.X * outX + moved.Z * outZ > 0.15f, $"the door's middle moved {moved} (bus-local)");
    }
}
