namespace Trayek.Game.Shell.Settings;

/// <summary>Tier detection from the device's memory.</summary>
public static class DeviceTiers
{
    /// <summary>LOW when memory ≤ <paramref name="lowRam"/>, HIGH when memory > <paramref name="midRam"/>, MID otherwise (MB).</summary>
    public static DeviceTier Detect(int memoryMB, int lowRam, int midRam)
    {
        if (memoryMB <= lowRam) return DeviceTier.LOW;
        return memoryMB > midRam ? DeviceTier.HIGH : DeviceTier.MID;
    }

    /// <summary>The tier's name; an out-of-range level reads as HIGH, as the graphics menu applies it.</summary>
    public static string NameOf(int level) => level switch { 0 => "LOW", 1 => "MID", _ => "HIGH" };
}
