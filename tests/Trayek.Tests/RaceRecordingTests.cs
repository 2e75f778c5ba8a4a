/*
 * Samples the running race every frame and compares the first and last samples. Frames before the
 * start, or without a first recording, are skipped, so all values come from the race proper.
 * Capacity stands in for allocation, since a list that outgrows its storage raises it.
 */
using Trayek.Game.Modes.Race;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless race after GO: the replay recording and the race clock make nothing new per frame.</summary>
public class RaceRecordingTests
{
    [Fact]
    public void The_replay_never_grows_its_recordings_and_the_clock_shows_texts_made_ahead()
    {
        int racers = 0, startCapacity = -1, endCapacity = -1, endSteps = 0, clockFrames = 0, clockFromTable = 0;
        SceneRun.Run("Race", 420, _ =>
        {
            var rm = RaceManager.instance;
            var replay = ReplayManager.instance;
            if (rm == null || replay == null || !rm.raceStarted) return;
            var first = replay.racers.Count > 0 ? replay.racers[0].vehicleState : null;
            if (first == null) return;
            racers = replay.racers.Count;
            // Only the first sample sets the start capacity; the line below overwrites the end
            // value each frame.
            if (startCapacity < 0) startCapacity = first.Capacity;
            endCapacity = first.Capacity;
            endSteps = first.Count;
            var label = RaceUI.instance?.racingUI.currentTime;
            if (label == null || label.text.Length != 8) return;
            clockFrames++;
            // Turns the shown digits back into hundredths of a second: 01, 23 and 45 give 6000 +
            // 2300 + 45 = 8345.
            int shown = int.Parse(label.text[..2]) * 6000 + int.Parse(label.text[3..5]) * 100 + int.Parse(label.text[6..]);
            // Compares identity, not content: a newly built string with the same characters would
            // not count.
            if (ReferenceEquals(label.text, RaceFormat.ClockText(shown))) clockFromTable++;
        }, "--set", "SelectedTrack=Track1");

        Assert.InRange(racers, 2, ReplayManager.Capacity);
        // Room for the race was made before the countdown; recording well over a second kept it.
        Assert.True(endSteps > 50, $"{endSteps} steps recorded");
        Assert.True(startCapacity >= ReplayManager.ReservedSteps, $"capacity {startCapacity} at GO");
        Assert.Equal(startCapacity, endCapacity);
        Assert.True(clockFrames > 60, $"{clockFrames} frames with the clock");
        Assert.Equal(clockFrames, clockFromTable);
    }
}
