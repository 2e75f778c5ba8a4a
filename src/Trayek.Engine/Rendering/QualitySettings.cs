namespace Trayek.Engine.Rendering;

/// <summary>
/// Quality tiers "LOW", "MID" and "HIGH" (levels 0, 1, 2), vsync and the frame-rate target that the
/// window host keeps to. A tier sets how many point or spot lights light each object, the particle
/// budget, the shadow distance and the edge smoothing (none on LOW, four samples a pixel above).
/// </summary>
public static class QualitySettings
{
    static readonly string[] tierNames = { "LOW", "MID", "HIGH" };
    static int level = 2;

    /// <summary>The names of the tiers, lowest first.</summary>
    public static string[] names => (string[])tierNames.Clone();

    /// <summary>The current tier.</summary>
    public static int GetQualityLevel() => level;

    /// <summary>Switches tier; out-of-range levels are clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, tierNames.Length - 1);
        pixelLightCount = level switch { 0 => 2, 1 => 4, _ => 8 };
        particleBudget = level switch { 0 => 0.4f, 1 => 0.7f, _ => 1f };
        shadowDistance = level switch { 0 => 0f, 1 => 40f, _ => 80f };
        antiAliasing = level == 0 ? 0 : 4;
    }

    /// <summary>Point or spot lights per object (at most 8).</summary>
    public static int pixelLightCount = 8;
    /// <summary>Fraction of emitted particles kept (0..1).</summary>
    public static float particleBudget = 1f;
    /// <summary>Samples a pixel for edge smoothing in the window: 0 or 1 for none, 4 for four.</summary>
    public static int antiAliasing = 4;
    /// <summary>Shadow distance in metres (kept as a setting).</summary>
    public static float shadowDistance = 80f;
    /// <summary>0 for no vsync, 1 to wait for every vertical blank.</summary>
    public static int vSyncCount;
    /// <summary>Frames per second the window host keeps to; 0 or less for as fast as possible.</summary>
    public static int targetFrameRate = 60;

    /// <summary>Back to the HIGH tier, no vsync and 60 frames a second.</summary>
    public static void Reset()
    {
        SetQualityLevel(2);
        vSyncCount = 0;
        targetFrameRate = 60;
    }
}
