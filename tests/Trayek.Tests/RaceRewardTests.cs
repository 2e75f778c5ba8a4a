using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Modes.Race;
using Trayek.Game.Shell.Wallet;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// A whole headless race on the real race scene started alone: the player's bus is driven round the
/// track by an opponent's driver, one opponent starts nose to a wall and has to reverse out, and the
/// reward claimed on the result screen lands in the saved wallet.
/// </summary>
public class RaceRewardTests
{
    sealed class Watcher : EngineSystem
    {
        public RaceAIController? Pinned;
        public float PinnedProgressAtWall = -1f, PinnedBestProgress;
        public bool PinnedReversed, Finished, Claimed, ResultShown, DrivingHudHidden;
        public bool ArrowsChecked, ArrowBehindHidden, ArrowAheadShown, BrakeZoneTaken;
        public int Rank, BalanceBefore = -1, BalanceAfter = -1;
        public string RewardText = "", CoinLabel = "";
        public int Reward;
        bool autopilot, inputOff;
        float[]? zoneSpeeds;
        int claimFrame = -1;

        public override void AfterUpdate()
        {
            var race = RaceManager.instance;
            if (race == null || race.Player == null) return;
            if (!autopilot)
            {
                autopilot = true;
                // The player's bus gets an opponent's driver; the race gives it the wheel at GO.
                var pilot = race.Player.AddComponent<RaceAIController>();
                pilot.enabled = false;
                // One opponent starts turned 80 degrees toward a barrier along the track, nose at the barrier,
                // on the side where no other racer stands: it drives into it and has to back out.
                Pinned = race.activeAIs[0];
                var t = Pinned.transform;
                float side = FreeSide(t);
                var along = t.forward;
                var wallCentre = t.position + t.right * (side * WallOffset) + new Vector3(0f, 1.5f, 0f);
                t.rotation = t.rotation * Quaternion.Euler(0f, side * TurnAngle, 0f);
                var wall = new GameObject("TestBarrier");
                wall.transform.position = wallCentre;
                wall.transform.rotation = Quaternion.LookRotation(along, Vector3.UnitY);
                wall.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 40f);
                BalanceBefore = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
            }
            if (race.raceStarted && !inputOff)
            {
                inputOff = true;
                var input = race.Player.GetComponent<VehicleInput>();
                if (input != null) input.enabled = false;
            }
            if (Pinned != null)
            {
                float progress = Pinned.GetComponent<ProgressTracker>()!.progressDistance;
                if (Pinned.isReversing && !PinnedReversed)
                {
                    PinnedReversed = true;
                    PinnedProgressAtWall = progress;
                }
                if (PinnedReversed) PinnedBestProgress = MathF.Max(PinnedBestProgress, progress);
            }
            var stats = race.Player.GetComponent<Statistics>()!;
            var tracker = race.Player.GetComponent<ProgressTracker>()!;
            if (!ArrowsChecked && race._raceState == RaceManager.RaceState.Racing && tracker.progressDistance > 300f)
            {
                // Half way round: the arrows on the bends behind the player are hidden, those ahead shown.
                ArrowsChecked = true;
                var arrows = race.WayPoint!.GetComponent<TrackGenerator>()!.Arrows;
                ArrowBehindHidden = ArrowAheadShown = true;
                bool anyBehind = false, anyAhead = false;
                for (int i = 0; i < arrows.Count; i++)
                {
                    if (arrows[i] == null) continue;
                    float at = i * TrackGenerator.GetArrowSpacing();
                    if (at < tracker.progressDistance - 20f) { anyBehind = true; ArrowBehindHidden &= !arrows[i]!.activeSelf; }
                    if (at > tracker.progressDistance + 20f) { anyAhead = true; ArrowAheadShown &= arrows[i]!.activeSelf; }
                }
                ArrowBehindHidden &= anyBehind;
                ArrowAheadShown &= anyAhead;
            }
            zoneSpeeds ??= EngineObject.FindObjectsOfType<Brakezone>().Select(z => z.targetSpeed).ToArray();
            foreach (var ai in race.activeAIs)
                if (Array.IndexOf(zoneSpeeds, ai.brakeZoneSpeed) >= 0) BrakeZoneTaken = true;
            Finished = stats.finishedRace;
            if (race._raceState == RaceManager.RaceState.Complete && !Claimed)
            {
                var ui = RaceUI.instance!;
                if (!ui.resultSaved) return;
                ResultShown = ui.raceCompletePanel!.activeInHierarchy;
                DrivingHudHidden = !ui.controlPanel!.activeInHierarchy;
                Rank = stats.rank;
                Reward = ui.calculatedReward;
                RewardText = ui.resultUI.rewardText!.text;
                ui.raceCompletePanel.GetComponentsInChildren<Button>(true).First(b => b.name == "Claim").onClick.Invoke();
                Claimed = true;
                claimFrame = Time.frameCount;
            }
            if (Claimed && Time.frameCount > claimFrame + 2)
            {
                BalanceAfter = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
                CoinLabel = RaceUI.instance!.totalCoinText!.text;
                GameLoop.Quit();
            }
        }
    }

    /// <summary>Reads the wallet's balance once the scene runs.</summary>
    sealed class BalanceReader : EngineSystem
    {
        public int Balance = -1;
        public override void AfterUpdate() => Balance = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
    }

    const float WallOffset = 5.5f, TurnAngle = 80f;

    /// <summary>+1 when no other racer stands to the right of <paramref name="t"/> nearby, else -1.</summary>
    static float FreeSide(Transform t)
    {
        foreach (var other in EngineObject.FindObjectsOfType<Statistics>())
        {
            if (other.transform == t) continue;
            var local = t.InverseTransformPoint(other.transform.position);
            if (MathF.Abs(local.Z) < 25f && local.X > 0f) return -1f;
        }
        return 1f;
    }

    [Fact]
    public void A_whole_race_pays_its_reward_into_the_saved_wallet_and_a_pinned_opponent_reverses_out()
    {
        using var run = new SceneAloneRun();
        var watcher = new Watcher();
        Assert.Equal(0, run.Run(watcher, "--scene", "Race", "--set", "SelectedTrack=Track1", "--set", "TrackTitle=Track 1",
            "--frames", (60 * 240).ToString(), "--seed", "7"));
        Assert.True(watcher.PinnedReversed, "the opponent at the wall never reversed");
        Assert.True(watcher.PinnedBestProgress > watcher.PinnedProgressAtWall + 40f,
            $"the pinned opponent got from {watcher.PinnedProgressAtWall} m only to {watcher.PinnedBestProgress} m");
        Assert.True(watcher.Finished, "the player never finished");
        Assert.True(watcher.ArrowBehindHidden, "arrows behind the player stay shown");
        Assert.True(watcher.ArrowAheadShown, "arrows ahead of the player are hidden");
        Assert.True(watcher.BrakeZoneTaken, "no opponent ever took a brake zone's speed");
        Assert.True(watcher.ResultShown, "result panel");
        Assert.True(watcher.DrivingHudHidden, "the driving HUD stays clear of the results");
        Assert.Equal(RaceUI.RewardFor(watcher.Rank), watcher.Reward);
        Assert.Equal(watcher.BalanceBefore + watcher.Reward, watcher.BalanceAfter);
        Assert.Equal(CurrencyManager.FormatCoins(watcher.BalanceAfter), watcher.CoinLabel);

        // The coins are in the saved wallet: the next run of the game on the same data folder has them.
        var reader = new BalanceReader();
        Assert.Equal(0, run.Run(reader, "--scene", "Extreme", "--frames", "3"));
        Assert.Equal(watcher.BalanceAfter, reader.Balance);
    }
}
