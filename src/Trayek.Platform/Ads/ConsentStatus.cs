namespace Trayek.Platform.Ads;

/// <summary>The consent service's view of the user's consent.</summary>
public enum ConsentStatus
{
    /// <summary>Not yet known (information not updated).</summary>
    Unknown = 0,
    /// <summary>Consent is not needed on this device.</summary>
    NotRequired = 1,
    /// <summary>Consent is needed and the user has not answered.</summary>
    Required = 2,
    /// <summary>The user answered the form.</summary>
    Obtained = 3,
}
