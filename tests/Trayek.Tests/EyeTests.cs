using Trayek.Engine.Rendering;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The minibus's cartoon eyes in the real driving scene: the lids blink, the pupils look around.</summary>
public class EyeTests
{
    [Fact]
    public void The_minibus_blinks_every_four_to_six_seconds_and_its_pupils_move()
    {
        var closedFor = new List<int>();
        var weights = new List<float>();
        int closedSince = -1, lids = 0;
        float pupilTravel = 0f;
        Vector3? pupilLast = null;
        var problems = SceneRun.RunLogged("Play", 1200, f =>
        {
            var bus = EngineObject.FindObjectOfType<GameManager>()?.Player;
            if (bus == null) return;
            var all = bus.GetComponentsInChildren<Mata>();
            lids = all.Length;
            if (lids == 0) return;
            var smr = all[0].GetComponent<SkinnedMeshRenderer>()!;
            float w = smr.GetBlendShapeWeight(0);
            if (w > 0f && closedSince < 0) { closedSince = f; weights.Add(w); }
            if (w == 0f && closedSince >= 0) { closedFor.Add(f - closedSince); closedSince = -1; }
            var pupil = bus.GetComponentInChildren<BolaMata>()!.transform.localPosition;
            if (pupilLast is { } p) pupilTravel += MathF.Abs(pupil.X - p.X);
            pupilLast = pupil;
        }, "--set", "GameType=Offline", "--set", "VehicleID=3");
        SceneRun.AssertClean(problems);
        Assert.Equal(2, lids);
        // 20 s of blinks 4 to 6 s apart: three to five of them, each shut 0.1 to 0.25 s at a weight of 90 to 99.
        Assert.InRange(closedFor.Count, 3, 5);
        Assert.All(closedFor, n => Assert.InRange(n, 5, 16));
        Assert.All(weights, w => Assert.InRange(w, 90f, 99f));
        Assert.True(pupilTravel > 0.02f, $"the pupils moved {pupilTravel} m");
    }
}
