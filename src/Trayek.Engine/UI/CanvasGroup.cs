namespace Trayek.Engine.UI;

/// <summary>
/// Fades and gates a UI subtree: alpha multiplies into every graphic below, and <see cref="interactable"/>
/// and <see cref="blocksRaycasts"/> switch off controls and hit-testing below. Groups nest unless
/// <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float a = 1f;

    /// <summary>Opacity 0..1.</summary>
    public float alpha { get => a; set { if (float.IsFinite(value)) a = Math.Clamp(value, 0f, 1f); } }
    /// <summary>False makes every control below non-interactable.</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True stops groups above from applying here.</summary>
    public bool ignoreParentGroups;

    /// <summary>Combines the groups on and above an object: alpha, interactable and blocks-raycasts.</summary>
    internal static void Evaluate(GameObject go, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            alpha *= g.a; interactable &= g.interactable; blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}
