using System.Globalization;
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.Input;
using Trayek.Engine.UI;

namespace Trayek.Testing;

/// <summary>
/// Presses on-screen buttons as the player does: finds the button by its path ("CanvasRace/PausePanel/Resume"),
/// and holds the scripted pointer down at the centre of its screen rectangle for one frame, releasing it on
/// the next, so the press goes through the UI's own hit test and click rules.
/// </summary>
public static class ScreenPointer
{
    /// <summary>The live, active object at a path from its root, or a failure naming the path.</summary>
    public static GameObject Find(string path) =>
        GameObject.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}'.");

    /// <summary>The screen centre (pixels, bottom-left origin) of the object at a path, as last laid out.</summary>
    public static Vector2 CentreOf(string path)
    {
        var rt = Find(path).GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{path}' has no screen rectangle.");
        return rt.screenCenter;
    }

    /// <summary>
    /// True when the top UI element under the centre of the object at <paramref name="path"/> is that object
    /// or one of its children, i.e. a press there reaches it.
    /// </summary>
    public static bool Reaches(string path) => WhyNot(path) == null;

    /// <summary>Null when a press at the centre of the object at a path reaches it; else why not.</summary>
    public static string? WhyNot(string path)
    {
        var target = GameObject.Find(path);
        if (target == null) return "no active object there";
        var rt = target.GetComponent<RectTransform>();
        if (rt == null) return "no screen rectangle";
        var hit = EventSystem.current?.Raycast(rt.screenCenter);
        for (var t = hit?.transform; t != null; t = t.parent) if (t.gameObject == target) return null;
        return hit == null ? $"nothing under {rt.screenCenter}" : $"covered at {rt.screenCenter} by {PathOf(hit)}";
    }

    /// <summary>The object's path from its root, names joined by '/'.</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Queues a click at the centre of the object at a path: pressed on the next frame, released on the one after.</summary>
    public static void Click(string path)
    {
        var c = CentreOf(path);
        int polls = -1;
        string script = string.Create(CultureInfo.InvariantCulture, $"0:click={c.X},{c.Y}");
        VirtualInput.AddSource(new ScriptedInput(script, () => ++polls));
    }
}
