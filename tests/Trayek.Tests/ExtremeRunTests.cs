using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Extreme;
using Trayek.Game.Shell.Wallet;
using Trayek.Game.Tools;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// A whole headless extreme run on the real scene started alone: the bus is driven down the course road
/// to the sea; every checkpoint pays into the wallet and the water opens the end popup.
/// </summary>
public class ExtremeRunTests
{
    /// <summary>Drives the player's bus along the course road: pure pursuit 25 m ahead, a steady speed.</summary>
    sealed class Driver : EngineSystem
    {
        public int BalanceBefore = -1, BalanceAtWater = -1, Checkpoints;
        public bool PopupShown;
        public string Reached = "";
        public float TimeScaleAtWater;
        List<Vector3>? road;
        VehicleController? vc;
        int along, waterFrame = -1;

        public override void AfterUpdate()
        {
            var manager = ExtremeManager.Find();
            var player = GameObject.FindWithTag(Tags.Player);
            if (manager == null || player == null) return;
            if (vc == null)
            {
                vc = player.GetComponent<VehicleController>();
                var input = player.GetComponent<VehicleInput>();
                if (input != null) input.enabled = false;
                // The course's road line, as the generated course template keeps it.
                var template = Trayek.Content.World.WorldCache.GetTemplate("Extreme", Trayek.Content.World.ExtremeMap.Create);
                road = template.Root?.GetComponentInChildren<RoadTool>(true)?.sampledPoints;
                BalanceBefore = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
                // This scripted driver keeps to the centre line and cannot give way, so the course's
                // traffic (covered by the traffic tests) is parked for the run.
                Trayek.Game.World.Traffic.TrafficManager.Instance?.gameObject.SetActive(false);
            }
            if (vc == null || road == null || road.Count < 2) return;
            var pos = player.transform.position;
            while (along < road.Count - 1 && Flat(road[along] - pos).Length() < 25f) along++;
            // Past the road's end the bus drives straight on, over the beach into the sea.
            var aim = road[along];
            if (along == road.Count - 1) aim += Vector3.Normalize(Flat(road[^1] - road[^2])) * 300f;
            var local = player.transform.InverseTransformPoint(aim);
            float bearing = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
            vc.steerInput = Math.Clamp(bearing / 25f, -1f, 1f);
            float target = MathF.Abs(bearing) > 15f ? 12f : 22f;
            vc.throttleInput = vc.m_speed < target ? 1f : 0f;
            vc.brakeInput = vc.m_speed > target + 3f ? 0.5f : 0f;

            if (manager.waterPopup != null && manager.waterPopup.activeSelf && waterFrame < 0)
            {
                waterFrame = Time.frameCount;
                PopupShown = true;
                Reached = manager.reachedDistanceText?.text ?? "";
                Checkpoints = manager.currentCheckpointCount;
                TimeScaleAtWater = Time.timeScale;
                BalanceAtWater = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
                GameLoop.Quit();
            }
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    [Fact]
    public void A_run_down_the_course_pays_every_checkpoint_and_ends_in_the_sea()
    {
        using var run = new SceneAloneRun();
        var driver = new Driver();
        Assert.Equal(0, run.Run(driver, "--scene", "Extreme", "--frames", (60 * 600).ToString()));
        Assert.True(driver.PopupShown, "never reached the sea");
        Assert.True(driver.Checkpoints >= 15, $"only {driver.Checkpoints} checkpoints on the way down");
        Assert.Equal($"You reached: {driver.Checkpoints * ExtremeManager.MetresPerCheckpoint} m", driver.Reached);
        Assert.Equal(ExtremeManager.CrashTimeScale, driver.TimeScaleAtWater);
        Assert.Equal(driver.BalanceBefore + driver.Checkpoints * ExtremeManager.rewardAmount, driver.BalanceAtWater);
    }
}
