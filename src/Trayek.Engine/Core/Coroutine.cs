using System.Collections;

namespace Trayek.Engine.Core;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    // The routine running now, and the routines that yielded it (made only when one nests another),
    // so starting a plain routine builds nothing besides this object.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Callers;
    internal object? Wait;
    internal int WaitFrame;
    internal float WaitDue;
    internal bool Done;

    internal Coroutine(Behaviour owner, IEnumerator root) { Owner = owner; Root = root; Top = root; }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone => Done;
}
