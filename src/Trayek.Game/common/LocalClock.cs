namespace Trayek.Game.Common;

/// <summary>
/// The device's local date and time as the game reads it (daily reward, advert freshness). Tests replace
/// <see cref="Source"/> with their own clock and call <see cref="Reset"/> afterwards.
/// </summary>
public static class LocalClock
{
    /// <summary>Where the time comes from; the device clock by default.</summary>
    public static Func<DateTime> Source = () => DateTime.Now;

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => Source();

    /// <summary>Where UTC comes from; the device clock by default.</summary>
    public static Func<DateTime> UtcSource = () => DateTime.UtcNow;

    /// <summary>The current time in UTC, for spans that must not jump when the local offset changes (summer time).</summary>
    public static DateTime UtcNow => UtcSource();

    /// <summary>Goes back to the device clock.</summary>
    public static void Reset()
    {
        Source = () => DateTime.Now;
        UtcSource = () => DateTime.UtcNow;
    }
}
