namespace Trayek.Game.Shell.Settings;

/// <summary>The performance tiers, stored as the quality level.</summary>
public enum DeviceTier
{
    /// <summary>Low-memory devices.</summary>
    LOW = 0,
    /// <summary>Middle devices.</summary>
    MID = 1,
    /// <summary>High-memory devices.</summary>
    HIGH = 2,
}
