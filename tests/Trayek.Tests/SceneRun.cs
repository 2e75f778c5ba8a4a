namespace Trayek.Tests;

/// <summary>
/// Runs one of the game's real scenes through the headless host, calling back after every frame's update
/// with the frame number (0-based), and returns the warnings and errors the run logged.
/// </summary>
public static class SceneRun
{
    sealed class Hook(Action<int> afterUpdate) : EngineSystem
    {
        public override void AfterUpdate() => afterUpdate(Time.frameCount - 1);
    }

    /// <summary>One headless run of <paramref name="scene"/> for <paramref name="frames"/> frames in a fresh data folder.</summary>
    public static IReadOnlyList<(LogLevel level, string text)> Run(string scene, int frames, Action<int> afterUpdate, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-scene-" + Guid.NewGuid().ToString("N"));
        void Install(CommandLine _) => GameLoop.AddSystem(new Hook(afterUpdate));
        GameHost.Installing += Install;
        using var log = Debug.Capture();
        try
        {
            var args = new List<string> { "--headless", "--scene", scene, "--frames", frames.ToString(), "--data-dir", dir, "--seed", "7" };
            args.AddRange(extra);
            Xunit.Assert.Equal(0, GameHost.Run(args.ToArray()));
            return log.Entries.Where(e => e.level != LogLevel.Log).ToList();
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            Time.timeScale = 1f;
            Trayek.Engine.Audio.AudioListener.volume = 1f;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Fails with the logged lines when a run logged any warning or error.</summary>
    public static void AssertClean(IReadOnlyList<(LogLevel level, string text)> problems)
        => Xunit.Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.level + ": " + p.text)));
}
