/*
 * Plays the extreme mode on a small straight course: checkpoints that count distance and pay
 * money, a stored best result, and water that ends the run. Build registers and loads a scene with
 * the manager, the trigger volumes and a kinematic player, and hands back references in a Course.
 * DriveTo then moves the player through the volumes in physics steps, so the triggers themselves
 * report to the manager. The reward text test calls the manager directly instead. Time scale and
 * the wallet are static state that the tests put back.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Modes.Extreme;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Modes;

/// <summary>The extreme mode: a kinematic "player" box driven through checkpoint volumes into the water.</summary>
public class ExtremeModeTests
{
    /// <summary>
    /// The fields are filled by the scene builder, so they are null until LoadSceneNow has run
    /// inside Build.
    /// </summary>
    sealed class Course
    {
        public ExtremeManager Manager = null!;
        public Rigidbody Player = null!;
        public GameObject[] Checkpoints = null!;
        public GameObject Popup = null!, Controls = null!;
    }

    /// <summary>Three checkpoints at z = 10, 20, 30 and water from z = 40 on.</summary>
    static Course Build()
    {
        var c = new Course();
        SceneManager.Register("ExtremeTest", _ =>
        {
            var go = new GameObject("ExtremeManager");
            c.Manager = go.AddComponent<ExtremeManager>();
            Text Label(string n) => new GameObject(n).AddComponent<Text>();
            c.Manager.currentDistanceText = Label("Current");
            c.Manager.bestDistanceText = Label("Best");
            c.Manager.reachedDistanceText = Label("Reached");
            c.Manager.floatingMoneyText = Label("Money");
            c.Popup = new GameObject("Popup");
            c.Controls = new GameObject("Controls");
            c.Manager.waterPopup = c.Popup;
            c.Manager.controlPanel = c.Controls;
            c.Checkpoints = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                var cp = new GameObject("Checkpoint" + (i + 1));
                // Each gate is one unit deep, so the first spans z = 9.5 to 10.5.
                cp.transform.position = new Vector3(0f, 0f, 10f * (i + 1));
                var box = cp.AddComponent<BoxCollider>();
                box.size = new Vector3(10f, 6f, 1f);
                box.isTrigger = true;
                cp.AddComponent<CheckpointTrigger>();
                c.Checkpoints[i] = cp;
            }
            var water = new GameObject("Laut") { tag = Tags.Laut };
            water.transform.position = new Vector3(0f, 0f, 60f);
            var wbox = water.AddComponent<BoxCollider>();
            // Forty units deep around z = 60, so the water spans 40 to 80.
            wbox.size = new Vector3(10f, 6f, 40f);
            wbox.isTrigger = true;
            water.AddComponent<WaterTrigger>();
            var player = new GameObject("Bus") { tag = Tags.Player };
            player.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
            c.Player = player.AddComponent<Rigidbody>();
            // A kinematic body ignores gravity and pushes, so the player moves only when DriveTo
            // tells it to.
            c.Player.isKinematic = true;
        });
        SceneManager.LoadSceneNow("ExtremeTest");
        return c;
    }

    /// <summary>Moves the player to z over several physics steps (so it enters the volumes on the way).</summary>
    static void DriveTo(TestEngine e, Course c, float z)
    {
        var from = c.Player.position;
        for (int i = 1; i <= 40; i++)
        {
            // Steps must stay shorter than the volumes or a gate could be jumped. The longest
            // drive here, from 33 back to 0, makes steps of 0.825, less than the gate depth of 1
            // and the player's length of 2.
            c.Player.MovePosition(Vector3.Lerp(from, new Vector3(0f, 0f, z), i / 40f));
            // A frame of exactly one fixed step gives one physics step per move.
            e.Frames(1, Time.fixedDeltaTime);
        }
    }

    /// <summary>
    /// The best result is stored as a checkpoint count and shown as metres, 100 per checkpoint.
    /// Three checkpoints replace a best of 0 or 2 but not 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 3)]
    [InlineData(5, 5)]
    public void Three_checkpoints_count_in_order_pay_each_and_keep_the_best_only_when_beaten(int savedBest, int expectedBest)
    {
        using var e = new TestEngine(new PhysicsSystem());
        PlayerPrefs.SetInt(SavedKeys.BestCheckCount, savedBest);
        int paid = 0, payments = 0;
        GameServices.Wallet = new CountingWallet(amount => { paid += amount; payments++; });
        try
        {
            var c = Build();
            e.Frames(2);
            Assert.Equal("Best: " + savedBest * 100 + " m", c.Manager.bestDistanceText!.text);
            for (int i = 0; i < 3; i++)
            {
                // Stopping 3 past the gate leaves the player, one unit long either side of its
                // centre, clear of this gate and well short of the next: at 13 it covers 12 to 14.
                DriveTo(e, c, 10f * (i + 1) + 3f);
                Assert.Equal(i + 1, c.Manager.currentCheckpointCount);
                Assert.False(c.Checkpoints[i].activeSelf);
            }
            Assert.Equal("Distance 300 m", c.Manager.currentDistanceText!.text);
            Assert.Equal((3000, 3), (paid, payments));
            // The default of -1 tells a missing key apart from a stored 0.
            Assert.Equal(expectedBest, PlayerPrefs.GetInt(SavedKeys.BestCheckCount, -1));
            Assert.Equal("Best: " + expectedBest * 100 + " m", c.Manager.bestDistanceText.text);

            // Driving back through the passed gates counts nothing more.
            DriveTo(e, c, 0f);
            Assert.Equal(3, c.Manager.currentCheckpointCount);
        }
        finally { GameServices.Wallet = null; }
    }

    [Fact]
    public void Reaching_the_water_opens_the_popup_with_the_distance_and_slows_time()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var c = Build();
        e.Frames(2);
        Assert.False(c.Popup.activeSelf);
        // At 25 the player's front reaches 26, past the second gate but short of the third at
        // 29.5. The drive to 50 then passes the third gate before the water, hence 300 m.
        DriveTo(e, c, 25f);
        Assert.Equal(2, c.Manager.currentCheckpointCount);
        Assert.False(c.Popup.activeSelf);
        DriveTo(e, c, 50f);
        Assert.True(c.Popup.activeSelf);
        Assert.False(c.Controls.activeSelf);
        Assert.Equal("You reached: 300 m", c.Manager.reachedDistanceText!.text);
        Assert.Equal(ExtremeManager.CrashTimeScale, Time.timeScale);
        // The time scale is static, so the slow motion is undone here.
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_reward_text_finishes_its_rise_while_paused()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var c = Build();
        e.Frames(2);
        var text = c.Manager.floatingMoneyText!;
        Assert.False(text.gameObject.activeSelf);
        c.Manager.OnPlayerHitCheckpoint();
        Assert.True(text.gameObject.activeSelf);
        Assert.Equal("+1000", text.text);
        c.Manager.TombolPause();
        Assert.Equal(0f, Time.timeScale);
        // Thirty frames are half a second of real time with the game clock stopped, so the text
        // can rise only if it runs on unscaled time. It is still visible here and gone after the
        // next half second.
        e.Frames(30);
        Assert.True(text.gameObject.activeSelf);
        Assert.InRange(text.transform.localPosition.Y, 1f, ExtremeManager.RewardTextRise);
        e.Frames(30);
        Assert.False(text.gameObject.activeSelf);
        c.Manager.TombolResume();
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Passes each payment to a callback, which lets the test count amounts and calls in its own
    /// local variables.
    /// </summary>
    sealed class CountingWallet : ICoinWallet
    {
        readonly Action<int> add;
        public CountingWallet(Action<int> add) => this.add = add;
        public void AddMoney(int amount) => add(amount);
    }
}
