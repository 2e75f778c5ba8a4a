namespace Trayek.Engine.Rendering;

/// <summary>Draws cameras with the lit shader.</summary>
internal static class SceneRenderer
{
    /// <summary>Draws one camera by hand.</summary>
    internal static void RenderManual(Camera cam) { }
}
