namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// One coding job with its inputs and results, run inline or on a <see cref="LiveryWorkers"/> worker. The
/// job fills its result fields, then clears <see cref="Busy"/>; the main-thread routine polls it each frame.
/// </summary>
public abstract class LiveryJob
{
    volatile bool busy = true;

    /// <summary>True until the job has run.</summary>
    public bool Busy => busy;

    /// <summary>Why the job failed, or null.</summary>
    public string? Error { get; protected set; }

    /// <summary>Runs the job on a worker (pass this to <see cref="LiveryWorkers.TryRun"/>).</summary>
    public void RunOnWorker()
    {
        try { Run(); }
        finally { busy = false; }
    }

    /// <summary>Runs the job here; a coder error becomes <see cref="Error"/>.</summary>
    public void Run()
    {
        try { Execute(); }
        catch (Exception e) { Error = e.Message; }
        busy = false;
    }

    /// <summary>The work itself.</summary>
    protected abstract void Execute();
}
