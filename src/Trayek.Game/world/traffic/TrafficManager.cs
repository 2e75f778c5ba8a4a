using Trayek.Engine.Physics;

namespace Trayek.Game.World.Traffic;

/// <summary>
/// The scene's traffic car pools: builds inactive cars from the "Traffic/..." resource folders when it wakes
/// and hands them out to the lanes and takes them back from the drivers. Cars stay its children for good.
/// </summary>
public class TrafficManager : Behaviour
{
    /// <summary>The scene's pool manager, set when it wakes.</summary>
    public static TrafficManager? Instance;

    /// <summary>Instances made of each template in "Traffic/Car".</summary>
    public int carCount = 3;
    /// <summary>Instances made of each template in "Traffic/Bus".</summary>
    public int busCount = 1;
    /// <summary>Instances made of each template in "Traffic/Truck".</summary>
    public int truckCount = 1;
    /// <summary>Instances made of each template in "Traffic/Pickup".</summary>
    public int pickupCount = 1;
    /// <summary>Instances made of each template in "Traffic/Sedan".</summary>
    public int sedanCount = 2;
    /// <summary>Instances made of each template in "Traffic/Trailer".</summary>
    public int trailerCount = 1;

    /// <summary>One first-in first-out queue of cars per template name.</summary>
    [NonSerialized] public Dictionary<string, Queue<GameObject>> poolDictionary = new(StringComparer.Ordinal);
    /// <summary>Every template name that got a pool, in load order.</summary>
    [NonSerialized] public List<string> poolTagsCache = new();

    /// <summary>The resource folder of each kind, in load order.</summary>
    public static readonly string[] Kinds = { "Car", "Bus", "Truck", "Pickup", "Sedan", "Trailer" };

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        AutoGeneratePoolsFromResources();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Multiplies every pool's size, rounding each to the nearest whole car; a knob for benchmarks that
    /// need more cars on the road, not a game setting (1 = the counts above; below 1 counts as 1).
    /// </summary>
    public static float BenchmarkPoolScale = 1f;

    int CountOf(string kind) => ScaledCount(BaseCountOf(kind), BenchmarkPoolScale);

    /// <summary>A pool size times the benchmark scale, to the nearest whole car.</summary>
    internal static int ScaledCount(int count, float scale) =>
        !(scale > 1f) ? count : (int)MathF.Round(count * MathF.Min(scale, 100f), MidpointRounding.AwayFromZero);

    int BaseCountOf(string kind) => kind switch
    {
        "Car" => carCount,
        "Bus" => busCount,
        "Truck" => truckCount,
        "Pickup" => pickupCount,
        "Sedan" => sedanCount,
        _ => trailerCount,
    };

    /// <summary>Builds all pools from the resource folders.</summary>
    public void AutoGeneratePoolsFromResources()
    {
        foreach (var kind in Kinds)
        {
            int count = CountOf(kind);
            foreach (var template in Resources.LoadAll<GameObject>("Traffic/" + kind))
            {
                if (template == null || poolDictionary.ContainsKey(template.name)) continue;
                var queue = new Queue<GameObject>();
                poolDictionary[template.name] = queue;
                poolTagsCache.Add(template.name);
                for (int i = 0; i < count; i++)
                {
                    var car = Instantiate(template, transform, false);
                    car.name = template.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    car.SetActive(false);
                    queue.Enqueue(car);
                }
            }
        }
    }

    /// <summary>A waiting car of the named pool (not activated), or null when there is none.</summary>
    public GameObject? GetPooledObject(string tag)
    {
        if (tag == null || !poolDictionary.TryGetValue(tag, out var queue)) return null;
        for (int i = 0, n = queue.Count; i < n; i++)
        {
            var car = queue.Dequeue();
            queue.Enqueue(car);
            if (car.IsAlive() && !car.activeInHierarchy) return car;
        }
        return null;
    }

    /// <summary>A waiting car placed at the pose and activated, or null.</summary>
    public GameObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        var car = GetPooledObject(tag);
        if (car == null) return null;
        car.transform.position = position;
        car.transform.rotation = rotation;
        car.SetActive(true);
        return car;
    }

    /// <summary>Takes a car back: under the manager at zero pose, at rest and inactive.</summary>
    public void DespawnToPool(GameObject? car)
    {
        if (!car.IsAlive()) return;
        car!.transform.SetParent(transform, false);
        car.transform.localPosition = Vector3.Zero;
        car.transform.localRotation = Quaternion.identity;
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        car.SetActive(false);
    }

    /// <summary>Every pooled template name, in load order.</summary>
    public List<string> GetAllTags() => poolTagsCache;
}
