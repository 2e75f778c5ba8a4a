namespace Trayek.Game.Common;

/// <summary>
/// The scene's night flag, written each frame by the day/night manager and read by the night-aware props
/// (signal lamp groups). Until a day/night manager runs it stays false (day).
/// </summary>
public static class NightFlag
{
    /// <summary>True while it is night.</summary>
    public static bool IsNight;
}
