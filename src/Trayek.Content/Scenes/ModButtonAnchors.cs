using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Shell.Garage;

namespace Trayek.Content.Scenes;

/// <summary>
/// Keeps the garage's body-mod buttons on the preview vehicle: each child of this object is named by a mod
/// key and follows that key's first sellable variant on the vehicle (a little above it); a key the vehicle
/// does not have is hidden.
/// </summary>
public sealed class ModButtonAnchors : Behaviour, IPreviewVehicleUser
{
    /// <summary>Metres above the variant's own origin.</summary>
    public float lift = 0.45f;

    [NonSerialized] Transform?[] targets = Array.Empty<Transform?>();

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle)
    {
        var mod = vehicle.IsAlive() ? vehicle.GetComponentInChildren<VehicleMod>(true) : null;
        if (targets.Length != transform.childCount) targets = new Transform?[transform.childCount];
        for (int i = 0; i < targets.Length; i++)
        {
            var key = transform.GetChild(i);
            Transform? target = null;
            if (mod != null)
                foreach (int v in mod.VariantNumbers(key.name))
                    if (v > 0) { target = mod.FindVariant(key.name, v); break; }
            targets[i] = target;
            key.gameObject.SetActive(target != null);
        }
        LateUpdate();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        for (int i = 0; i < targets.Length && i < transform.childCount; i++)
        {
            var t = targets[i];
            if (!t.IsAlive()) continue;
            transform.GetChild(i).position = t!.position + t.up * lift;
        }
    }
}
