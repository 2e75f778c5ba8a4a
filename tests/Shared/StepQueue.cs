using Trayek.Engine.Core;

namespace Trayek.Testing;

/// <summary>
/// A test's script of player steps, run from the frame loop: each step waits until its condition holds,
/// then acts, so a test says "once the pause panel is up, press Resume" instead of naming frame numbers.
/// Install it as a system; after the run, <see cref="Done"/> tells whether every step ran and
/// <see cref="Stuck"/> names the step that waited too long.
/// </summary>
public sealed class StepQueue : EngineSystem
{
    readonly record struct Step(string Name, Func<bool> Ready, Action Act, int Patience);

    readonly Queue<Step> steps = new();
    int waited;

    /// <summary>Frames a step may wait for its condition before the queue gives up.</summary>
    public int DefaultPatience { get; init; } = 600;

    /// <summary>Ends the run (as the window's close would) once every step has run.</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>True once every step has run.</summary>
    public bool Done => steps.Count == 0 && Stuck == null;

    /// <summary>The step that waited longer than its patience, or null.</summary>
    public string? Stuck { get; private set; }

    /// <summary>The steps that ran, in order.</summary>
    public List<string> Ran { get; } = new();

    /// <summary>Adds a step: once <paramref name="ready"/> holds (checked after each frame's update), run <paramref name="act"/>.</summary>
    public StepQueue Then(string name, Func<bool> ready, Action act, int? patience = null)
    {
        steps.Enqueue(new Step(name, ready, act, patience ?? DefaultPatience));
        return this;
    }

    /// <summary>Adds a step that only waits for a condition.</summary>
    public StepQueue WaitFor(string name, Func<bool> ready, int? patience = null) => Then(name, ready, static () => { }, patience);

    /// <summary>Adds a step that presses the on-screen button at a path once it is shown and reachable.</summary>
    public StepQueue Click(string path, int? patience = null) =>
        Then("click " + path, () => (blocked = ScreenPointer.WhyNot(path)) == null, () => ScreenPointer.Click(path), patience);

    /// <summary>Adds a step that presses a button found when the step runs (its path read then), once shown and reachable.</summary>
    public StepQueue Click(string name, Func<GameObject?> button, int? patience = null)
    {
        string? path = null;
        bool Ready()
        {
            var b = button();
            path = b != null ? ScreenPointer.PathOf(b) : null;
            blocked = path == null ? "not there" : ScreenPointer.WhyNot(path);
            return blocked == null;
        }
        return Then("click " + name, Ready, () => ScreenPointer.Click(path!), patience);
    }

    string? blocked;

    /// <inheritdoc/>
    public override void AfterUpdate()
    {
        if (Stuck != null || steps.Count == 0) return;
        var step = steps.Peek();
        if (!step.Ready())
        {
            if (++waited > step.Patience) Stuck = step.Name;
            return;
        }
        steps.Dequeue();
        waited = 0;
        Ran.Add(step.Name);
        step.Act();
        if (steps.Count == 0 && QuitWhenDone) GameLoop.Quit();
    }

    /// <summary>A failure message: the step it stuck on, else the first step not reached.</summary>
    public string Report() => Stuck != null ? $"stuck waiting for '{Stuck}'{Blocked} after {string.Join(", ", Ran)}"
        : steps.Count > 0 ? $"the run ended before '{steps.Peek().Name}'{Blocked} (ran: {string.Join(", ", Ran)})" : "done";

    string Blocked => blocked != null && steps.Count > 0 && steps.Peek().Name.StartsWith("click ", StringComparison.Ordinal) ? $" ({blocked})" : "";
}
