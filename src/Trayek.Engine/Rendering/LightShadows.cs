namespace Trayek.Engine.Rendering;

/// <summary>Shadow kind of a light (kept as a setting; shadows are not drawn).</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None = 0,
    /// <summary>Hard shadows.</summary>
    Hard = 1,
    /// <summary>Soft shadows.</summary>
    Soft = 2,
}
