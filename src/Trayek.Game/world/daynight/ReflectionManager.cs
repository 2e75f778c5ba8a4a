using System.Collections;
using Trayek.Engine.Rendering;
using Trayek.Platform.Sky;

namespace Trayek.Game.World.DayNight;

/// <summary>Sets the scene's reflection probe intensity by the time of day and re-renders it when the period changes.</summary>
public class ReflectionManager : Behaviour
{
    /// <summary>Periods of the day.</summary>
    public enum TimeState
    {
        /// <summary>05-07.</summary>
        MorningSoft = 0,
        /// <summary>08-09.</summary>
        MorningBright = 1,
        /// <summary>10-11.</summary>
        LateMorning = 2,
        /// <summary>12-13.</summary>
        Noon = 3,
        /// <summary>14-15.</summary>
        Afternoon = 4,
        /// <summary>16-17.</summary>
        Evening = 5,
        /// <summary>18-04.</summary>
        Night = 6,
    }

    /// <summary>The probe (on an object of its own: it is switched off and on to re-render).</summary>
    public ReflectionProbe? reflectionProbe;
    /// <summary>The sky clock, found at start.</summary>
    [NonSerialized] public SkyClock? sky;
    /// <summary>The period last applied.</summary>
    public TimeState currentState;
    /// <summary>A re-render is running.</summary>
    [NonSerialized] public bool updating;
    /// <summary>The scene's name holds "play" or "game".</summary>
    [NonSerialized] public bool isPlayScene;

    /// <summary>The period of a whole hour.</summary>
    public static TimeState GetState(int hour) => hour switch
    {
        >= 5 and <= 7 => TimeState.MorningSoft,
        8 or 9 => TimeState.MorningBright,
        10 or 11 => TimeState.LateMorning,
        12 or 13 => TimeState.Noon,
        14 or 15 => TimeState.Afternoon,
        16 or 17 => TimeState.Evening,
        _ => TimeState.Night,
    };

    /// <summary>Probe intensity of a period.</summary>
    public static float IntensityOf(TimeState s) => s switch
    {
        TimeState.MorningBright => 1.0f,
        TimeState.LateMorning or TimeState.Afternoon => 0.95f,
        TimeState.Noon => 0.85f,
        _ => 1.1f,
    };

    /// <inheritdoc/>
    protected override void Start()
    {
        sky = SkyClock.Instance;
        string scene = SceneManager.GetActiveScene().name.ToLowerInvariant();
        isPlayScene = scene.Contains("play") || scene.Contains("game");
        if (!isPlayScene || sky == null) return;
        currentState = GetState(sky.Hour);
        Apply(true);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isPlayScene || !sky.IsAlive() || reflectionProbe == null) return;
        var state = GetState(sky!.Hour);
        if (state != currentState && !updating)
        {
            currentState = state;
            Apply(true);
        }
    }

    /// <summary>Starts the re-render routine.</summary>
    public void Apply(bool force) => StartCoroutine(Rerender());

    IEnumerator Rerender()
    {
        updating = true;
        yield return new WaitForSeconds(1f);
        if (reflectionProbe.IsAlive())
        {
            reflectionProbe!.intensity = IntensityOf(currentState);
            var go = reflectionProbe.gameObject;
            go.SetActive(false);
            yield return null;
            if (go.IsAlive()) go.SetActive(true);
        }
        updating = false;
    }
}
