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

    static GameObject[]? all;

    /// <summary>The bus templates in vehicle-index order, built on first use.</summary>
    public static IReadOnlyList<GameObject> All => all ??= BuildAll();

    /// <summary>Forgets the built templates (the engine was reset).</summary>
    public static void Reset() => all = null;

    static GameObject[] BuildAll()
    {
        var list = new GameObject[BusDesign.All.Length];
        using (SceneManager.BuildTemplates())
        {
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = BusModel.Build(BusDesign.All[i], i);
                foreach (var d in Decorators)
                {
                    try { d(list[i], i); }
                    catch (Exception e) { Debug.LogError($"[BusTemplates] A decorator failed on {list[i].name}: {e.Message}"); }
                }
            }
        }
        return list;
    }
}
