/*
 * Checks the race AI's driving in two ways. Two tests load RaceTestTrack with a bus from
 * RaceOpponentTemplates, wait for raceStarted, then step the engine a frame at a time and read
 * position, progress and speed from the live components. The others build a bare GameObject and
 * call FeedInput, ApplyDifficultySettings, AttemptOvertake or RecoverAI directly, the last two on
 * the object from StillOpponent. Each test creates its TestEngine before any object, and timed
 * checks count on 60 frames a second.
 */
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
        // The rectangle's perimeter is 2 x (120 + 80) = 400 m, and 1 m steps keep the sampling
        // error small beside the 8 m limit checked at the end.
        for (float d = 0f; d < t.Route.Length; d += 1f) curve.Add(t.Route.GetRoutePosition(d));
        float worst = 0f;
        // Stops at 230 m or after 1800 frames, which is 30 s. Measured from the origin the first
        // corners lie at 60 m and 140 m and the third at 260 m, so the goal takes the bus round
        // two corners and well along the far side.
        for (int i = 0; i < 30 * 60 && tracker.progressDistance < 230f; i++)
        {
            e.Frames(1);
            var pos = ai.transform.position;
            float near = float.MaxValue;
            // Height is left out, so only the sideways distance on the ground counts.
            foreach (var c in curve) near = MathF.Min(near, new Vector2(pos.X - c.X, pos.Z - c.Z).Length());
            // The first 40 m are not judged, because the starting places lie 3 m to either side of
            // the route and the bus first has to join it.
            if (tracker.progressDistance > 40f) worst = MathF.Max(worst, near);
        }
        Assert.True(tracker.progressDistance >= 230f, $"only {tracker.progressDistance} m along the route");
        // Nodes are 10 m apart, so 230 m is about node 23; 18 leaves room for a late count.
        Assert.True(stats.currentNodeNumber >= 18, $"passed {stats.currentNodeNumber} nodes");
        Assert.True(worst < 8f, $"strayed {worst} m from the route");
    }

    /// <summary>
    /// Outside reversing, -0.5 becomes brake 0.5 with throttle 0, while the tiny -0.04 stays on the
    /// throttle and does not touch the brake. With isReversing set, -0.5 goes through as throttle,
    /// so the same command drives the bus backwards.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 0.3f, 0f)]
    [InlineData(-0.5f, false, 0f, 0.5f)]
    [InlineData(-0.04f, false, -0.04f, 0f)]
    [InlineData(-0.5f, true, -0.5f, 0f)]
    public void Negative_throttle_brakes_while_driving_and_drives_backwards_while_reversing_out(float command, bool reversing, float throttle, float brake)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Opponent");
        var vc = go.AddComponent<VehicleController>();
        var ai = go.AddComponent<RaceAIController>();
        ai.vehicleController = vc;
        ai.isReversing = reversing;
        // Called directly with no frame run, so the values read below come from this one call.
        ai.FeedInput(command, 0.25f);
        Assert.Equal(throttle, vc.throttleInput);
        Assert.Equal(brake, vc.brakeInput);
        Assert.Equal(0.25f, vc.steerInput);
    }

    [Fact]
    public void An_opponent_pinned_against_a_wall_reverses_out_and_drives_on()
    {
        using var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        var t = RaceTestTrack.Load(spawnPoints: 2, opponents: new[] { RaceOpponentTemplates.All()[0] });
        var ai = Assert.Single(t.Race.activeAIs);
        var vc = ai.GetComponent<VehicleController>()!;
        // A wall across the opponent's way, 14 m ahead of its centre.
        var start = ai.transform.position;
        var fwd = ai.transform.forward;
        var wall = new GameObject("Wall");
        // Placed during the countdown, before the bus moves. Sharing the bus's rotation turns the
        // 30 m side across its path, so it cannot simply steer past.
        wall.transform.position = start + fwd * 14f + new Vector3(0f, 2f, 0f);
        wall.transform.rotation = ai.transform.rotation;
        wall.AddComponent<BoxCollider>().size = new Vector3(30f, 4f, 1f);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));

        bool reversed = false;
        float leastSpeed = 0f, closest = float.MaxValue, backedOff = 0f;
        // Up to 1200 frames, 20 s, ending early once the bus has backed off more than 2 m.
        for (int i = 0; i < 60 * 20 && !(reversed && backedOff > 2f); i++)
        {
            e.Frames(1);
            // Distance left to the wall's centre along the starting direction; sideways movement
            // does not change it.
            float ahead = 14f - Vector3.Dot(ai.transform.position - start, fwd);
            closest = MathF.Min(closest, ahead);
            if (ai.isReversing)
            {
                reversed = true;
                leastSpeed = MathF.Min(leastSpeed, vc.m_speed);
                // Counted from the nearest approach and only while isReversing is set, so a bounce
                // off the wall does not pass for reversing. With closest at 8 m and ahead now 10.5
                // m, backedOff is 2.5 m.
                backedOff = MathF.Max(backedOff, ahead - closest);
            }
        }
        Assert.True(reversed, $"never started reversing out (closest {closest} m from the wall)");
        Assert.True(leastSpeed < -0.5f, $"reversing never moved backwards (least speed {leastSpeed} m/s)");
        Assert.True(backedOff > 2f, $"backed only {backedOff} m away from the wall");
    }

    /// <summary>
    /// One gain is expected for both throttle and brake at each level, while the top speed factor
    /// is separate and goes above 1 only on Hard.
    /// </summary>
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

    // A still opponent without a route: its sensor pass, overtakes and reversing out run on their own timers.
    static RaceAIController StillOpponent()
    {
        var go = new GameObject("Opponent");
        go.AddComponent<VehicleController>();
        var ai = go.AddComponent<RaceAIController>();
        // Set before the first frame, so the opponent already counts as finished when its updates
        // begin.
        ai.finishedRace = true;
        return ai;
    }

    /// <summary>
    /// The opponent stands at the origin facing +z, so a car ahead at x = 4 is to its right and the
    /// offset is -3, to the left; x = -4 mirrors this.
    /// </summary>
    [Theory]
    [InlineData(4f, -3f)]
    [InlineData(-4f, 3f)]
    public void An_overtake_keeps_away_from_the_car_ahead_for_its_time_then_returns_to_the_path(float targetX, float offset)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var ai = StillOpponent();
        var ahead = new GameObject("Car ahead");
        ahead.transform.position = new Vector3(targetX, 0f, 10f);
        ai.overtakeTarget = ahead.transform;
        e.Frames(2);

        ai.AttemptOvertake();
        Assert.Equal(RaceAIController.AiState.Overtaking, ai.aiState);
        Assert.Equal(offset, ai.avoidOffset);
        int frames = 0;
        while (ai.aiState == RaceAIController.AiState.Overtaking && frames < 600)
        {
            // Checked on every frame, so an offset that fades or flips before the time is up fails
            // here.
            Assert.Equal(offset, ai.avoidOffset);
            e.Frames(1);
            frames++;
        }
        // 5 s of frame time at 60 frames a second: the step that passes 5 s is the last, the next one ends it.
        Assert.InRange(frames, 300, 301);
        Assert.Equal(0f, ai.avoidOffset);
    }

    [Fact]
    public void Reversing_out_lasts_two_and_a_half_seconds_and_starting_it_or_an_overtake_again_allocates_nothing()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var ai = StillOpponent();
        ai.overtakeTarget = new GameObject("Car ahead").transform;
        e.Frames(2);
        // Once round both, so the first calls' caches are filled.
        ai.RecoverAI();
        ai.AttemptOvertake();
        // 400 frames are about 6.7 s, longer than the 5 s overtake and the 2.5 s reverse, so both
        // have ended before the measured calls start them afresh.
        e.Frames(400);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ai.RecoverAI();
        ai.AttemptOvertake();
        // Read before any assertion, because the assertions may allocate on this thread
        // themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(ai.isReversing);
        // No frame has run since RecoverAI, so this is still the time at which reversing began.
        float started = Time.time;
        Assert.True(e.RunUntil(() => !ai.isReversing, 300));
        // The flag can only drop on a frame, so the end may come up to one and a half frames late:
        // 2.5 to 2.525 s.
        Assert.InRange(Time.time - started, 2.5f, 2.5f + 1.5f / 60f);
    }
}
