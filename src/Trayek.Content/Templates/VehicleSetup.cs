using Trayek.Engine.Rendering;
using Trayek.Game.Tools;

namespace Trayek.Content.Templates;

/// <summary>Prepares a built bus model into a template with the vehicle set-up tool.</summary>
public static class VehicleSetup
{
    static readonly string[] LampWords = { "HeadLamp", "RearLamp", "BrakeLamp", "ReverseLamp", "TurnSignalLeft", "TurnSignalRight", "Strobo" };

    /// <summary>Runs the set-up steps on a bus root and its model.</summary>
    public static void Prepare(GameObject root, GameObject model, BusDesign design)
    {
        _ = design;
        var tool = root.AddComponent<VehicleGenerator>();
        tool.PlayerModel = model;
        tool.HandleMods(model);
        tool.CreateBodyBoxCollider(model);
        tool.ReparentCallipers(model);
        tool.UpdateShadowSettings(root);
        tool.SetWheelColliderLayer(root);
        // Lamp and strobe meshes go on the lamp layer (their lights and the HUD read them there).
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var w in LampWords)
                if (r.gameObject.name.Contains(w, StringComparison.Ordinal)) { r.gameObject.layer = ContentLayers.Lamps; break; }
    }
}
