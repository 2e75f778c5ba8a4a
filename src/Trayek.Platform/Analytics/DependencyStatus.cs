namespace Trayek.Platform.Analytics;

/// <summary>The outcome of the service's dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>The service can start.</summary>
    Available,
    /// <summary>The service cannot start in this run.</summary>
    Unavailable,
}
