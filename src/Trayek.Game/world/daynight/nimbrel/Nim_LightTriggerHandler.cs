using Trayek.Engine.Physics;

namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>
/// A trigger volume that travels with the viewer: decal lamps entering it go to their real light, lamps
/// leaving it go back to their decals, by a fade or at once as the manager says.
/// </summary>
public class Nim_LightTriggerHandler : Behaviour
{
    /// <inheritdoc/>
    protected override void Start() => InvokeRepeating(nameof(CheckForNimbrelManager), 0f, 1f);

    /// <summary>Registers with the manager once it exists, then stops looking.</summary>
    public void CheckForNimbrelManager()
    {
        if (NimbrelManager.Living == null) return;
        OnNimbrelManagerAvailable();
        CancelInvoke(nameof(CheckForNimbrelManager));
    }

    /// <summary>Stores this volume in the manager.</summary>
    public void OnNimbrelManagerAvailable()
    {
        var m = NimbrelManager.Living;
        if (m != null) m.Nim_LightTriggerHandler = this;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => Switch(other, true);

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => Switch(other, false);

    void Switch(Collider other, bool entering)
    {
        var m = NimbrelManager.Living;
        if (m == null || other == null) return;
        var lamp = other.gameObject.GetComponent<Nim_LightTrigger>();
        if (!lamp.IsAlive() || lamp!.BYPASS_TRIGGER_ACTIVATION) return;
        if (m.USE_FAKE_LIGHT_FADING) { lamp.FadeLight(entering); return; }
        if (lamp.light != null) lamp.light.enabled = entering;
        foreach (var p in lamp.myFakeLightDecalProjectors) p.enabled = !entering;
        lamp.isOnByTrigger = entering;
    }
}
