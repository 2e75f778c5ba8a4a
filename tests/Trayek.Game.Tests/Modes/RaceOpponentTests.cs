using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>Race opponents: a real opponent bus driving the code-built track, and the driver's input rules.</summary>
public class RaceOpponentTests
{
    [Fact]
    public void An_opponent_bus_follows_the_route_round_the_corners()
    {
        using var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        var opponent = RaceOpponentTemplates.All()[1];
        var t = RaceTestTrack.Load(spawnPoints: 2, opponents: new[] { opponent });
        var ai = Assert.Single(t.Race.activeAIs);
        Assert.Null(ai.GetComponent<Trayek.Game.Driving.Controls.VehicleInput>());
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));

        var tracker = ai.GetComponent<ProgressTracker>()!;
        var stats = ai.GetComponent<Statistics>()!;
        // Distance from the nearest point of the route curve, sampled every metre (the driver wanders up to
        // 4 m on purpose and cuts the square corners a little).
        var curve = new List<Vector3>();
        for (float d = 0f; d < t.Route.Length; d += 1f) curve.Add(t.Route.GetRoutePosition(d));
        float worst = 0f;
        for (int i = 0; i < 30 * 60 && tracker.progressDistance < 230f; i++)
        {
            e.Frames(1);
            var pos = ai.transform.position;
            float near = float.MaxValue;
            foreach (var c in curve) near = MathF.Min(near, new Vector2(pos.X - c.X, pos.Z - c.Z).Length());
            if (tracker.progressDistance > 40f) worst = MathF.Max(worst, near);
        }
        Assert.True(tracker.progressDistance >= 230f, $"only {tracker.progressDistance} m along the route");
        Assert.True(stats.currentNodeNumber >= 18, $"passed {stats.currentNodeNumber} nodes");
        Assert.True(worst < 8f, $"strayed {worst} m from the route");
    }

    [Theory]
    [InlineData(0.3f, 0.3f, 0f)]
    [InlineData(-0.5f, 0f, 0.5f)]
    [InlineData(-0.04f, -0.04f, 0f)]
    public void Negative_throttle_beyond_the_dead_band_becomes_brake(float command, float throttle, float brake)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Opponent");
        var vc = go.AddComponent<VehicleController>();
        var ai = go.AddComponent<RaceAIController>();
        ai.vehicleController = vc;
        ai.FeedInput(command, 0.25f);
        Assert.Equal(throttle, vc.throttleInput);
        Assert.Equal(brake, vc.brakeInput);
        Assert.Equal(0.25f, vc.steerInput);
    }

    [Theory]
    [InlineData(RaceAIController.AiDifficulty.Easy, 0.6f, 0.85f)]
    [InlineData(RaceAIController.AiDifficulty.Medium, 0.85f, 1f)]
    [InlineData(RaceAIController.AiDifficulty.Hard, 1f, 1.1f)]
    public void Difficulty_sets_the_gains_and_top_speed(RaceAIController.AiDifficulty d, float gain, float top)
    {
        using var e = new TestEngine();
        var ai = new GameObject("Opponent").AddComponent<RaceAIController>();
        ai.difficulty = d;
        ai.ApplyDifficultySettings();
        Assert.Equal(gain, ai.accelerationSensitivity);
        Assert.Equal(gain, ai.brakeSensitivity);
        Assert.Equal(top, ai.topSpeedMultiplier);
    }
}
