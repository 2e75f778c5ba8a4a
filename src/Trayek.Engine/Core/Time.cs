namespace Trayek.Engine.Core;

/// <summary>Frame and fixed-step time. Inside FixedUpdate, deltaTime is the fixed step.</summary>
public static class Time
{
    /// <summary>Seconds of scaled time for the current frame or fixed step.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Seconds of real time for the current frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>The fixed physics step (0.02 s, 50 Hz).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled time since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled time since start.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Real time since start (same as unscaledTime).</summary>
    public static float realtimeSinceStartup => unscaledTime;
    /// <summary>Scaled time at the last fixed step.</summary>
    public static float fixedTime { get; internal set; }
    /// <summary>Frames run since start.</summary>
    public static int frameCount { get; internal set; }
    /// <summary>True while FixedUpdate and the physics step run.</summary>
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>At most this many fixed steps are run in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    static float timeScaleValue = 1f;
    /// <summary>Scale applied to game time; 0 pauses game time and physics.</summary>
    public static float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    internal static float frameDeltaTime;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = frameDeltaTime = 0f;
        frameCount = 0;
        timeScaleValue = 1f;
        fixedDeltaTime = 0.02f;
        inFixedTimeStep = false;
    }
}
