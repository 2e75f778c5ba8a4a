using System;
using System.Collections.Concurrent;
using Trayek.Engine.Core;

namespace Trayek.Platform;

/// <summary>
/// Hands service answers to the main thread: services post their callbacks here from any thread and the
/// frame loop runs them at the start of the next frame (see <see cref="MainThreadQueueSystem"/>).
/// </summary>
public static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Number of callbacks waiting.</summary>
    public static int Count => queue.Count;

    /// <summary>Queues a callback for the main thread.</summary>
    public static void Post(Action callback)
    {
        if (callback != null) queue.Enqueue(callback);
    }

    /// <summary>Runs the callbacks queued so far; one that throws is logged and the rest still run.</summary>
    public static void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var cb); i++)
        {
            try { cb(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Drops every waiting callback (a new run or test).</summary>
    public static void Clear() => queue.Clear();
}
