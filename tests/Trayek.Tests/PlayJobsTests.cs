/*
 * Checks job, GPS and teleport state in the Play scene by clicking buttons, many of them found by
 * name under CanvasOffline. The first test is a state machine that the frame callback moves on by
 * at most one step a frame, holding while a dialog is still closed or a wait is running. The
 * second compares rotations taken 60 frames apart. Findings are kept in locals and asserted after
 * the run, apart from one check that the job has started.
 */
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Wallet;
using Trayek.Game.World.Gps;
using Trayek.Game.World.Jobs;
using Trayek.Game.World.Teleports;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Tests;

/// <summary>The job board, the GPS picker and the teleports of the running Play scene, driven through their buttons.</summary>
public class PlayJobsTests
{
    /// <summary>
    /// Bounding box of the four corners, so their order does not matter: corners spanning x 10 to
    /// 110 and y 20 to 50 give a rect at (10, 20), 100 wide and 30 high.
    /// </summary>
    static Rect ScreenRect(GameObject go)
    {
        var corners = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Strict comparisons let rects touch: one ending at x 100 and one starting at x 100 do not
    /// overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Calls the click handlers directly, with no pointer hit test, so a covered button would react
    /// too; a missing object or Button throws.
    /// </summary>
    static void Click(GameObject? go) => go!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Searches inactive children as well, and throws when nothing has the name.
    /// </summary>
    static GameObject Hud(string name) => GameObject.Find("CanvasOffline")!.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;

    [Fact]
    public void A_job_cannot_be_rerouted_or_teleported_for_its_fare_and_the_crane_button_teleports_to_a_crane()
    {
        // The steps run 0, 10, 1, 2, 3, 4, 5; jobIndex, coins and craneAtConfirm carry values from
        // one step to a later one.
        int step = 0, jobIndex = -1, coins = -1, waitUntil = 0;
        var notes = new List<string>();
        Vector3 craneAtConfirm = default;
        SceneRun.Run("Play", 2400, f =>
        {
            var jobs = EngineObject.FindObjectOfType<JobManager>();
            var gps = GPSManager.Instance;
            var tm = EngineObject.FindObjectOfType<TeleportManager>();
            var player = gps?.Player;
            if (jobs == null || gps == null || tm == null || player == null || f < 30 || f < waitUntil) return;
            // Only the first step waits for a rewarded ad to be ready; the teleport steps after it
            // close the ad that is showing.
            if (step == 0 && RewardedAdPlay.Instance?.IsReady != true) return;
            switch (step)
            {
                case 0:
                    jobs.OpenJobMenu();
                    // The row positions are read in a later frame, after the opened list has had
                    // time to be laid out.
                    step = 10;
                    break;
                case 10:
                    // Every text of the list and the HUD row is clear of the buttons.
                    var entry = jobs.spawnedItems[0];
                    var title = ScreenRect(entry.transform.Find("Title")!.gameObject);
                    foreach (var b in new[] { "ButtonTeleport", "PriceText", "ButtonGO" })
                        if (Overlap(title, ScreenRect(entry.transform.Find(b)!.gameObject))) notes.Add("job title under " + b);
                    var line = ScreenRect(jobs.destinationText!.gameObject);
                    foreach (var b in new[] { "Jobs", "TombolTeleport", "TombolTeleportCrane" })
                        if (Overlap(line, ScreenRect(Hud(b)))) notes.Add("job line under " + b);
                    // Balance before the trip, compared again after the teleport to show that no
                    // fare was paid.
                    coins = CurrencyManager.Instance?.GetDisplayBalance() ?? -1;
                    Click(entry.transform.Find("ButtonGO")!.gameObject);
                    // Kept because giving up the job sets the current index to -1, while step 2
                    // still needs the job's point to check the arrival.
                    jobIndex = gps.currentDestinationIndex;
                    Assert.True(jobs.isJobActive);
                    // The HUD picker leaves the job's destination alone.
                    var picker = EngineObject.FindObjectOfType<DestinationPicker>()!;
                    picker.Next();
                    picker.Previous();
                    if (gps.currentDestinationIndex != jobIndex) notes.Add("picker rerouted the job");
                    // Teleporting there gives the job up first.
                    Click(Hud("TombolTeleport"));
                    if (jobs.isJobActive || gps.currentDestinationIndex != -1) notes.Add("teleport kept the job");
                    step = 1;
                    break;
                case 1:
                    // Returning without changing the step tries again next frame; if the panel
                    // never opens, the run ends at step 1 and the final step assert fails.
                    if (tm.ReadyTeleportPannel == null || !tm.ReadyTeleportPannel.activeSelf) return;
                    AdNetwork.Showing?.Close();
                    Click(tm.ReadyTeleportPannel.transform.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "Teleport").gameObject);
                    // Leaves 180 frames, 3 s at 60 frames a second, for the teleport to finish
                    // before the position is checked.
                    waitUntil = f + 180;
                    step = 2;
                    break;
                case 2:
                    if (Vector3.Distance(player.transform.position, gps.destinationPoints[jobIndex].position) > 2f) notes.Add("teleport did not arrive");
                    if (jobs.panelFinish!.activeSelf || (CurrencyManager.Instance?.GetDisplayBalance() ?? -1) != coins) notes.Add("a teleport paid a fare");
                    Click(Hud("TombolTeleportCrane"));
                    step = 3;
                    break;
                case 3:
                    if (!tm.ReadyTeleportPannel!.activeSelf) return;
                    AdNetwork.Showing?.Close();
                    // Taken before the click, since moving the player can change which point is
                    // the closest.
                    craneAtConfirm = tm.GetClosestTeleportPosition(player.transform)!.position;
                    Click(tm.ReadyTeleportPannel.transform.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "Teleport").gameObject);
                    waitUntil = f + 180;
                    step = 4;
                    break;
                case 4:
                    if (Vector3.Distance(player.transform.position, craneAtConfirm) > 2f) notes.Add("crane teleport did not arrive: " + player.transform.position + " crane " + craneAtConfirm);
                    step = 5;
                    break;
            }
        });
        // Step 5 is reached only through all the earlier ones, so a stalled run shows here the
        // step it stopped at.
        Assert.Equal(5, step);
        Assert.Empty(notes);
    }

    [Fact]
    public void Map_icons_stay_upright_as_the_map_turns_and_the_job_marker_spins()
    {
        Quaternion markerAtStart = default, northAtStart = default, mapAtStart = default;
        // Each starting value lies outside its asserted range, so a run that never takes the
        // second sample fails.
        float markerTurn = 0f, northTurn = -1f, mapTurn = 0f;
        SceneRun.Run("Play", 130, f =>
        {
            var jobs = EngineObject.FindObjectOfType<JobManager>();
            var player = GPSManager.Instance?.Player;
            if (jobs == null || player == null) return;
            var north = Hud("NorthMarker").transform.Find("N")!;
            var map = Hud("Map").transform;
            if (f == 40)
            {
                var offer = jobs.ComputeOffers()[0];
                jobs.AcceptJob(offer.Index, offer.Name, offer.Fare);
            }
            if (f == 41)
            {
                // Read one frame after the job was accepted, when its target object exists.
                markerAtStart = jobs.currentTargetObject!.transform.Find("Marker")!.rotation;
                northAtStart = north.rotation;
                mapAtStart = map.rotation;
                // Turned only after the starting rotations are stored, so the map's answer to the
                // turn falls inside the measured span.
                player.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
            }
            if (f == 101)
            {
                markerTurn = Quaternion.Angle(markerAtStart, jobs.currentTargetObject!.transform.Find("Marker")!.rotation);
                northTurn = Quaternion.Angle(northAtStart, north.rotation);
                mapTurn = Quaternion.Angle(mapAtStart, map.rotation);
            }
        });
        Assert.InRange(markerTurn, 60f, 120f); // a second at 90 degrees a second
        Assert.InRange(mapTurn, 20f, 180f);
        Assert.InRange(northTurn, 0f, 0.5f);
    }
}
