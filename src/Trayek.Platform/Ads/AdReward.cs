namespace Trayek.Platform.Ads;

/// <summary>The reward a watched rewarded advert reports.</summary>
public readonly record struct AdReward(string Type, double Amount);
