using System.Collections;
using Trayek.Engine.UI;

namespace Trayek.Game.Shell.UI;

/// <summary>
/// Timed panel tweens, run by the caller with <c>StartCoroutine</c>: pop up, pop down, fade, move and scale.
/// Each routine keeps its own elapsed time on the scaled frame time (so it holds while the time scale is 0),
/// and ends with its exact end state.
/// </summary>
public static class UIAnimator
{
    /// <summary>Scale a pop-up starts from.</summary>
    public const float PopStart = 0.8f;
    /// <summary>Scale a pop-up rests at (the eased ramp ends at 0.8 + 0.3).</summary>
    public const float PopEnd = 1.1f;

    /// <summary>Progress clamped to 0..1; a duration of 0 or less is already done.</summary>
    public static float Progress(float elapsed, float duration) => duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    /// <summary>Smoothstep of a progress, clamped to 0..1.</summary>
    public static float Ease(float t) => Math.Clamp(t * t * (3f - 2f * t), 0f, 1f);

    /// <summary>The pop-up's scale on x and y at a progress.</summary>
    public static float PopUpScale(float t) => PopStart + (PopEnd - PopStart) * Ease(t);

    /// <summary>Shows a panel: alpha rises linearly from 0 to 1 while the scale eases from 0.8 to 1.1.</summary>
    public static IEnumerator PopUp(CanvasGroup? group, RectTransform? rect, float duration)
    {
        if (group == null || rect == null) yield break;
        group.gameObject.SetActive(true);
        group.alpha = 0f;
        rect.localScale = new Vector3(PopStart, PopStart, 1f);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Progress(elapsed, duration);
            group.alpha = elapsed / duration;
            float s = PopUpScale(t);
            rect.localScale = new Vector3(s, s, 1f);
            yield return null;
        }
        group.alpha = 1f;
        rect.localScale = new Vector3(PopEnd, PopEnd, 1f);
    }

    /// <summary>Hides a panel from its current alpha and scale: fades out, eases back to 0.8, then deactivates it.</summary>
    public static IEnumerator PopDown(CanvasGroup? group, RectTransform? rect, float duration)
    {
        if (group == null || rect == null) yield break;
        float a0 = group.alpha;
        var s0 = rect.localScale;
        var s1 = new Vector3(PopStart, PopStart, 1f);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Progress(elapsed, duration);
            group.alpha = a0 * (1f - t);
            rect.localScale = Vector3.Lerp(s0, s1, Ease(t));
            yield return null;
        }
        group.alpha = 0f;
        rect.localScale = s1;
        group.gameObject.SetActive(false);
    }

    /// <summary>Fades a group between two alphas; activates it when fading up, deactivates it at the end when asked and nearly clear.</summary>
    public static IEnumerator FadeCanvas(CanvasGroup? group, float start, float end, float duration, bool deactivate)
    {
        if (group == null) yield break;
        if (end > start) group.gameObject.SetActive(true);
        group.alpha = start;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            group.alpha = start + (end - start) * Progress(elapsed, duration);
            yield return null;
        }
        group.alpha = end;
        if (deactivate && end <= 0.05f) group.gameObject.SetActive(false);
    }

    /// <summary>Moves a rectangle's anchored position with easing.</summary>
    public static IEnumerator RectMove(RectTransform? rect, Vector2 start, Vector2 end, float duration)
    {
        if (rect == null) yield break;
        rect.anchoredPosition = start;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            rect.anchoredPosition = Vector2.Lerp(start, end, Ease(Progress(elapsed, duration)));
            yield return null;
        }
        rect.anchoredPosition = end;
    }

    /// <summary>Scales a rectangle with easing.</summary>
    public static IEnumerator RectScale(RectTransform? rect, Vector3 start, Vector3 end, float duration)
    {
        if (rect == null) yield break;
        rect.localScale = start;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            rect.localScale = Vector3.Lerp(start, end, Ease(Progress(elapsed, duration)));
            yield return null;
        }
        rect.localScale = end;
    }
}
