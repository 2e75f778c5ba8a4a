namespace Trayek.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum RenderMode
{
    /// <summary>Covers the screen, drawn over the 3D picture.</summary>
    ScreenSpaceOverlay,
    /// <summary>Treated like the overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>A panel placed in the world, projected through the camera.</summary>
    WorldSpace,
}
