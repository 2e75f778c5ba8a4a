/*
 * Plays the offline scene for 640 frames with the bus moved onto a mud patch, and checks the mud
 * amount, the mud shown and the wheel spray. The callback works by frame number: a clean check and
 * the move at 20, a reading at 320, and a watch on the spray after 340, once input has been
 * driving since 330.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The bus on the town's mud patch: the body gets muddy, the wheels spray when driven fast.</summary>
public class MudTests
{
    [Fact]
    public void Driving_on_the_mud_patch_muddies_the_body_and_sprays_from_the_wheels()
    {
        float shownAt5s = -1f, amountAt5s = -1f;
        bool sprayed = false, clean0 = false;
        var patch = new Vector3(-100f, 0.25f, -250f);
        var problems = SceneRun.RunLogged("Play", 640, f =>
        {
            var bus = EngineObject.FindObjectOfType<GameManager>()?.Player;
            if (bus == null) return;
            var mud = bus.GetComponentInChildren<MudController>()!;
            if (f == 20)
            {
                clean0 = mud.mudAmount == 0f && mud.ShownMud == 0f;
                // Body and transform get the same pose so that neither keeps the old one.
                var rb = bus.GetComponent<Rigidbody>()!;
                rb.position = patch;
                rb.rotation = Quaternion.Euler(0f, 30f, 0f);
                rb.velocity = Vector3.Zero;
                bus.transform.SetPositionAndRotation(patch, Quaternion.Euler(0f, 30f, 0f));
            }
            if (f > 340)
            {
                var spray = bus.GetComponent<VehicleMud>()!;
                sprayed |= spray.MudRL != null && spray.MudRL.isPlaying;
            }
            // 300 frames after the move, 5 s at 60 frames a second, with the throttle still
            // untouched.
            if (f == 320) { amountAt5s = mud.mudAmount; shownAt5s = mud.ShownMud; }
        }, "--set", "GameType=Offline", "--input", "330-640:Vertical=1");
        SceneRun.AssertClean(problems);
        Assert.True(clean0, "starts clean");
        Assert.InRange(amountAt5s, 0.4f, 0.55f);
        Assert.Equal(amountAt5s, shownAt5s, 3);
        Assert.True(sprayed, "mud sprays from the rear wheels when driven fast on the patch");
    }
}
