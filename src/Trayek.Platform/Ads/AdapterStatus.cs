namespace Trayek.Platform.Ads;

/// <summary>One adapter's state in the network's start answer.</summary>
public readonly record struct AdapterStatus(string Name, string State);
