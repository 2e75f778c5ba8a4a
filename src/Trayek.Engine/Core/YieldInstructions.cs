namespace Trayek.Engine.Core;

/// <summary>Resumes a routine after some seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds
{
    /// <summary>The wait in seconds.</summary>
    public readonly float Seconds;
    /// <summary>Creates the wait.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes a routine after some seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>The wait in seconds.</summary>
    public readonly float Seconds;
    /// <summary>Creates the wait.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes a routine once a condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> Predicate;
    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>Resumes a routine once a condition stops holding (checked each frame).</summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> Predicate;
    /// <summary>Creates the wait.</summary>
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>Resumes a routine after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resumes a routine at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>A wait that a routine polls each frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}
