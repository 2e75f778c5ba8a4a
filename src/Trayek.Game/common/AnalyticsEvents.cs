namespace Trayek.Game.Common;

/// <summary>
/// Where game code logs named analytics events. Until the analytics service is installed the events only go
/// to the log; the service sets <see cref="Sink"/> when it wakes.
/// </summary>
public static class AnalyticsEvents
{
    /// <summary>Receives each event name; null logs it only.</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>Logs one event; a failing sink is logged and ignored.</summary>
    public static void Log(string eventName)
    {
        var sink = Sink;
        if (sink == null) { Debug.Log($"[Analytics] {eventName}"); return; }
        try { sink(eventName); }
        catch (Exception e) { Debug.LogWarning($"[Analytics] Event {eventName} failed: {e.Message}"); }
    }
}
