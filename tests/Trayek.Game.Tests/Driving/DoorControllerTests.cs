/*
 * Checks that a door controller copes with a player vehicle that appears after it has started. The
 * scene holds only the controller at first; a tagged bus with one left door is added later, and
 * the controller must find it and swing that door open.
 */
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class DoorControllerTests
{
    [Fact]
    public void A_player_vehicle_created_after_the_doors_start_gets_working_doors()
    {
        using var e = new TestEngine();
        SceneManager.Register("DoorTest", _ => new GameObject("Doors").AddComponent<DoorController>());
        SceneManager.LoadSceneNow("DoorTest");
        e.Frames(5);
        var controller = EngineObject.FindObjectOfType<DoorController>()!;
        // Proves that the controller ran without a vehicle first, so the later lookup is what is
        // tested.
        Assert.Null(controller.vehicleDoors);

        // The online spawn: the vehicle arrives a few frames after the scene started.
        var bus = new GameObject("Bus") { tag = Tags.Player };
        var left = new GameObject("Pintu_Kiri");
        left.transform.SetParent(bus.transform, false);
        bus.AddComponent<VehicleDoors>().PintuKiri = left.transform;
        // Leaves the controller time to notice the new bus; nothing here hands it over.
        e.Frames(40);
        Assert.Same(bus, controller.player);
        controller.BukaPintuKiri();
        e.Frames(180);
        Assert.InRange(Quaternion.Angle(Quaternion.identity, left.transform.localRotation), DoorController.OpenAngle - 1f, DoorController.OpenAngle + 1f);
    }
}
