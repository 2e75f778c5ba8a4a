using Trayek.Engine.UI;

namespace Trayek.Game.World.Gps;

/// <summary>
/// The HUD's GPS destination picker: steps through the scene's destinations and shows the route to the chosen one
/// (not while a job runs: the job's destination is the one that pays).
/// </summary>
// Runs after the job board, whose first frame switches the route off.
[ExecutionOrder(100)]
public sealed class DestinationPicker : Behaviour
{
    /// <summary>Saved key holding the destination index to start with (absent = none chosen).</summary>
    public const string StartDestinationKey = "StartGpsDestination";

    /// <summary>The GPS manager.</summary>
    public GPSManager? gpsManager;
    /// <summary>The route ribbon shown for the chosen destination.</summary>
    public GPSRoute? gpsRoute;
    /// <summary>Shows the chosen destination's name.</summary>
    public Text? label;
    /// <summary>The job board: while a job runs its destination stands and the picker changes nothing.</summary>
    public Trayek.Game.World.Jobs.JobManager? jobs;

    bool JobRunning => jobs != null && jobs.isJobActive;

    protected override void Start()
    {
        if (gpsManager == null) return;
        if (PlayerPrefs.HasKey(StartDestinationKey)) Pick(PlayerPrefs.GetInt(StartDestinationKey, -1));
        else UpdateLabel();
    }

    /// <summary>Picks the next destination.</summary>
    public void Next() => Step(1);

    /// <summary>Picks the previous destination.</summary>
    public void Previous() => Step(-1);

    void Step(int delta)
    {
        if (JobRunning) return;
        if (gpsManager == null || gpsManager.destinationPoints.Count == 0) return;
        int n = gpsManager.destinationPoints.Count;
        int cur = gpsManager.CurrentDestination != null ? gpsManager.currentDestinationIndex : (delta > 0 ? -1 : 0);
        Pick(((cur + delta) % n + n) % n);
    }

    /// <summary>Makes the destination at the index current and shows its route; an index out of range changes nothing.</summary>
    public void Pick(int index)
    {
        if (gpsManager == null || JobRunning) return;
        gpsManager.SetDestination(index);
        if (gpsRoute != null && gpsManager.CurrentDestination != null)
        {
            gpsRoute.gameObject.SetActive(true);
            gpsRoute.ClearRoute();
            gpsRoute.RequestPath();
        }
        UpdateLabel();
    }

    void UpdateLabel()
    {
        if (label == null || gpsManager == null) return;
        var d = gpsManager.CurrentDestination;
        label.text = d != null && gpsRoute != null && gpsRoute.gameObject.activeSelf ? d.gameObject.name : "GPS";
    }
}
