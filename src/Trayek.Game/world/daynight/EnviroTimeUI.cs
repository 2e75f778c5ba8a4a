using System.Collections;
using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Platform.Sky;

namespace Trayek.Game.World.DayNight;

/// <summary>Shows the sky clock as hours and minutes ("07:05"), refreshed every second.</summary>
public class EnviroTimeUI : Behaviour
{
    /// <summary>The sky clock shown.</summary>
    public SkyClock? sky;
    /// <summary>The text written.</summary>
    public Text? clockText;
    /// <summary>The clock routine was started.</summary>
    [NonSerialized] public bool clockStarted;

    /// <inheritdoc/>
    protected override void Start() => StartClock();

    /// <summary>Starts the clock routine once.</summary>
    public void StartClock()
    {
        if (clockStarted) return;
        clockStarted = true;
        StartCoroutine(Tick());
    }

    /// <summary>"HH:MM" of an hour and minute.</summary>
    public static string Format(int hour, int minute) =>
        hour is >= 0 and < 24 && minute is >= 0 and < 60 ? (dayTimes ??= DayTimes())[hour * 60 + minute] : Made(hour, minute);

    // The clock's 1,440 texts, made once, so the ticking clock makes no string.
    static string[]? dayTimes;

    static string[] DayTimes()
    {
        var t = new string[24 * 60];
        for (int i = 0; i < t.Length; i++) t[i] = Made(i / 60, i % 60);
        return t;
    }

    static string Made(int hour, int minute) =>
        hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);

    IEnumerator Tick()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (sky.IsAlive() && clockText != null) clockText.text = Format(sky!.Hour, sky.Minute);
            yield return wait;
        }
    }
}
