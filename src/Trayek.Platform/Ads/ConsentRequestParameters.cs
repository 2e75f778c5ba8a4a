namespace Trayek.Platform.Ads;

/// <summary>Parameters of a consent information update.</summary>
public sealed record ConsentRequestParameters
{
    /// <summary>The user is under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }
    /// <summary>Force the European Economic Area geography (debug, for the test devices).</summary>
    public bool DebugGeographyEea { get; init; }
    /// <summary>Hashed identifiers of the test devices the debug settings apply to.</summary>
    public string[] TestDeviceHashedIds { get; init; } = System.Array.Empty<string>();
}
