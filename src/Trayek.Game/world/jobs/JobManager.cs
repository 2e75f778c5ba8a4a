using System.Collections;
using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.World.Gps;
using Trayek.Game.World.Teleports;

namespace Trayek.Game.World.Jobs;

/// <summary>
/// The job board of free driving: offers the destinations at least 400 m away, priced by distance; an accepted job
/// becomes the GPS destination with its route and target marker; arriving within 8 m opens the finish panel.
/// </summary>
public sealed class JobManager : Behaviour
{
    /// <summary>Least distance of an offered destination, m.</summary>
    public const float MinJobDistance = 400f;
    /// <summary>Distance at which a job ends, m.</summary>
    public const float ArrivalDistance = 8f;
    /// <summary>The job line while no job runs.</summary>
    public const string NoJobText = "SELECT JOB";

    /// <summary>Destinations, current destination and player object.</summary>
    public GPSManager? gpsManager;
    /// <summary>The route ribbon, switched on and off here.</summary>
    public GPSRoute? gpsRoute;
    /// <summary>The job list panel.</summary>
    public GameObject? panelJobList;
    /// <summary>The finish panel with the claim buttons.</summary>
    public GameObject? panelFinish;
    /// <summary>Parent of the list entries.</summary>
    public Transform? contentParent;
    /// <summary>One list entry: "Title" and "PriceText" texts, a "ButtonGO" button and optionally a "ButtonTeleport" button.</summary>
    public GameObject? jobItemPrefab;
    /// <summary>The current job line on the HUD.</summary>
    public Text? destinationText;
    /// <summary>The fare on the finish panel.</summary>
    public Text? finishRewardText;
    /// <summary>Target marker placed at the job's destination.</summary>
    public GameObject? targetPrefab;
    /// <summary>The advert-gated teleport behind an entry's "ButtonTeleport".</summary>
    public TeleportManager? teleportManager;
    /// <summary>Fare of the nearest offered destination, coins.</summary>
    public int minFare = 5000;
    /// <summary>Fare of the farthest offered destination, coins.</summary>
    public int maxFare = 10000;
    /// <summary>The list entries now shown.</summary>
    public List<GameObject> spawnedItems = new();
    /// <summary>The target marker of the running job.</summary>
    [MayBeEmpty("made while a job runs")]
    public GameObject? currentTargetObject;
    /// <summary>Fare of the accepted job, kept after the job ends for the claim.</summary>
    public int activeReward;
    /// <summary>A job is running.</summary>
    public bool isJobActive;
    /// <summary>A finished job's fare is waiting to be claimed (paid at most once).</summary>
    public bool rewardPending;

    /// <summary>One offer of the list.</summary>
    public readonly record struct JobOffer(int Index, string Name, int Fare);

    protected override void Start()
    {
        if (gpsRoute != null)
        {
            gpsRoute.gameObject.SetActive(true);
            gpsRoute.ClearRoute();
            gpsRoute.gameObject.SetActive(false);
        }
        panelFinish?.SetActive(false);
        GenerateJobList();
    }

    protected override void Update()
    {
        if (!isJobActive || gpsManager == null || !gpsManager.Player.IsAlive()) return;
        var dest = GetCurrentDestination();
        if (dest == null) return;
        if (Vector3.Distance(gpsManager.Player.transform.position, dest.position) <= ArrivalDistance) OnJobFinished();
    }

    /// <summary>The current GPS destination, or null.</summary>
    public Transform? GetCurrentDestination() => gpsManager != null ? gpsManager.CurrentDestination : null;

    /// <summary>Shows the job list and rebuilds it.</summary>
    public void OpenJobMenu()
    {
        ShellSeams.Click();
        if (panelJobList == null) return;
        panelJobList.SetActive(true);
        GenerateJobList();
    }

    /// <summary>Hides the job list.</summary>
    public void CloseJobMenu() => panelJobList?.SetActive(false);

    /// <summary>The offers from where the player is now: destinations 400 m or more away, priced by distance.</summary>
    public List<JobOffer> ComputeOffers()
    {
        var offers = new List<JobOffer>();
        if (gpsManager == null || !gpsManager.Player.IsAlive()) return offers;
        var points = gpsManager.destinationPoints;
        int excluded = isJobActive ? gpsManager.currentDestinationIndex : -1;
        var from = gpsManager.Player.transform.position;
        var cand = new List<(int index, float d)>();
        for (int i = 0; i < points.Count; i++)
        {
            if (i == excluded || !points[i].IsAlive()) continue;
            float d = Vector3.Distance(points[i].position, from);
            if (d >= MinJobDistance) cand.Add((i, d));
        }
        if (cand.Count == 0) return offers;
        float dmin = float.MaxValue, dmax = float.MinValue;
        foreach (var c in cand) { dmin = MathF.Min(dmin, c.d); dmax = MathF.Max(dmax, c.d); }
        foreach (var c in cand)
        {
            float t = dmax > dmin ? Math.Clamp((c.d - dmin) / (dmax - dmin), 0f, 1f) : 0f;
            offers.Add(new JobOffer(c.index, points[c.index].gameObject.name, Fare(t)));
        }
        return offers;
    }

    /// <summary>The fare at a position 0..1 between the nearest and the farthest offer, rounded to hundreds (halves to even).</summary>
    public int Fare(float t)
    {
        float raw = minFare + (maxFare - minFare) * t;
        return (int)MathF.Round(raw / 100f, MidpointRounding.ToEven) * 100;
    }

