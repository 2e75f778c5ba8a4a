/*
 * Runs the offline Play scene with the saved name BUDI and inspects the player's bus once, at
 * frame 30. The callback copies label texts and flags into locals and quits the loop, and the
 * asserts judge them afterwards.
 */
using Trayek.Game.Driving.Avatar;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The player's bus in a free drive shows the saved name on both number plates; the name labels over the roof and the avatar wait for online play.</summary>
public class PlateLabelTests
{
    [Fact]
    public void The_player_bus_plates_show_the_saved_name_and_the_online_labels_stay_hidden_offline()
    {
        string? front = null, rear = null;
        // The starting values all fail their asserts, so a run that never reaches the look at
        // frame 30 cannot pass.
        bool platesOnBus = false, roofLabelShown = true, avatarLabelEmpty = false;
        var problems = SceneRun.RunLogged("Play", 40, frame =>
        {
            if (frame != 30) return;
            // Single throws unless exactly one enabled ButtonManager exists.
            var hud = EngineObject.FindObjectsOfType<ButtonManager>().Single(b => b.isActiveAndEnabled);
            var bus = hud.Player!;
            var mod = bus.GetComponent<VehicleMod>()!;
            var net = bus.GetComponent<VehicleNetwork>()!;
            front = mod.plateFront?.text;
            rear = mod.plateRear?.text;
            // The right text alone could sit on another object, so the labels must be children of
            // this bus and the very ones its VehicleNetwork holds.
            platesOnBus = mod.plateFront != null && mod.plateRear != null
                && mod.plateFront.transform.IsChildOf(bus.transform) && mod.plateRear.transform.IsChildOf(bus.transform)
                && net.FrontPlate == mod.plateFront && net.RearPlate == mod.plateRear;
            roofLabelShown = net.nama != null && net.nama.gameObject.activeInHierarchy;
            var avatar = bus.GetComponentInChildren<CharacterManager>(true)!;
            // A missing label leaves the flag false, so it fails just as a filled one does.
            avatarLabelEmpty = avatar.namePlayer != null && avatar.namePlayer.text.Length == 0;
            GameLoop.Quit();
        }, "--set", "GameType=Offline", "--set", "Username=BUDI");
        SceneRun.AssertClean(problems);
        Assert.Equal("BUDI", front);
        Assert.Equal("BUDI", rear);
        Assert.True(platesOnBus, "the plate labels are not the bus's own, or the network stream points elsewhere");
        Assert.False(roofLabelShown, "the roof name label shows in a free drive");
        Assert.True(avatarLabelEmpty, "the avatar's name label is missing or shows a name offline");
    }
}
