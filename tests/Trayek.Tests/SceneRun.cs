using Xunit;

namespace Trayek.Tests;

/// <summary>Runs a scene through the real headless host with a check called after every frame's update.</summary>
internal static class SceneRun
{
    sealed class Hook : EngineSystem
    {
        public Action<int>? EachFrame;
        public Exception? Error;

        public override void AfterUpdate()
        {
            try { EachFrame?.Invoke(Time.frameCount - 1); }
            catch (Exception e) { Error ??= e; }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="scene"/>; returns the run's log file text.</summary>
    public static string Run(string scene, int frames, Action<int> eachFrame, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-scene-" + Guid.NewGuid().ToString("N"));
        var hook = new Hook { EachFrame = eachFrame };
        void Install(CommandLine _) => GameLoop.AddSystem(hook);
        GameHost.Installing += Install;
        try
        {
            var args = new List<string> { "--headless", "--scene", scene, "--frames", frames.ToString(), "--data-dir", dir, "--seed", "7" };
            args.AddRange(extra);
            Assert.Equal(0, GameHost.Run(args.ToArray()));
            if (hook.Error != null) throw new InvalidOperationException("the scene check failed", hook.Error);
            var log = Path.Combine(dir, "trayek.log");
            return File.Exists(log) ? File.ReadAllText(log) : "";
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            Time.timeScale = 1f;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Like <see cref="Run"/>; returns the warnings and errors the run logged.</summary>
    public static IReadOnlyList<(LogLevel level, string text)> RunLogged(string scene, int frames, Action<int> eachFrame, params string[] extra)
    {
        using var log = Debug.Capture();
        try
        {
            Run(scene, frames, eachFrame, extra);
            return log.Entries.Where(e => e.level != LogLevel.Log).ToList();
        }
        finally { Trayek.Engine.Audio.AudioListener.volume = 1f; }
    }

    /// <summary>Fails with the logged lines when a run logged any warning or error.</summary>
    public static void AssertClean(IReadOnlyList<(LogLevel level, string text)> problems)
        => Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.level + ": " + p.text)));
}