    /// <summary>Rebuilds the list entries.</summary>
    public void GenerateJobList()
    {
        foreach (var item in spawnedItems) if (item.IsAlive()) Destroy(item);
        spawnedItems.Clear();
        if (jobItemPrefab == null) return;
        foreach (var offer in ComputeOffers())
        {
            var entry = contentParent != null ? Instantiate(jobItemPrefab, contentParent) : Instantiate(jobItemPrefab);
            entry.SetActive(true);
            var title = entry.transform.FindDeep("Title")?.GetComponent<Text>();
            if (title != null) title.text = offer.Name;
            var price = entry.transform.FindDeep("PriceText")?.GetComponent<Text>();
            if (price != null) price.text = FormatFare(offer.Fare);
            var go = entry.transform.FindDeep("ButtonGO")?.GetComponent<Button>();
            var o = offer;
            go?.onClick.AddListener(() => { ShellSeams.Click(); AcceptJob(o.Index, o.Name, o.Fare); });
            var tp = entry.transform.FindDeep("ButtonTeleport")?.GetComponent<Button>();
            tp?.onClick.AddListener(() => { ShellSeams.Click(); StartCoroutine(HandleTeleportSequence(o.Index)); });
            spawnedItems.Add(entry);
        }
    }

    /// <summary>Starts a job to the destination at the index for the given fare.</summary>
    public void AcceptJob(int index, string destName, int reward)
    {
        if (gpsManager == null) return;
        gpsManager.currentDestinationIndex = index;
        activeReward = reward;
        isJobActive = true;
        rewardPending = false;
        if (destinationText != null) destinationText.text = destName + " - " + FormatFare(reward);
        if (gpsRoute != null)
        {
            gpsRoute.gameObject.SetActive(true);
            StopAllCoroutines();
            StartCoroutine(WaitAndRequestPath());
        }
        if (targetPrefab != null)
        {
            if (currentTargetObject.IsAlive()) Destroy(currentTargetObject);
            var dest = GetCurrentDestination();
            if (dest != null) currentTargetObject = Instantiate(targetPrefab, dest.position, Quaternion.identity);
        }
        GenerateJobList();
        panelJobList?.SetActive(false);
    }

    IEnumerator WaitAndRequestPath()
    {
        yield return new WaitForSeconds(0.1f);
        if (gpsRoute != null)
        {
            gpsRoute.ClearRoute();
            gpsRoute.RequestPath();
        }
    }

    /// <summary>
    /// An entry's teleport button: gives up the running job, asks the teleport for that destination (its advert
    /// and confirm steps follow there), then rebuilds the list from wherever the player is half a second later.
    /// </summary>
    public IEnumerator HandleTeleportSequence(int targetIndex)
    {
        panelJobList?.SetActive(false);
        isJobActive = false;
        if (gpsManager != null) gpsManager.currentDestinationIndex = -1;
        gpsRoute?.ClearRoute();
        if (currentTargetObject.IsAlive()) Destroy(currentTargetObject);
        currentTargetObject = null;
        if (destinationText != null) destinationText.text = NoJobText;
        if (teleportManager != null) teleportManager.TombolTeleportIndex(targetIndex);
        yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(0.5f);
        GenerateJobList();
    }

    /// <summary>
    /// The HUD's teleport to the GPS destination: during a job it goes the way of a list teleport and gives the
    /// job up first, so a teleport never pays a fare.
    /// </summary>
    public void TeleportToDestination()
    {
        if (gpsManager == null) return;
        int index = gpsManager.currentDestinationIndex;
        if (isJobActive) StartCoroutine(HandleTeleportSequence(index));
        else teleportManager?.TombolTeleportIndex(index);
    }

    /// <summary>Ends the running job on arrival and opens the finish panel.</summary>
    public void OnJobFinished()
    {
        isJobActive = false;
        rewardPending = true;
        if (gpsRoute != null)
        {
            gpsRoute.ClearRoute();
            gpsRoute.gameObject.SetActive(false);
        }
        if (currentTargetObject.IsAlive()) Destroy(currentTargetObject);
        currentTargetObject = null;
        if (panelFinish != null)
        {
            panelFinish.SetActive(true);
            if (finishRewardText != null) finishRewardText.text = FormatFare(activeReward);
        }
    }

    /// <summary>Pays the fare and closes the finish panel.</summary>
    public void ClaimNormal()
    {
        ShellSeams.Click();
        Pay(activeReward);
        CloseFinishPanel();
    }

    /// <summary>Pays twice the fare after a rewarded advert; without an advert ready nothing happens.</summary>
    public void ClaimDoubleWithAds()
    {
        ShellSeams.Click();
        var ads = GameServices.RewardedAdvert;
        if (ads == null || GameServices.Wallet == null) return;
        ads.ShowAd(() =>
        {
            Pay(2 * activeReward);
            CloseFinishPanel();
        });
    }

    /// <summary>Closes the finish panel without paying and opens the job list.</summary>
    public void NextJob()
    {
        ShellSeams.Click();
        rewardPending = false;
        CloseFinishPanel();
        OpenJobMenu();
    }

    /// <summary>Hides the finish panel and resets the job line.</summary>
    public void CloseFinishPanel()
    {
        panelFinish?.SetActive(false);
        if (destinationText != null) destinationText.text = NoJobText;
    }

    void Pay(int amount)
    {
        if (!rewardPending) return;
        var wallet = GameServices.Wallet;
        if (wallet == null) return;
        rewardPending = false;
        wallet.AddMoney(amount);
    }

    static string FormatFare(int fare) => fare.ToString("N0", CultureInfo.CurrentCulture);
}
