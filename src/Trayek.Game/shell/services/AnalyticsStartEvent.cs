using Trayek.Platform.Analytics;

namespace Trayek.Game.Shell.Services;

/// <summary>Logs "game_open" before its first frame.</summary>
public sealed class AnalyticsStartEvent : Behaviour
{
    /// <inheritdoc/>
    protected override void Start()
    {
        Analytics.LogEvent("game_open");
        Debug.Log("[Analytics] game_open logged.");
    }
}
