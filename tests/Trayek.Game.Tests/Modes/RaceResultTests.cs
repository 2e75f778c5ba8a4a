/*
 * Brings a player to the finish with a chosen rank and time, then reads what RaceUI shows and
 * pays. FinishRace does the shared work: it loads the track, attaches the UI parts, waits for the
 * start, writes the statistics and moves the body into the finish trigger. Stored records and the
 * advert service must be in place before it is called, because the result is worked out on the way
 * to the Complete state.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Modes.Race;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>The result screen after the player's finish: headline, reward and the one-time claim.</summary>
public class RaceResultTests
{
    sealed class FakeAdvert : IRewardedAdvert
    {
        /// <summary>
        /// Pays at once inside the call, so the doubled reward can be checked on the next line.
        /// </summary>
        public void ShowAd(Action onReward) => onReward();
    }

    static (RaceTestTrack track, RaceUI ui, TestEngine engine) FinishRace(TestEngine e, int rank, float time)
    {
        // No RankManager is added, so the rank is the one written by hand below.
        var t = RaceTestTrack.Load(spawnPoints: 2, ranking: false);
        var ui = new GameObject("RaceUI").AddComponent<RaceUI>();
        ui.resultUI.finishedText = new GameObject("Finished").AddComponent<Text>();
        ui.resultUI.rewardText = new GameObject("Reward").AddComponent<Text>();
        ui.resultUI.positionText = new GameObject("Position").AddComponent<Text>();
        ui.rewardGroup = new GameObject("Rewards");
        ui.navigationGroup = new GameObject("Navigation");
        Assert.True(e.RunUntil(() => t.Race.raceStarted, 400));
        var stats = t.Race.Player!.GetComponent<Statistics>()!;
        stats.currentNodeNumber = stats.finishNodeIndex;
        stats.rank = rank;
        // Both time fields get the same value, and before the body moves, so the finish already
        // sees it.
        stats.lapTimeCounter = stats.currentTime = time;
        t.Race.Player.GetComponent<Rigidbody>()!.MovePosition(t.Finish.transform.position);
        Assert.True(e.RunUntil(() => t.Race._raceState == RaceManager.RaceState.Complete, 200));
        e.Frames(2);
        return (t, ui, e);
    }

    /// <summary>
    /// With no records stored, the first finish beats both, and the time headline wins. In the
    /// second row 82 s is slower than 80 s but 3rd beats 4th, so the position is named. Equalling
    /// 2nd is no record. The reward falls by 5000 a place, from 25000 for 1st to 5000 for 5th.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, 82f, "NEW BEST TIME!", 25000, "1st")]
    [InlineData(80f, 4, 3, 82f, "NEW BEST POSITION!", 15000, "3rd")]
    [InlineData(80f, 2, 2, 82f, "RACE COMPLETE", 20000, "2nd")]
    [InlineData(80f, 1, 5, 90f, "RACE COMPLETE", 5000, "5th")]
    public void The_result_names_the_new_record_and_the_reward(float? bestTime, int? bestPos, int rank, float time, string headline, int reward, string position)
    {
        using var e = new TestEngine(new PhysicsSystem());
        // A null leaves the key unwritten, which is how a track without a record looks.
        if (bestTime is float bt) PlayerPrefs.SetFloat("BestTimeFloat_Track1", bt);
        if (bestPos is int bp) PlayerPrefs.SetInt("BestPosition_Track1", bp);
        var (_, ui, _) = FinishRace(e, rank, time);
        Assert.Equal(headline, ui.resultUI.finishedText!.text);
        Assert.Equal(reward, ui.calculatedReward);
        Assert.Equal(position, ui.resultUI.positionText!.text);
        Assert.True(ui.rewardGroup!.activeSelf);
        // Navigation stays hidden until the reward has been claimed.
        Assert.False(ui.navigationGroup!.activeSelf);
    }

    [Fact]
    public void A_doubled_reward_cannot_be_claimed_again()
    {
        using var e = new TestEngine(new PhysicsSystem());
        GameServices.RewardedAdvert = new FakeAdvert();
        try
        {
            var (_, ui, _) = FinishRace(e, 1, 70f);
            ui.TombolDoubleReward();
            Assert.True(ui.hasClaimed && ui.adRewardClaimed);
            Assert.Equal("REWARD DOUBLED!", ui.resultUI.finishedText!.text);
            // First place pays 25,000, doubled to 50,000. The replacement accepts either a dot or
            // a comma as thousands separator.
            Assert.EndsWith("50,000", ui.resultUI.rewardText!.text.Replace('.', ','));
            Assert.False(ui.rewardGroup!.activeSelf);
            Assert.True(ui.navigationGroup!.activeSelf);
            // Both buttons are pressed again after the claim, and the headline must stay as it
            // was.
            ui.TombolClaimNormal();
            ui.TombolDoubleReward();
            Assert.Equal("REWARD DOUBLED!", ui.resultUI.finishedText.text);
        }
        finally { GameServices.RewardedAdvert = null; }
    }
}
