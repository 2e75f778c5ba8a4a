using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.World.DayNight.Nimbrel;
using Trayek.Platform.Sky;

namespace Trayek.Game.World.DayNight;

/// <summary>
/// Applies the saved start hour, clock mode and fog to the sky clock when the driving scene starts, sets
/// the night flag every frame and, every 0.2 s at night, lets only the nearest decal lamps burn a real light.
/// </summary>
public class DayNightManager : Behaviour, IPlayerFollower
{
    /// <summary>The sky clock of the scene (kept for reference; the logic uses <see cref="SkyClock.Instance"/>).</summary>
    public SkyClock? sky;
    /// <summary>Reference point of the light budget.</summary>
    [MayBeEmpty("written by the spawner and by getting out and in")]
    public Transform? Player;
    /// <summary>The saved "GameType", read when it wakes.</summary>
    public string gameType = "";
    /// <summary>First hour counted as night.</summary>
    public float nightStart = 17.5f;
    /// <summary>Hour below which it is still night.</summary>
    public float nightEnd = 5.5f;
    /// <summary>Published as the lamps' real-light distance in metres.</summary>
    public float realLightDistance = 60f;
    /// <summary>How many of the nearest lamps follow their own distance rule at night.</summary>
    public int maxRealLights = 5;
    /// <summary>Seconds between two light-budget passes.</summary>
    public float updateInterval = 0.2f;
    /// <summary>The sky's reflection object, activated when the scene wakes.</summary>
    [MayBeEmpty("a sky reflection object only waits inactive in an edited scene; our scenes are built by code and have none")]
    public GameObject? skyReflection;
    /// <summary>Every decal lamp of the scene, collected at start.</summary>
    [NonSerialized] public List<Nim_LightTrigger> allLights = new();
    /// <summary>Seconds since the last light-budget pass.</summary>
    [NonSerialized] public float timer;
    /// <summary>The player last published to the lamps.</summary>
    [NonSerialized] public Transform? lastPlayerRef;

    [NonSerialized] float[] sortKeys = Array.Empty<float>();

    /// <summary>Sets <see cref="Player"/>.</summary>
    public void SetPlayer(Transform? player) => Player = player;

    /// <inheritdoc/>
    public void SetPlayer(GameObject player) => Player = player != null ? player.transform : null;

    /// <inheritdoc/>
    protected override void Awake()
    {
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, "");
        if (skyReflection != null) skyReflection.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        RefreshLightCache();
        Nim_LightTrigger.REAL_LIGHT_DISTANCE = realLightDistance;
        ApplyTimeSetting();
        ApplyFogSetting();
    }

    /// <summary>Collects every active decal lamp of the scene.</summary>
    public void RefreshLightCache()
    {
        allLights.Clear();
        allLights.AddRange(FindObjectsOfType<Nim_LightTrigger>());
    }

    /// <summary>Start hour and clock mode from the saved settings ("TimeCycleSetting" 0 runs, else held).</summary>
    public void ApplyTimeSetting()
    {
        var clock = SkyClock.Instance;
        if (clock == null) return;
        clock.running = PlayerPrefs.GetInt(SavedKeys.TimeCycleSetting, 0) == 0;
        clock.SetTime(StartHour());
    }

    // The menu stores the hour as a float; a whole number written as an int (e.g. from the command line) counts too.
    static float StartHour()
    {
        float f = PlayerPrefs.GetFloat(SavedKeys.StartTimeSetting, float.NaN);
        if (float.IsFinite(f)) return f;
        int i = PlayerPrefs.GetInt(SavedKeys.StartTimeSetting, int.MinValue);
        return i != int.MinValue ? i : 6.5f;
    }

    /// <summary>Fog from the saved "fog" (1 on, anything else off) to the sky and the engine.</summary>
    public void ApplyFogSetting()
    {
        var clock = SkyClock.Instance;
        if (clock == null) return;
        bool fog = PlayerPrefs.GetInt(SavedKeys.Fog, 1) == 1;
        clock.useFog = fog;
        RenderSettings.fog = fog;
        Debug.Log("[DayNightManager] Fog " + (fog ? "True" : "False"));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Player.IsAlive()) return;
        if (Player != lastPlayerRef)
        {
            Nim_LightTrigger.PLAYER = Player;
            lastPlayerRef = Player;
        }
        var clock = SkyClock.Instance;
        if (clock == null) return;
        float h = clock.Hour;
        Nim_LightTrigger.IS_NIGHT = h >= nightStart || h < nightEnd;
        Nim_LightTrigger.REAL_LIGHT_DISTANCE = realLightDistance;
        timer += Time.deltaTime;
        if (timer >= updateInterval)
        {
            timer = 0f;
            OptimizeLights();
        }
    }

    /// <summary>The light budget: at day every lamp goes off; at night the nearest follow their distance rule, the rest show decals.</summary>
    public void OptimizeLights()
    {
        allLights.RemoveAll(IsDead);
        if (!Nim_LightTrigger.IS_NIGHT)
        {
            foreach (var l in allLights) l.ManualUpdate();
            return;
        }
        if (!Player.IsAlive()) return;
        SortByDistance(Player!.position);
        for (int i = 0; i < allLights.Count; i++)
        {
            if (i < maxRealLights) allLights[i].ManualUpdate();
            else allLights[i].ShowDecalsOnly();
        }
    }

    static readonly Predicate<Nim_LightTrigger> IsDead = l => !l.IsAlive();

    // Stable insertion sort by squared distance; the list is nearly sorted between passes.
    void SortByDistance(Vector3 from)
    {
        int n = allLights.Count;
        if (sortKeys.Length < n) sortKeys = new float[Math.Max(n, 16)];
        for (int i = 0; i < n; i++) sortKeys[i] = Vector3.DistanceSquared(allLights[i].transform.position, from);
        for (int i = 1; i < n; i++)
        {
            var l = allLights[i];
            float k = sortKeys[i];
            int j = i - 1;
            while (j >= 0 && sortKeys[j] > k)
            {
                allLights[j + 1] = allLights[j];
                sortKeys[j + 1] = sortKeys[j];
                j--;
            }
            allLights[j + 1] = l;
            sortKeys[j + 1] = k;
        }
    }
}
