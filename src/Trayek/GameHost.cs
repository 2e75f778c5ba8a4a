/*
 * Takes the game from its arguments to an exit code. The first Run parses the arguments and hands
 * over to the second, which resets engine state, prepares the data folder, log and preferences,
 * opens a window if one is wanted, installs the systems, loads the scene and then drives either
 * the windowed or the headless loop. Both loops feed a RunReport after each frame, and it is
 * written once the game has shut down. Exit code 0 is a finished run, 1 a window that did not
 * open, and 2 unusable options or surroundings.
 */
using System.Diagnostics;
using System.Globalization;
using Trayek.Engine.Rendering;

namespace Trayek;

/// <summary>Starts the game from a command line, in a window or headless, and runs the frame loop.</summary>
public static class GameHost
{
    /// <summary>Hooks that install engine systems and content; later layers add to it.</summary>
    public static event Action<CommandLine>? Installing;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        // The default covers threads without a culture of their own, the next line the current
        // thread.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        return Run(cl);
    }

    /// <summary>Runs the game with parsed options.</summary>
    public static int Run(CommandLine cl)
    {
        // This state is static and outlives a run, so it is reset before anything below adds to
        // it.
        GameLoop.Reset();
        Resources.Clear();
        Debug.ResetCounts();
        ScriptedInput? script = null;
        if (cl.Input != null)
        {
            // Parsed early, so a bad script ends the run before a folder or window is touched; it
            // becomes an input source once the systems are installed.
            try { script = new ScriptedInput(cl.Input); }
            catch (FormatException e) { Debug.LogError("--input: " + e.Message); return 2; }
        }
        if (!cl.Headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Debug.LogError("No display found (DISPLAY is not set); --headless runs the game without one.");
            return 2;
        }
        string dataDir = cl.DataDir ?? DataFolder.DefaultPath();
        try { DataFolder.Use(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"{(cl.DataDir != null ? "--data-dir" : "data folder")}: '{dataDir}' cannot be used as the data folder ({e.Message}).");
            return 2;
        }
        // Needs the folder chosen above, since the log path is built from DataFolder.Path.
        Debug.SetLogFile(Path.Combine(DataFolder.Path, "trayek.log"));
        Device.Reset();
        PlayerPrefs.Open();
        foreach (var (key, value) in cl.Sets)
        {
            // ParseSet's inferred type picks the setter. Writing before the loop starts lets
            // "--set FPSTarget=30" govern the frame cap of this same run.
            switch (value)
            {
                case int i: PlayerPrefs.SetInt(key, i); break;
                case float f: PlayerPrefs.SetFloat(key, f); break;
                default: PlayerPrefs.SetString(key, (string)value); break;
            }
        }
        if (cl.Seed.HasValue) Random.InitState(cl.Seed.Value);

        bool windowed = !cl.Headless;
        // Benchmarks time each drawing phase with the GPU finished at its end.
        RenderStats.Measure = Environment.GetEnvironmentVariable("TRAYEK_MEASURE_RENDER") == "1";
        GameLoop.Headless = !windowed;
        if (windowed)
        {
            // The quality tier switches edge smoothing while the game runs; only where it cannot is the window itself multisampled.
            Window.Open(1280, 720, "Trayek", vsync: false, multisample: !MultisampleTarget.Available);
            if (!Window.IsOpen)
            {
                Debug.LogError("The window could not be opened; use --headless on machines without a display.");
                return 1;
            }
        }
        // From here on, success, an unknown scene and an exception all leave through the finally
        // block.
        try
        {
            InstallSystems(cl);
            if (script != null) VirtualInput.AddSource(script);
            // Looked up after InstallSystems, so that names registered by hooks or content can be
            // found.
            var scene = SceneManager.CanonicalName(cl.Scene);
            if (scene == null)
            {
                Debug.LogError($"Unknown scene '{cl.Scene}'. Known: {string.Join(", ", SceneManager.RegisteredNames)}");
                return 2;
            }
            Trayek.Game.Shell.Services.AccountConnection.BeginOpening();
            SceneManager.LoadSceneNow(scene);
            var report = new RunReport();
            // In a window without --dt this is 0 and goes unused: the loop measures its frames,
            // and the report gets their average.
            float dt = windowed ? cl.Dt ?? 0f : cl.Dt ?? 1f / 60f;
            if (windowed) RunWindowed(cl, report, cl.Dt); else RunHeadless(cl, report, dt);
            GameLoop.Shutdown();
            // Comes after Shutdown, so preferences changed while shutting down can still be saved.
            PlayerPrefs.SaveIfDirty();
            if (cl.Report != null) report.Write(cl.Report, windowed && cl.Dt == null ? AverageDt(report) : dt);
            return 0;
        }
        finally
        {
            // Closes the account database cleanly, and any still opening, however the run ended.
            Trayek.Game.Shell.Services.AccountConnection.Reset();
            if (windowed) Window.Close();
            Debug.SetLogFile(null);
        }
    }

    /// <summary>
    /// Mean step in seconds of the latest windowed run. RunWindowed sets it as it ends, so it has
    /// to return before AverageDt is read.
    /// </summary>
    static float avgDt;
    static float AverageDt(RunReport r) => avgDt;

    static void InstallSystems(CommandLine cl)
    {
        GameLoop.AddSystem(new InputSystem());
        GameLoop.AddSystem(new WindowSystem());
        GameLoop.AddSystem(new Trayek.Engine.Physics.PhysicsSystem());
        GameLoop.AddSystem(new RendererSystem());
        GameLoop.AddSystem(new Trayek.Engine.Audio.AudioSystem(openDevice: !cl.Headless));
        DeviceInput.Register();
        GameLoop.AddSystem(new Trayek.Engine.UI.UISystem());
        GameLoop.AddSystem(new Trayek.Platform.Ads.AdNetworkSystem());
        GameLoop.AddSystem(new Trayek.Platform.Multiplayer.RoomNetworkSystem(Game.Common.GameCallRules.Create(), Game.Common.RemoteCalls.Check));
        GameLoop.AddSystem(new Trayek.Platform.MainThreadQueueSystem());
        // Hooks run after the built-in systems are added and before the content is registered.
        Installing?.Invoke(cl);
        Content.GameContent.Register();
    }

    static void RunHeadless(CommandLine cl, RunReport report, float dt)
    {
        // Nobody can close a headless run, so it needs an end: 600 frames are 10 seconds of game
        // time at 1/60.
        int frames = cl.Frames > 0 ? cl.Frames : 600;
        for (int i = 0; i < frames && !GameLoop.QuitRequested; i++)
        {
            GameLoop.Frame(dt);
            report.AfterFrame();
        }
        if (cl.Screenshot != null) Debug.LogWarning("--screenshot needs a window; ignored with --headless.");
    }

    static void RunWindowed(CommandLine cl, RunReport report, float? fixedDt)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool focused = true;
        var pacer = new FramePacer();
        QualitySettings.targetFrameRate = Math.Clamp(PlayerPrefs.GetInt("FPSTarget", 60), 0, 240);
        double sum = 0;
        for (int i = 0; (cl.Frames <= 0 || i < cl.Frames) && !GameLoop.QuitRequested && !Window.CloseRequested; i++)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Capped at a quarter second, so a 3-second stall moves the game on by 0.25 s and not
            // in one huge step.
            float dt = fixedDt ?? (float)Math.Min(now - last, 0.25);
            // The clock has only just started, so the measured time would be close to 0.
            if (i == 0 && fixedDt == null) dt = 1f / 60f;
            last = now;
            sum += dt;
            // Asked for before the last frame runs, so that this frame is the one saved.
            if (cl.Screenshot != null && cl.Frames > 0 && i == cl.Frames - 1) Window.RequestScreenshot(cl.Screenshot);
            bool f = Window.Focused;
            // Told only of changes. The starting value is true, so a window that opens without
            // focus is reported on the first frame.
            if (f != focused) { focused = f; GameLoop.NotifyFocus(f); }
            GameLoop.Frame(dt);
            report.AfterFrame();
            // With vertical sync on, the cap is passed as 0, which makes the pacer drop its
            // schedule and never wait.
            int targetFps = QualitySettings.vSyncCount == 0 ? Math.Min(QualitySettings.targetFrameRate, 1000) : 0;
            double wait = pacer.WaitAfter(now, clock.Elapsed.TotalSeconds, targetFps);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (cl.Screenshot != null && cl.Frames <= 0)
        {
            // An open-ended run can't know its last frame beforehand, so one more is run for the
            // picture, outside the report and the average.
            Window.RequestScreenshot(cl.Screenshot);
            GameLoop.Frame(1f / 60f);
        }
        avgDt = report.Frames > 0 ? (float)(sum / report.Frames) : 0f;
    }
}
