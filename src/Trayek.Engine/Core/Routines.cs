/*
 * Runs coroutines as enumerators held in one static list. Start runs a routine at once up to its
 * first wait; after that StepFrame, StepFixed and StepEndOfFrame walk the list, where Ready
 * decides whether the recorded wait is over and Advance runs on to the next one. Stopping only
 * sets Done, and Step removes finished routines after its loop, so routine code may start or stop
 * others meanwhile.
 */
using System.Collections;

namespace Trayek.Engine.Core;

/// <summary>Schedules routines: per frame after Update, after each fixed step, and at the end of the frame.</summary>
internal static class Routines
{
    enum Phase { Frame, Fixed, EndOfFrame }

    static readonly List<Coroutine> running = new();
    static int fixedStepCounter;

    internal static int Count => running.Count;

    internal static void Reset() { running.Clear(); fixedStepCounter = 0; }

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"[{owner.GetType().Name}] Routine not started: the object is inactive.");
            // Returned as finished and never listed, so a routine that yields it is not held up.
            co.Done = true;
            return co;
        }
        running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Behaviour owner, Coroutine co) { if (co.Owner == owner) co.Done = true; }

    internal static void Stop(Behaviour owner, IEnumerator e)
    {
        foreach (var co in running) if (co.Owner == owner && co.Root == e) co.Done = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++) if (running[i].Owner == owner) running[i].Done = true;
    }

    internal static void StepFrame() => Step(Phase.Frame);
    /// <summary>
    /// Counted before stepping, so a wait recorded at count 5 ends in the step that makes it 6.
    /// </summary>
    internal static void StepFixed() { fixedStepCounter++; Step(Phase.Fixed); }
    internal static void StepEndOfFrame() => Step(Phase.EndOfFrame);

    static void Step(Phase phase)
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var co = running[i];
            if (co.Done) continue;
            if (co.Owner.destroyed) { co.Done = true; continue; }
            long mark = AllocationAudit.Mark();
            if (Ready(co, phase)) Advance(co);
            AllocationAudit.Count(co.Owner.GetType(), mark);
        }
        running.RemoveAll(static c => c.Done);
    }

    static bool Ready(Coroutine co, Phase phase)
    {
        switch (co.Wait)
        {
            case WaitForFixedUpdate:
                return phase == Phase.Fixed && fixedStepCounter > co.WaitFrame;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
        }
        // A routine that yields in frame 10 resumes in frame 11 at the earliest, even when its
        // wait is already over.
        if (phase != Phase.Frame || Time.frameCount <= co.WaitFrame) return false;
        return co.Wait switch
        {
            null => true,
            WaitForSeconds => Time.time >= co.WaitDue,
            WaitForSecondsRealtime => Time.unscaledTime >= co.WaitDue,
            WaitUntil u => SafeCheck(u.Predicate, true),
            WaitWhile w => !SafeCheck(w.Predicate, false),
            CustomYieldInstruction c => !c.keepWaiting,
            Coroutine other => other.Done,
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    /// <summary>
    /// A throwing predicate ends the wait in both uses: onError is true for WaitUntil, and false
    /// but then negated for WaitWhile.
    /// </summary>
    static bool SafeCheck(Func<bool> p, bool onError)
    {
        try { return p(); } catch (Exception e) { Debug.LogException(e); return onError; }
    }

    static void Advance(Coroutine co)
    {
        while (true)
        {
            var top = co.Top;
            if (top == null) { co.Done = true; return; }
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Debug.LogException(e); co.Done = true; return; }
            // The body may have stopped its own routine during MoveNext, so whatever it yielded is
            // ignored.
            if (co.Done) return;
            // A finished nested enumerator hands back to its caller within the same pass, with no
            // frame between. With no caller left, Top becomes null and the next turn of the loop
            // sets Done.
            if (!more) { co.Top = co.Callers != null && co.Callers.Count > 0 ? co.Callers.Pop() : null; continue; }
            object? y = top.Current;
            if (y is IEnumerator nested) { (co.Callers ??= new()).Push(top); co.Top = nested; continue; }
            co.Wait = y;
            // Fixed waits are stamped with the fixed step count and others with the frame number,
            // matching what Ready compares them to.
            co.WaitFrame = y is WaitForFixedUpdate ? fixedStepCounter : Time.frameCount;
            co.WaitDue = y switch
            {
                WaitForSeconds s => Time.time + s.Seconds,
                WaitForSecondsRealtime r => Time.unscaledTime + r.Seconds,
                _ => 0f,
            };
            return;
        }
    }
}
