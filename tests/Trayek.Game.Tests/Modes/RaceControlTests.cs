/*
 * Runs whole races on a small track to check the countdown, starting places, ranking, finish
 * records, opponent steering, the wrong-way flag and pausing. RaceTestTrack.Load builds the race;
 * most tests then run frames until raceStarted, because racers have no controls before GO. After
 * that they place racers or write their Statistics directly, run more frames, and read what the
 * race, rank and statistics components made of it. Records go through PlayerPrefs, and the pause
 * tests watch the static time scale and audio volume.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>Race control, progress and ranking on a small code-built track with stand-in racers.</summary>
public class RaceControlTests
{
    static TestEngine NewEngine() => new(new PhysicsSystem());

    [Fact]
    public void Countdown_runs_then_GO_gives_every_racer_its_controls()
    {
        using var e = NewEngine();
        // One spawn point goes to the player and the rest to opponents, so four points give three
        // AIs and four Statistics.
        var t = RaceTestTrack.Load(spawnPoints: 4);
        var race = t.Race;
        var player = race.Player!;
        var input = player.GetComponent<VehicleInput>()!;

        Assert.Equal(3, race.activeAIs.Count);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Statistics>().Length);
        Assert.False(input.enabled);
        Assert.All(race.activeAIs, ai => Assert.False(ai.enabled));

        e.Frames(60 * 4);   // 4 s: still counting (GO comes one frame after 0.5 + 4 s)
        Assert.False(race.raceStarted);
        Assert.Equal(RaceManager.RaceState.Countdown, race._raceState);
        Assert.False(input.enabled);

        // GO is due just after 4.5 seconds, about frame 271. With 240 frames already run, a limit
        // of 60 leaves some slack.
        Assert.True(e.RunUntil(() => race.raceStarted, 60));
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.True(input.enabled);
        Assert.False(input.BrakeCar);
        Assert.All(race.activeAIs, ai => Assert.True(ai.enabled));
    }

    [Fact]
    public void The_player_starting_place_changes_between_races()
    {
        var places = new HashSet<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            using var e = NewEngine();
            // Fixed seeds, 100 to 105, make the six draws repeatable, so the result does not vary
            // between test runs.
            Trayek.Engine.Core.Random.InitState(100 + i);
            var t = RaceTestTrack.Load(spawnPoints: 4);
            places.Add(t.Race.Player!.transform.position);
        }
        Assert.True(places.Count > 1);
    }

    [Fact]
    public void Ranking_orders_racers_by_their_progress_along_the_route()
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 3);
        // The limit of 400 frames is about 6.7 seconds, comfortably above the 4.5-second
        // countdown.
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        // Put the racers at 20 m, 110 m and 60 m along the route, then let their progress settle.
        var racers = EngineObject.FindObjectsOfType<Statistics>();
        float[] along = { 20f, 110f, 60f };
        // Three spawn points give three racers, one for each entry of the distances array. They
        // are set one unit above the route.
        for (int i = 0; i < racers.Length; i++)
            racers[i].transform.position = t.Route.GetRoutePosition(along[i]) + new Vector3(0f, 1f, 0f);
        e.Frames(120);

        // The ranks are listed in racer order, not finishing order: 20 m is third, 110 m first and
        // 60 m second. The leader, racers[1], must therefore head racerRanks.
        Assert.Equal(new[] { 3, 1, 2 }, racers.Select(r => r.rank).ToArray());
        var rm = RankManager.instance!;
        Assert.Equal(3, rm.currentRacers);
        Assert.Equal(racers[1].gameObject, rm.racerRanks[0].racer);
    }

    [Fact]
    public void Equal_completion_keeps_the_earlier_order()
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        var racers = EngineObject.FindObjectsOfType<Statistics>();
        foreach (var r in racers) r.transform.position = t.Route.GetRoutePosition(50f) + new Vector3(0f, 1f, 0f);
        e.Frames(120);
        // The ranks are sampled twice, two seconds apart, because an unstable sort could swap tied
        // racers between updates. The tie must still give distinct ranks 1 and 2.
        var before = racers.Select(r => r.rank).ToArray();
        e.Frames(120);
        Assert.Equal(before, racers.Select(r => r.rank).ToArray());
        Assert.Equal(new[] { 1, 2 }, before.OrderBy(x => x).ToArray());
    }

    /// <summary>
    /// Time and position are judged separately, and lower is better for both. In the last case 82
    /// does not beat 80.5, so the time stays, while third place does replace fourth.
    /// </summary>
    public static IEnumerable<object?[]> BestCases => new[]
    {
        // stored time, stored position, race time, race rank, expected time, expected position
        new object?[] { null, null, 82f, 3, 82f, 3 },
        new object?[] { 80.5f, 2, 82f, 3, 80.5f, 2 },
        new object?[] { 80.5f, 2, 79f, 1, 79f, 1 },
        new object?[] { 80.5f, 4, 82f, 3, 80.5f, 3 },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void The_finish_ends_the_race_and_keeps_only_better_records(float? storedTime, int? storedPos, float time, int rank, float expectTime, int expectPos)
    {
        using var e = NewEngine();
        // A null leaves the key unwritten, which stands for a track never finished before.
        if (storedTime is float st) PlayerPrefs.SetFloat("BestTimeFloat_Track1", st);
        if (storedPos is int sp) PlayerPrefs.SetInt("BestPosition_Track1", sp);
        // Ranking is off because this test writes the player's rank by hand.
        var t = RaceTestTrack.Load(spawnPoints: 2, ranking: false);
        var race = t.Race;
        Assert.True(e.RunUntil(() => race.raceStarted, 400));
        var stats = race.Player!.GetComponent<Statistics>()!;
        // The finish counts only for a racer who has reached the last nodes, so the progress is
        // set here instead of driving the whole route.
        stats.currentNodeNumber = stats.finishNodeIndex;
        stats.rank = rank;
        stats.lapTimeCounter = time;

        // The player drives into the finish trigger.
        race.Player.GetComponent<Rigidbody>()!.MovePosition(t.Finish.transform.position);
        Assert.True(e.RunUntil(() => stats.finishedRace, 30));
        Assert.True(race.raceCompleted);
        Assert.True(race.Player.GetComponent<VehicleInput>()!.BrakeCar);
        // Finishing and completion are separate steps: raceCompleted is already true while the
        // state is still Racing, and Complete follows within two seconds.
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        Assert.True(e.RunUntil(() => race._raceState == RaceManager.RaceState.Complete, 120));

        // Flushed: the records survive a reload of the store from disk.
        PlayerPrefs.Close();
        PlayerPrefs.Open();
        // Compared to one decimal, because the lap clock may run on for a frame or so, about 0.017
        // seconds each, before the trigger fires.
        Assert.Equal(expectTime, PlayerPrefs.GetFloat("BestTimeFloat_Track1"), 1);
        Assert.Equal(expectPos, PlayerPrefs.GetInt("BestPosition_Track1"));
    }

    [Fact]
    public void Crossing_the_finish_before_the_last_nodes_does_not_finish()
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2, ranking: false);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        var stats = t.Race.Player!.GetComponent<Statistics>()!;
        t.Race.Player.GetComponent<Rigidbody>()!.MovePosition(t.Finish.transform.position);
        // This is as many frames as the finish test allows for the trigger to register, so no
        // finish by now means the crossing was refused.
        e.Frames(30);
        Assert.False(stats.finishedRace);
        Assert.False(t.Race.raceCompleted);
    }

    /// <summary>
    /// The lead must exceed 30 to matter: 31 lowers the sensitivity to 0.035, while exactly 30 or
    /// being behind keeps 0.05.
    /// </summary>
    [Theory]
    [InlineData(31f, 0.035f)]
    [InlineData(30f, 0.05f)]
    [InlineData(-10f, 0.05f)]
    public void Opponents_far_ahead_of_the_player_steer_more_gently(float lead, float sensitivity)
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2, ranking: false);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        var ai = t.Race.activeAIs[0];
        var playerStats = t.Race.Player!.GetComponent<Statistics>()!;
        var aiStats = ai.GetComponent<Statistics>()!;
        playerStats.enabled = aiStats.enabled = false;   // hold the progress values still
        playerStats.totalDistance = 500f;
        aiStats.totalDistance = 500f + lead;
        e.Frames(1);
        Assert.Equal(sensitivity, ai.steerSensitivity);
    }

    /// <summary>
    /// The speed limit is strict, so 5 never raises the flag however long it lasts.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(5f, false)]
    public void Driving_against_the_route_above_5_m_s_raises_the_wrong_way_flag_after_1_2_s(float speed, bool flagged)
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2, ranking: false);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        var player = t.Race.Player!;
        var stats = player.GetComponent<Statistics>()!;
        // The route runs along +x here: turn round and glide along -x (a free body without gravity keeps its speed).
        var rb = player.GetComponent<Rigidbody>()!;
        // Must be off for the velocity set below to move the body.
        rb.isKinematic = false;
        rb.useGravity = false;
        // A yaw of -90 degrees turns the forward axis from +z to -x, so the car faces the way it
        // glides and is not merely reversing.
        player.transform.rotation = Quaternion.Euler(0f, -90f, 0f);
        rb.velocity = new Vector3(-speed, 0f, 0f);
        e.Frames(66);   // 1.1 s
        Assert.False(stats.goingWrongway);
        e.Frames(30);   // 1.6 s
        Assert.Equal(flagged, stats.goingWrongway);
        // Another second checks that the flag holds steady and neither drops out nor appears late.
        e.Frames(60);
        Assert.Equal(flagged, stats.goingWrongway);
    }

    [Fact]
    public void Pausing_in_the_countdown_stops_it_and_resuming_goes_on_counting_to_GO()
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2);
        var stats = t.Race.Player!.GetComponent<Statistics>()!;
        // A second and a half in, the countdown is still running.
        e.Frames(90);
        t.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Paused, t.Race._raceState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, Trayek.Engine.Audio.AudioListener.volume);
        // Ten seconds of frames exceed the whole countdown, so the race would have started if the
        // count ignored the pause.
        e.Frames(600);
        Assert.False(t.Race.raceStarted);
        t.Race.ResumeRace();
        Assert.Equal(RaceManager.RaceState.Countdown, t.Race._raceState);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, Trayek.Engine.Audio.AudioListener.volume);
        e.Frames(60);
        Assert.Equal(0f, stats.lapTimeCounter);   // the clock stands until GO
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        Assert.Equal(RaceManager.RaceState.Racing, t.Race._raceState);
        // The lap clock must begin at GO, with none of the countdown or paused time in it.
        Assert.True(stats.lapTimeCounter < 0.1f, $"the clock read {stats.lapTimeCounter} s at GO");
    }

    [Fact]
    public void Pausing_while_racing_resumes_racing()
    {
        using var e = NewEngine();
        var t = RaceTestTrack.Load(spawnPoints: 2);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        t.Race.PauseRace();
        // The second pause must not record Paused as the state to return to, or resuming would
        // leave the race paused.
        t.Race.PauseRace();   // Escape again while paused
        t.Race.ResumeRace();
        Assert.Equal(RaceManager.RaceState.Racing, t.Race._raceState);
    }
}
