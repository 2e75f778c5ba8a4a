using System.Collections;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>A chaser over a row of lamps: one lamp lit at a time, in the order of four fixed patterns.</summary>
public class MatrixLightController : Behaviour
{
    /// <summary>The lamps; lamp number n (from 1) is entry n - 1.</summary>
    public List<Renderer> lights = new();
    /// <summary>Carried with the lamps; the chaser only switches the emission keyword.</summary>
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    /// <summary>How long each lamp stays lit, s.</summary>
    public float lightOnDuration = 0.1f;
    /// <summary>Lamp numbers (1-based) in chaser order.</summary>
    public List<int[]> patterns = new() { new[] { 1, 3, 5, 6, 8 }, new[] { 2, 4, 5, 7, 9 }, new[] { 1, 3, 5, 7, 9 }, new[] { 2, 4, 5, 6, 8 } };
    /// <summary>The pattern being played (kept over a disable).</summary>
    public int currentPatternIndex;

    /// <summary>Turns on the emission of lamp <paramref name="index"/> (0-based); other indices do nothing.</summary>
    public void TurnOnEmission(int index) => Lamp(index)?.EnableKeyword("_EMISSION");

    /// <summary>Turns off the emission of lamp <paramref name="index"/> (0-based); other indices do nothing.</summary>
    public void TurnOffEmission(int index) => Lamp(index)?.DisableKeyword("_EMISSION");

    Material? Lamp(int index) => index >= 0 && index < lights.Count && lights[index].IsAlive() ? lights[index].material : null;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (patterns.Count > 0) StartCoroutine(Chase());
    }

    IEnumerator Chase()
    {
        var wait = new WaitForSeconds(lightOnDuration);
        currentPatternIndex = Math.Clamp(currentPatternIndex, 0, patterns.Count - 1);
        int entry = 0;
        while (true)
        {
            if (entry >= patterns[currentPatternIndex].Length)
            {
                currentPatternIndex = (currentPatternIndex + 1) % patterns.Count;
                entry = 0;
                continue;
            }
            int n = patterns[currentPatternIndex][entry];
            TurnOnEmission(n - 1);
            yield return wait;
            TurnOffEmission(n - 1);
            entry++;
        }
    }
}
