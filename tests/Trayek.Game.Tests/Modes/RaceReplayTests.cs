/*
 * Follows one race through ReplayManager: idle in the countdown, recording from the start to the
 * finish, then playing on request. The main test is a single sequence in which each stage needs
 * the one before it, since ViewReplay is called only after the race state has reached Complete and
 * frames exist. A second test asks for a replay during the countdown and expects nothing to
 * change.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>The replay: recording from GO to the finish, playback, wrap to the start, pause and speed.</summary>
public class RaceReplayTests
{
    [Fact]
    public void The_race_is_recorded_until_the_finish_and_played_back_from_the_start()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var template = RaceTestTrack.StandIn("ReplayPlayer", "Player", withInput: true);
        template.AddComponent<VehicleController>();
        var t = RaceTestTrack.Load(spawnPoints: 1, vehicles: new[] { template }, ranking: false);
        var replay = ReplayManager.instance!;
        Assert.Equal(ReplayManager.ReplayState.NONE, replay.replayState);
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        Assert.Equal(ReplayManager.ReplayState.Recording, replay.replayState);

        // Drive the (kinematic) player 1 m per physics step for a second, then finish.
        var player = t.Race.Player!;
        var rb = player.GetComponent<Rigidbody>()!;
        var start = player.transform.position;
        for (int i = 0; i < 50; i++)
        {
            // Step i puts the body i + 1 m from its start, so 50 frames of 0.02 s cover 50 m in
            // one second.
            rb.MovePosition(start + new Vector3(0f, 0f, i + 1f));
            e.Frames(1, 0.02f);
        }
        var stats = player.GetComponent<Statistics>()!;
        // The player has not driven the route, so its node count is set to the finish node before
        // the body is moved into the finish trigger.
        stats.currentNodeNumber = stats.finishNodeIndex;
        rb.MovePosition(t.Finish.transform.position);
        Assert.True(e.RunUntil(() => t.Race.raceCompleted, 30));
        Assert.Equal(ReplayManager.ReplayState.NONE, replay.replayState);
        int frames = replay.TotalFrames;
        // The 50 driven steps must all be there; the rest of the range allows for the steps needed
        // to reach the finish.
        Assert.InRange(frames, 50, 80);

        // raceCompleted turns true earlier than the Complete state, so the test waits again before
        // opening the replay.
        Assert.True(e.RunUntil(() => t.Race._raceState == RaceManager.RaceState.Complete, 200));
        replay.ViewReplay();
        Assert.Equal(RaceManager.RaceState.Replay, t.Race._raceState);
        Assert.Equal(ReplayManager.ReplayState.Playing, replay.replayState);
        e.Frames(10, 0.02f);
        Assert.InRange(replay.CurrentFrame, 5, 15);
        // A fraction, not a figure out of 100: frame 5 of 80 is about 0.06 and frame 15 of 50 is
        // 0.3.
        Assert.InRange(replay.ReplayPercent, 0.01f, 0.5f);

        // Reaching the end starts again at frame 0.
        bool wrapped = false;
        int last = replay.CurrentFrame;
        // Ten steps more than the whole recording, enough to pass the end from any frame.
        for (int i = 0; i < frames + 10 && !wrapped; i++)
        {
            e.Frames(1, 0.02f);
            // A falling frame number marks the wrap, whichever frame playback lands on.
            wrapped = replay.CurrentFrame < last;
            last = replay.CurrentFrame;
        }
        Assert.True(wrapped);

        // Pause twice returns to normal speed; a fast speed makes the bodies kinematic movers.
        replay.PauseReplay();
        Assert.Equal(0, replay.PlaybackSpeed);
        Assert.Equal(0f, Time.timeScale);
        replay.PauseReplay();
        Assert.Equal(1, replay.PlaybackSpeed);
        Assert.Equal(1f, Time.timeScale);
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(2, replay.PlaybackSpeed);
        // Asking for the speed already in use goes back to 1.
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(1, replay.PlaybackSpeed);

        replay.ExitReplay();
        // Leaving puts only the race state back; the replay itself keeps playing.
        Assert.Equal(RaceManager.RaceState.Complete, t.Race._raceState);
        Assert.Equal(ReplayManager.ReplayState.Playing, replay.replayState);
    }

    [Fact]
    public void Viewing_a_replay_with_nothing_recorded_does_nothing()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var t = RaceTestTrack.Load(spawnPoints: 1, ranking: false);
        // Called straight after loading, while the countdown runs and no frame has been recorded.
        ReplayManager.instance!.ViewReplay();
        Assert.Equal(ReplayManager.ReplayState.NONE, ReplayManager.instance.replayState);
        Assert.Equal(RaceManager.RaceState.Countdown, t.Race._raceState);
    }
}
