/*
 * Keeps timed calls in one static list: Add resolves a method name to a delegate and a due time,
 * and Step runs what is due by Time.time. Cancel only flags entries, and Step drops flagged ones
 * after its loop, so a called method may cancel without changing the list being walked. A
 * destroyed owner's entries are flagged the same way once Step reaches them.
 */
using System.Reflection;

namespace Trayek.Engine.Core;

/// <summary>Delayed and repeating calls of behaviour methods by name.</summary>
internal static class Invokes
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public float Due;
        public float Rate;
        public bool Cancelled;
        public Action? Call;
    }

    static readonly List<Entry> entries = new();

    internal static void Reset() => entries.Clear();

    internal static void Add(Behaviour owner, string method, float delay, float rate)
    {
        var m = BehaviourTraits.Get(owner.GetType()).FindMethod(method);
        if (m == null || m.GetParameters().Length != 0)
        {
            Debug.LogWarning($"[{owner.GetType().Name}] Cannot invoke {method}: no such method without parameters.");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Due = Time.time + MathF.Max(0f, delay),
            Rate = rate,
            // Bound once here, so each call is a plain delegate call rather than a reflection call.
            Call = m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(owner) : () => m.Invoke(owner, null),
        });
    }

    internal static void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal static bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) return true;
        return false;
    }

    internal static void Step()
    {
        // Entries added by a called method lie beyond n and wait for the next Step; the second
        // bound covers a Reset during a call.
        int n = entries.Count;
        for (int i = 0; i < n && i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (Time.time < e.Due) continue;
            // Done before the call, so a method can cancel its own repeat. Late repeats catch up
            // one per Step: with Due 1, Rate 0.5 and time 2.2, three Steps call it and leave Due
            // at 2.5.
            if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
            // Due has already moved on, so a one-shot that falls due while its owner is inactive
            // is dropped, not postponed.
            if (!e.Owner.gameObject.activeInHierarchy) continue;
            long mark = AllocationAudit.Mark();
            try { e.Call!(); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
            catch (Exception ex) { Debug.LogException(ex); }
            AllocationAudit.Count(e.Owner.GetType(), mark);
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
