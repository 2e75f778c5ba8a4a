namespace Trayek.Game.Modes.Race;

/// <summary>Orders the racers by race completion and hands out their ranks every half second.</summary>
public class RankManager : Behaviour
{
    /// <summary>One ranked racer; also the comparer (ascending completion).</summary>
    [Serializable]
    public sealed class Ranker : IComparer<Ranker>
    {
        /// <summary>The racer's object.</summary>
        public GameObject? racer;
        /// <summary>Completion minus the previous rank / 10000 (ties keep the earlier order).</summary>
        public float raceCompletion;

        /// <inheritdoc/>
        public int Compare(Ranker? x, Ranker? y) => (x?.raceCompletion ?? 0f).CompareTo(y?.raceCompletion ?? 0f);
    }

    /// <summary>The most racers the ranking holds.</summary>
    public const int Capacity = 100;

    /// <summary>The scene's rank manager, set when it wakes.</summary>
    public static RankManager? instance;

    /// <summary>One entry per racer after <see cref="RefreshRacerCount"/>.</summary>
    public List<Ranker> racerRanks = NewRanks();
    /// <summary>The racers.</summary>
    public List<ProgressTracker> racerStats = new();
    /// <summary>Statistics components found.</summary>
    public int totalRacers;
    /// <summary>Entries of <see cref="racerStats"/>.</summary>
    public int currentRacers;

    static readonly Ranker Comparer = new();

    static List<Ranker> NewRanks()
    {
        var list = new List<Ranker>(Capacity);
        for (int i = 0; i < Capacity; i++) list.Add(new Ranker());
        return list;
    }

    /// <inheritdoc/>
    protected override void Awake() => instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <inheritdoc/>
    protected override void Start() => InvokeRepeating(nameof(SetCarRank), 0.1f, 0.5f);

    /// <summary>Collects the racers of the scene (at most <see cref="Capacity"/>; more are left unranked).</summary>
    public void RefreshRacerCount()
    {
        var all = FindObjectsOfType<Statistics>();
        totalRacers = all.Length;
        foreach (var s in all)
        {
            var tracker = s.GetComponent<ProgressTracker>();
            if (tracker != null && !racerStats.Contains(tracker) && racerStats.Count < Capacity) racerStats.Add(tracker);
        }
        if (totalRacers > Capacity) Debug.LogWarning($"[RankManager] {totalRacers} racers; only {Capacity} are ranked.");
        int keep = Math.Min(totalRacers, racerRanks.Count);
        if (racerRanks.Count > keep) racerRanks.RemoveRange(keep, racerRanks.Count - keep);
        currentRacers = Math.Min(racerStats.Count, racerRanks.Count);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        for (int i = 0; i < currentRacers; i++)
        {
            var tracker = racerStats[i];
            var entry = racerRanks[i];
            if (!tracker.IsAlive()) { entry.racer = null; entry.raceCompletion = float.NegativeInfinity; continue; }
            entry.racer = tracker.gameObject;
            int rank = tracker._statistics != null ? tracker._statistics.rank : 0;
            entry.raceCompletion = tracker.raceCompletion - rank / 10000f;
        }
        SortDescending(racerRanks, currentRacers);
    }

    /// <summary>Gives each ranked racer its place in the order, 1 first.</summary>
    public void SetCarRank()
    {
        for (int i = 0; i < currentRacers; i++)
        {
            var r = racerRanks[i].racer;
            var stats = r != null && r.IsAlive() ? r.GetComponent<Statistics>() : null;
            if (stats != null) stats.rank = i + 1;
        }
    }

    // Stable insertion sort, highest completion first, without allocating.
    static void SortDescending(List<Ranker> list, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Comparer.Compare(list[j], item) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
