namespace Trayek.Engine.Rendering;

/// <summary>Where emitted particles live.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>They move with the emitter.</summary>
    Local = 0,
    /// <summary>They stay in the world once emitted.</summary>
    World = 1,
}
