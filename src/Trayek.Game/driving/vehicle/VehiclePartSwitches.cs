using Trayek.Game.Common;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// What the vehicle set-up switches for one scene and play mode: true on, false off, null unchanged.
/// </summary>
public readonly record struct VehiclePartSwitches(
    bool? VehicleAudio, bool? AudioObject, bool? Exhaust, bool? OnlineObject, bool? NetworkView,
    bool? VehicleNetwork, bool? Statistics, bool? ProgressTracker, bool? VehicleInput, bool? ReflectionProbe)
{
    /// <summary>The switches for a scene name and a saved play mode.</summary>
    public static VehiclePartSwitches For(string? sceneName, string? gameType)
    {
        if (SceneNames.IsMenu(sceneName))
            return new(false, false, false, false, false, false, false, false, false, false);
        return gameType switch
        {
            PlayModes.Offline or PlayModes.Extreme => new(null, null, null, false, false, false, false, false, true, null),
            PlayModes.Race => new(null, null, null, false, false, false, true, true, false, null),
            PlayModes.Online => new(null, null, null, true, true, true, false, false, true, null),
            _ => default,
        };
    }
}
