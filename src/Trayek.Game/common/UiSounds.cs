namespace Trayek.Game.Common;

/// <summary>
/// The click and earn sounds as the shell's services play them. The sound manager sets both when it wakes;
/// while it is absent they do nothing.
/// </summary>
public static class UiSounds
{
    /// <summary>Plays the button click, when set.</summary>
    public static Action? Click;
    /// <summary>Plays the coin earn sound, when set.</summary>
    public static Action? EarnMoney;

    /// <summary>Plays the click when a sound manager is present.</summary>
    public static void PlayClick() => Click?.Invoke();

    /// <summary>Plays the earn sound when a sound manager is present.</summary>
    public static void PlayEarnMoney() => EarnMoney?.Invoke();
}
