using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Race;

namespace Trayek.Content.Driving;

/// <summary>
/// The race opponents: one template per bus design, built like the player's bus but untagged, without
/// player input, and with a random look (<see cref="AIMod"/>) and the opponent driver.
/// </summary>
public static class RaceOpponentTemplates
{
    static GameObject[]? all;

    /// <summary>The opponent templates, built on first use.</summary>
    public static GameObject[] All()
    {
        if (all != null && Array.TrueForAll(all, t => t.IsAlive())) return all;
        BusDecorator.Register();
        var list = new List<GameObject>();
        using (SceneManager.BuildTemplates())
        {
            for (int i = 0; i < BusDesign.All.Length; i++)
            {
                var bus = BusModel.Build(BusDesign.All[i], i);
                foreach (var d in BusTemplates.Decorators)
                {
                    try { d(bus, i); }
                    catch (Exception e) { Debug.LogError($"[RaceOpponentTemplates] A decorator failed on {bus.name}: {e.Message}"); }
                }
                if (bus.GetComponent<VehicleController>() == null) continue;
                bus.name = "AI " + bus.name;
                bus.tag = Tags.Untagged;
                var input = bus.GetComponent<VehicleInput>();
                if (input != null) EngineObject.DestroyImmediate(input);
                bus.AddComponent<AIMod>();
                var ai = bus.AddComponent<RaceAIController>();
                ai.obstacleLayer = new LayerMask(LayerMask.GetMask("Player", "VehicleBody", "Traffic"));
                ai.difficulty = (RaceAIController.AiDifficulty)(i % 3);
                list.Add(bus);
            }
        }
        return all = list.ToArray();
    }
}
