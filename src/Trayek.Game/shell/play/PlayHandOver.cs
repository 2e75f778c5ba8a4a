using Trayek.Game.Common;

namespace Trayek.Game.Shell.Play;

/// <summary>One row of the hand-over to a driving scene: what a play button stores and which scene it loads.</summary>
/// <param name="Scene">Scene to load.</param>
/// <param name="GameType">Stored under "GameType".</param>
/// <param name="IsSimulated">1 lets the sky clock run; "TimeCycleSetting" is stored as 1 - this.</param>
/// <param name="StartTime">Stored under "StartTimeSetting", hours.</param>
/// <param name="EventName">Analytics event.</param>
public sealed record PlayHandOver(string Scene, string GameType, int IsSimulated, float StartTime, string EventName)
{
    /// <summary>The online row (the multiplayer button).</summary>
    public static readonly PlayHandOver Online = new(SceneNames.Play, PlayModes.Online, 1, 10f, "play_online");

    /// <summary>The row of an offline play mode, or null outside the table.</summary>
    public static PlayHandOver? For(PlayButtonManager.ModeType mode) => mode switch
    {
        PlayButtonManager.ModeType.Normal => new(SceneNames.Play, PlayModes.Offline, 1, 9.5f, "play_normal"),
        PlayButtonManager.ModeType.Day => new(SceneNames.Play, PlayModes.Offline, 0, 12f, "play_day"),
        PlayButtonManager.ModeType.Night => new(SceneNames.Play, PlayModes.Offline, 0, 21f, "play_night"),
        PlayButtonManager.ModeType.Sunset => new(SceneNames.Play, PlayModes.Offline, 0, 17.5f, "play_sunset"),
        PlayButtonManager.ModeType.Sunrise => new(SceneNames.Play, PlayModes.Offline, 0, 6.5f, "play_sunrise"),
        PlayButtonManager.ModeType.Extreme => new(SceneNames.Extreme, PlayModes.Extreme, 0, 9.5f, "play_extreme"),
        _ => null,
    };

    /// <summary>
    /// Stores the hand-over ("GameType", "TimeCycleSetting" = 1 - <see cref="IsSimulated"/>, "StartTimeSetting"),
    /// logs the event, flushes and loads the scene; the click sound comes first.
    /// </summary>
    public void Execute()
    {
        ShellSeams.Click();
        PlayerPrefs.SetString(SavedKeys.GameType, GameType);
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, 1 - IsSimulated);
        PlayerPrefs.SetFloat(SavedKeys.StartTimeSetting, StartTime);
        ShellSeams.Event(EventName);
        PlayerPrefs.Save();
        Debug.Log("Loading Scene: " + Scene);
        ShellSeams.Load(Scene);
    }
}
