namespace Trayek.Game.World.Signals;

/// <summary>
/// A fixed-time four-way crossroads signal: each road gets 10 s of green in turn, with 3 s of all red
/// between roads 1-2, 2-3 and 3-4; the 49 s cycle then starts over. Switches lamp objects only.
/// </summary>
public class Perempatan : Behaviour
{
    /// <summary>Red and green lamp of road 1.</summary>
    public GameObject? Merah1, Hijau1;
    /// <summary>Red and green lamp of road 2.</summary>
    public GameObject? Merah2, Hijau2;
    /// <summary>Red and green lamp of road 3.</summary>
    public GameObject? Merah3, Hijau3;
    /// <summary>Red and green lamp of road 4.</summary>
    public GameObject? Merah4, Hijau4;
    /// <summary>Seconds into the cycle.</summary>
    public float timer;

    /// <summary>Length of one cycle, s.</summary>
    public const float Cycle = 49f;

    /// <summary>The road (1..4) that is green at <paramref name="t"/> seconds into the cycle, or 0 for all red.</summary>
    public static int GreenRoadAt(float t) =>
        t < 10f ? 1 : t < 13f ? 0 : t < 23f ? 2 : t < 26f ? 0 : t < 36f ? 3 : t < 39f ? 0 : t < 49f ? 4 : 0;

    /// <inheritdoc/>
    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer >= Cycle)
        {
            timer = 0f;
            return;
        }
        int g = GreenRoadAt(timer);
        Road(Merah1, Hijau1, g == 1);
        Road(Merah2, Hijau2, g == 2);
        Road(Merah3, Hijau3, g == 3);
        Road(Merah4, Hijau4, g == 4);
    }

    static void Road(GameObject? red, GameObject? green, bool isGreen)
    {
        if (green != null && green.activeSelf != isGreen) green.SetActive(isGreen);
        if (red != null && red.activeSelf == isGreen) red.SetActive(!isGreen);
    }
}
