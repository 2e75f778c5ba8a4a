using System.Collections;
using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The garage shops' small panel animations (pop up, pop down, fade, slide), run as routines of the calling
/// shop so that stopping the shop's routines stops them. Missing objects end a routine at once.
/// </summary>
public static class ShopTweens
{
    /// <summary>Activates the object and grows it from scale 0 and alpha 0 to 1 in <paramref name="seconds"/>.</summary>
    public static IEnumerator PopUp(GameObject? go, float seconds)
    {
        if (!go.IsAlive()) yield break;
        go!.SetActive(true);
        var cg = FadeGroup(go);
        var t = go.transform;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            float k = Mathf.Clamp01(elapsed / seconds);
            float s = 1f - (1f - k) * (1f - k);
            t.localScale = new Vector3(s, s, 1f);
            cg.alpha = k;
            yield return null;
            if (!go.IsAlive()) yield break;
            elapsed += Time.deltaTime;
        }
        t.localScale = Vector3.One;
        cg.alpha = 1f;
    }

    /// <summary>Shrinks the object to scale 0 and alpha 0 in <paramref name="seconds"/>, then deactivates it.</summary>
    public static IEnumerator PopDown(GameObject? go, float seconds)
    {
        if (!go.IsAlive()) yield break;
        var cg = FadeGroup(go!);
        var t = go!.transform;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            float k = 1f - Mathf.Clamp01(elapsed / seconds);
            t.localScale = new Vector3(k, k, 1f);
            cg.alpha = k;
            yield return null;
            if (!go.IsAlive()) yield break;
            elapsed += Time.deltaTime;
        }
        t.localScale = Vector3.One;
        cg.alpha = 1f;
        go.SetActive(false);
    }

    /// <summary>Fades a group between two alphas in <paramref name="seconds"/>.</summary>
    public static IEnumerator Fade(CanvasGroup? cg, float from, float to, float seconds)
    {
        if (!cg.IsAlive()) yield break;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            cg!.alpha = Mathf.Lerp(from, to, elapsed / seconds);
            yield return null;
            if (!cg.IsAlive()) yield break;
            elapsed += Time.deltaTime;
        }
        cg!.alpha = to;
    }

    /// <summary>Slides a rect's anchored position between two points in <paramref name="seconds"/>.</summary>
    public static IEnumerator RectMove(RectTransform? rt, Vector2 from, Vector2 to, float seconds)
    {
        if (!rt.IsAlive()) yield break;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            float k = Mathf.Clamp01(elapsed / seconds);
            rt!.anchoredPosition = Vector2.Lerp(from, to, 1f - (1f - k) * (1f - k));
            yield return null;
            if (!rt.IsAlive()) yield break;
            elapsed += Time.deltaTime;
        }
        rt!.anchoredPosition = to;
    }

    /// <summary>
    /// The menu's button-show animation: active, alpha linear from 0 and scale linear from 0.8 over 0.3 s,
    /// resting at 1.1.
    /// </summary>
    public static IEnumerator ShowButton(GameObject? go)
    {
        if (!go.IsAlive()) yield break;
        go!.SetActive(true);
        var cg = FadeGroup(go);
        var t = go.transform;
        const float duration = 0.3f;
        float elapsed = 0f;
        cg.alpha = 0f;
        t.localScale = new Vector3(0.8f, 0.8f, 1f);
        while (elapsed < duration)
        {
            yield return null;
            if (!go.IsAlive()) yield break;
            elapsed += Time.deltaTime;
            cg.alpha = Mathf.Clamp01(elapsed / duration);
            float s = 0.8f + 0.3f * Mathf.Clamp01(elapsed / duration);
            t.localScale = new Vector3(s, s, 1f);
        }
        cg.alpha = 1f;
        t.localScale = new Vector3(1.1f, 1.1f, 1f);
    }

    /// <summary>The object's fade group, added when missing.</summary>
    public static CanvasGroup FadeGroup(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    /// <summary>Replaces the run-time listeners of the named child's button by <paramref name="action"/> and the click.</summary>
    public static bool Rewire(GameObject? group, string child, Action action)
    {
        var t = group.IsAlive() ? group!.transform.Find(child) : null;
        var b = t != null ? t.GetComponent<Button>() : null;
        if (b == null) return false;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(action);
        return true;
    }
}
