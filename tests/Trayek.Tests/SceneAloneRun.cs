using Trayek.Game.Shell.Services;

namespace Trayek.Tests;

/// <summary>
/// Runs the real game headless with a scene started alone (as <c>--scene</c> does, without the menu
/// before it: the shell services come from the scene itself), with the account login reset, on a fresh data
/// folder, with a watcher system installed for the run; the folder outlives the runs until disposal, so
/// a second run sees what the first one saved.
/// </summary>
sealed class SceneAloneRun : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "trayek-run-" + Guid.NewGuid().ToString("N"));

    public SceneAloneRun()
    {
        AccountManager.isInitialized = false;
        AccountConnection.Reset();
    }

    /// <summary>Runs the game with the watcher installed; returns the exit code.</summary>
    public int Run(EngineSystem watcher, params string[] args)
    {
        void Install(CommandLine _) => GameLoop.AddSystem(watcher);
        GameHost.Installing += Install;
        try
        {
            return GameHost.Run(["--headless", .. args, "--data-dir", DataDir]);
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
        }
    }

    public void Dispose()
    {
        GameLoop.Reset();
        Time.timeScale = 1f;
        Trayek.Engine.Audio.AudioListener.volume = 1f;
        PlayerPrefs.Close();
        AccountConnection.Reset();
        Trayek.Platform.Multiplayer.RoomNetwork.Disconnect();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
