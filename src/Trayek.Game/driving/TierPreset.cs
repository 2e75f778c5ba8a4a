using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving;

/// <summary>The render settings of one quality tier, made active by the scene set-up.</summary>
[Serializable]
public sealed class TierPreset
{
    /// <summary>Point or spot lights per object.</summary>
    public int pixelLightCount = 4;
    /// <summary>Share of emitted particles kept.</summary>
    public float particleBudget = 0.7f;
    /// <summary>Shadow distance, m.</summary>
    public float shadowDistance = 40f;
    /// <summary>Samples a pixel for edge smoothing: 0 for none, 4 for four.</summary>
    public int antiAliasing = 4;

    /// <summary>Makes this preset the active one.</summary>
    public void Activate()
    {
        QualitySettings.pixelLightCount = pixelLightCount;
        QualitySettings.particleBudget = particleBudget;
        QualitySettings.shadowDistance = shadowDistance;
        QualitySettings.antiAliasing = antiAliasing;
    }
}
