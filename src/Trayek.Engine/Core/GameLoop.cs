using System.Diagnostics;

namespace Trayek.Engine.Core;

/// <summary>The frame loop that every host runs, and the registry of engine systems.</summary>
public static class GameLoop
{
    static readonly List<EngineSystem> systems = new();
    static float fixedAccumulator;
    static readonly Stopwatch watch = new();

    /// <summary>True when no window, GPU or sound device is present.</summary>
    public static bool Headless { get; set; } = true;

    /// <summary>Milliseconds of engine work in the last frame (update, physics and drawing, not waiting).</summary>
    public static double LastFrameWorkMs { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Set to ask the host to quit after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to quit after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Adds a system to the loop.</summary>
    public static void AddSystem(EngineSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>The first registered system of a type.</summary>
    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Milliseconds spent waiting inside a system during this frame, excluded from the work figure.</summary>
    public static double WaitMsThisFrame { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    public static void Frame(float dt)
    {
        watch.Restart();
        long auditMark = AllocationAudit.Mark();
        WaitMsThisFrame = 0;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        float scaled = dt * Time.timeScale;
        Time.frameDeltaTime = scaled;
        Time.deltaTime = scaled;
        Time.time += scaled;

        foreach (var s in systems) GuardPhase(s, Phase.BeginFrame);
        World.RunStarts();

        fixedAccumulator += scaled;
        float step = Time.fixedDeltaTime;
        int steps = 0;
        float frameTime = Time.time;
        while (fixedAccumulator >= step - 1e-6f && steps < Time.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            Time.fixedTime += step;
            Time.time = Time.fixedTime;
            World.RunFixedUpdate();
            foreach (var s in systems) GuardStep(s, step);
            foreach (var s in systems) GuardPhase(s, Phase.AfterFixedStep);
            Routines.StepFixed();
            Time.inFixedTimeStep = false;
        }
        // Drop time beyond the catch-up cap so a long stall does not snowball.
        if (fixedAccumulator > step) fixedAccumulator %= step;
        LastFixedSteps = steps;
        Time.deltaTime = scaled;
        Time.time = frameTime;

        World.RunUpdate();
        Invokes.Step();
        Routines.StepFrame();
        World.RunLateUpdate();
        foreach (var s in systems) GuardPhase(s, Phase.AfterUpdate);
        World.ProcessDestroys();
        SceneManager.ProcessPending();
        foreach (var s in systems) GuardPhase(s, Phase.Render);
        Routines.StepEndOfFrame();
        // The frame's own share: what it allocated outside the callbacks counted above.
        AllocationAudit.Count(typeof(GameLoop), auditMark);
        LastFrameWorkMs = Math.Max(0, watch.Elapsed.TotalMilliseconds - WaitMsThisFrame);
    }

    enum Phase { BeginFrame, AfterFixedStep, AfterUpdate, Render }

    // Calls one phase of a system without making a delegate, so a frame allocates nothing here.
    static void GuardPhase(EngineSystem s, Phase phase)
    {
        long mark = AllocationAudit.Mark();
        try
        {
            switch (phase)
            {
                case Phase.BeginFrame: s.BeginFrame(); break;
                case Phase.AfterFixedStep: s.AfterFixedStep(); break;
                case Phase.AfterUpdate: s.AfterUpdate(); break;
                default: s.Render(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
        AllocationAudit.Count(s.GetType(), mark);
    }

    static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }

    static void GuardStep(EngineSystem s, float dt)
    {
        long mark = AllocationAudit.Mark();
        try { s.FixedStep(dt); } catch (Exception e) { Debug.LogException(e); }
        AllocationAudit.Count(s.GetType(), mark);
    }

    /// <summary>Tells behaviours that the window gained or lost focus.</summary>
    public static void NotifyFocus(bool focus) => World.BroadcastFocus(focus);

    /// <summary>Shuts the systems down and tells behaviours the application quits.</summary>
    public static void Shutdown()
    {
        World.BroadcastQuit();
        foreach (var s in systems) Guard(s.Shutdown);
    }

    /// <summary>Clears all engine state: scenes, objects, systems, time, input and routines. For tests and restarts.</summary>
    public static void Reset()
    {
        foreach (var s in systems) Guard(s.Shutdown);
        systems.Clear();
        SceneManager.Reset();
        World.Reset();
        Routines.Reset();
        Invokes.Reset();
        Time.Reset();
        Input.VirtualInput.Reset();
        fixedAccumulator = 0f;
        QuitRequested = false;
        LastFrameWorkMs = 0;
    }
}
