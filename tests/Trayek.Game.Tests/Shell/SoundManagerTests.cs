/*
 * Checks which SoundManager the static play calls reach and what happens when there is none. Make
 * builds a manager with an audio source and two short clips, and waking it makes it
 * SoundManager.current. The tests then count the one-shots on each source directly after the
 * calls, without running a frame, so the sounds are still playing when counted.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The interface sounds: played on the manager that woke last, silent without one.</summary>
public class SoundManagerTests
{
    static SoundManager Make(string name)
    {
        var go = new GameObject(name);
        // The source is added before the manager, so it is already there when the manager wakes.
        // The clips last 0.1 s: 800 samples at 8000 Hz.
        go.AddComponent<AudioSource>().playOnAwake = false;
        var sm = go.AddComponent<SoundManager>();
        sm.clickClip = AudioClip.Create("click", 800, 1, 8000);
        sm.earnMoneyClip = AudioClip.Create("coin", 800, 1, 8000);
        return sm;
    }

    [Fact]
    public void Click_and_earn_play_once_each_on_the_manager_that_woke_last()
    {
        using var e = new TestEngine(new AudioSystem());
        var first = Make("First");
        var second = Make("Second");
        Assert.Same(second, SoundManager.current);
        SoundManager.playClick();
        SoundManager.playEarnMoney();
        Assert.Equal(2, second.audioSource!.playingOneShots);
        Assert.Equal(0, first.audioSource!.playingOneShots);
    }

    [Fact]
    public void Calls_are_silent_and_safe_without_a_live_manager_or_clip()
    {
        using var e = new TestEngine(new AudioSystem());
        var sm = Make("Gone");
        // Destroyed immediately and not at the end of a frame, so current has to be null on the
        // very next line.
        EngineObject.DestroyImmediate(sm.gameObject);
        Assert.Null(SoundManager.current);
        SoundManager.playClick();
        SoundManager.playEarnMoney();
        SoundManager.playLowMoney();
        SoundManager.PlayMusic();
        // This manager has neither clips nor an audio source, yet it becomes current; the calls
        // have to get through without throwing.
        var bare = new GameObject("Bare").AddComponent<SoundManager>();
        SoundManager.playClick();
        SoundManager.PlayMusic();
        Assert.Same(bare, SoundManager.current);
    }

    [Fact]
    public void Shell_clicks_and_the_daily_reward_play_on_the_current_manager()
    {
        using var e = new TestEngine(new AudioSystem());
        ShellSeams.Reset();
        var sm = Make("Sounds");
        ShellSeams.Click();
        Assert.Equal(1, sm.audioSource!.playingOneShots);

        var daily = new GameObject("Daily").AddComponent<DailyRewardManager>();
        daily.canClaimToday = true;
        daily.GiveReward(50000);     // the earn sound
        daily.ShowDailyReward();     // a click
        // One from the shell click, one from the reward and one from opening the daily panel make
        // 3.
        Assert.Equal(3, sm.audioSource.playingOneShots);
    }
}
