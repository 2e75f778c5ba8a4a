namespace Trayek.Game.Common;

/// <summary>The play modes stored under "GameType".</summary>
public static class PlayModes
{
    public const string Offline = "Offline";
    public const string Online = "Online";
    public const string Race = "Race";
    public const string Extreme = "Extreme";

    /// <summary>The saved play mode ("" when absent).</summary>
    public static string Saved => PlayerPrefs.GetString(SavedKeys.GameType, "");

    /// <summary>True for one of the four modes (exact spelling).</summary>
    public static bool IsKnown(string? mode) => mode is Offline or Online or Race or Extreme;
}
