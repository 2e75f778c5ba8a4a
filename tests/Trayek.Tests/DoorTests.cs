using Trayek.Engine.UI;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The HUD's door buttons swing the player bus's doors in the real driving scene.</summary>
public class DoorTests
{
    [Theory]
    // button, door part, opening angle about the part's left axis
    [InlineData("TombolPintuBagasi", "Pintu_Bagasi", 60f)]
    [InlineData("TombolPintuMesin", "Pintu_Mesin", 75f)]
    public void A_door_button_opens_its_door_and_a_second_press_closes_it(string button, string part, float angle)
    {
        const int Press = 30, Opened = 330, Closed = 630;
        Quaternion closed = default;
        float open = -1f, back = -1f;
        Transform? door = null;
        var problems = SceneRun.Run("Play", Closed, f =>
        {
            if (f == Press)
            {
                var doors = EngineObject.FindObjectsOfType<DoorController>().Single(d => d.isActiveAndEnabled);
                door = doors.player!.transform.FindDeep(part);
                closed = door!.localRotation;
                GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (door == null) return;
            if (f == Opened)
            {
                open = Quaternion.Angle(closed, door.localRotation);
                GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (f == Closed - 1) back = Quaternion.Angle(closed, door.localRotation);
        }, "--set", "GameType=Offline");
        SceneRun.AssertClean(problems);
        Assert.InRange(open, angle - 2f, angle + 2f);
        Assert.InRange(back, 0f, 2f);
    }
}
