using Trayek.Content.Generated;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Templates;

/// <summary>
/// The player buses: a template per <see cref="BusDesign"/>, built from generated meshes into the part
/// names the vehicle components look for, then prepared by the vehicle set-up tool.
/// </summary>
public static class BusTemplates
{
    /// <summary>Run on each bus template after its model is built, with the vehicle index (game components go on here).</summary>
    public static readonly List<Action<GameObject, int>> Decorators = new();

    static GameObject?[]? built;
    static GameObject[]? all;

    /// <summary>The bus templates in vehicle-index order, all built on first use.</summary>
    public static IReadOnlyList<GameObject> All
    {
        get
        {
            if (all != null) return all;
            var list = new GameObject[BusDesign.All.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Get(i);
            return all = list;
        }
    }

    /// <summary>The template of one bus, built on first use without building the others.</summary>
    public static GameObject Get(int index)
    {
        built ??= new GameObject?[BusDesign.All.Length];
        return built[index] ??= Build(index);
    }

    /// <summary>Forgets the built templates (the engine was reset).</summary>
    public static void Reset() { all = null; built = null; }

    static GameObject Build(int i)
    {
        using (SceneManager.BuildTemplates())
        {
            var bus = BusModel.Build(BusDesign.All[i], i);
            foreach (var d in Decorators)
            {
                try { d(bus, i); }
                catch (Exception e) { Debug.LogError($"[BusTemplates] A decorator failed on {bus.name}: {e.Message}"); }
            }
            return bus;
        }
    }
}
