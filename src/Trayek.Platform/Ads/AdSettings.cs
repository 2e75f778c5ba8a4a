using System;
using System.IO;
using System.Text.Json;
using Trayek.Engine.Core;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Ads;

/// <summary>
/// Build settings of the house advert network: advertising units, how often a load fills and a show fails,
/// timings, consent and the billboard picture. Read from the optional "ads-settings.json" in the data folder;
/// the defaults below are the shipped values.
/// </summary>
public sealed record AdSettings
{
    /// <summary>Optional settings file in the data folder.</summary>
    public const string FileName = "ads-settings.json";

    /// <summary>Advertising unit of the app-open advert.</summary>
    public string AppOpenUnit { get; init; } = "house/app-open";
    /// <summary>Advertising unit of the interstitial.</summary>
    public string InterstitialUnit { get; init; } = "house/interstitial";
    /// <summary>Advertising unit of the shop's rewarded service.</summary>
    public string RewardedUnit { get; init; } = "house/rewarded";
    /// <summary>Advertising unit of the teleport's rewarded service.</summary>
    public string RewardedPlayUnit { get; init; } = "house/rewarded-play";
    /// <summary>Advertising unit of the scene's in-world display advert.</summary>
    public string ImmersiveUnit { get; init; } = "house/immersive";
    /// <summary>Advertising unit of the self-contained in-world display advert.</summary>
    public string ImmersiveSingleUnit { get; init; } = "house/immersive-single";
    /// <summary>Test-device identifiers handed to the network and the consent service.</summary>
    public string[] TestDeviceIds { get; init; } = Array.Empty<string>();

    /// <summary>Share of load requests that return an advert (0..1). House adverts always have stock by default.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Share of shows that fail to open (0..1).</summary>
    public double ShowFailureRate { get; init; } = 0.0;
    /// <summary>Seconds (real time) before a load request is answered.</summary>
    public float LoadSeconds { get; init; } = 1f;
    /// <summary>Seconds a rewarded advert must stay open before the reward is earned.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Seconds before a full-screen advert without reward may be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;
    /// <summary>Seed of the fill and failure rolls; 0 picks one from the clock.</summary>
    public int Seed { get; init; }

    /// <summary>True when the consent service asks for consent on this device (the forced geography).</summary>
    public bool ConsentRequired { get; init; } = true;

    /// <summary>Address of the billboard picture; must be https. Empty: the shipped picture is used.</summary>
    public string BillboardUrl { get; init; } = "";
    /// <summary>Largest billboard download accepted, bytes.</summary>
    public int BillboardMaxBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>Time allowed for the billboard download, seconds.</summary>
    public float BillboardTimeoutSeconds { get; init; } = 15f;

    /// <summary>The values clamped into their ranges.</summary>
    public AdSettings Sanitised() => this with
    {
        FillRate = Math.Clamp(double.IsFinite(FillRate) ? FillRate : 0.0, 0.0, 1.0),
        ShowFailureRate = Math.Clamp(double.IsFinite(ShowFailureRate) ? ShowFailureRate : 0.0, 0.0, 1.0),
        LoadSeconds = float.IsFinite(LoadSeconds) ? Math.Clamp(LoadSeconds, 0f, 60f) : 1f,
        RewardedSeconds = float.IsFinite(RewardedSeconds) ? Math.Clamp(RewardedSeconds, 0f, 120f) : 5f,
        InterstitialSeconds = float.IsFinite(InterstitialSeconds) ? Math.Clamp(InterstitialSeconds, 0f, 120f) : 3f,
        BillboardMaxBytes = Math.Clamp(BillboardMaxBytes, 1024, 32 * 1024 * 1024),
        BillboardTimeoutSeconds = float.IsFinite(BillboardTimeoutSeconds) ? Math.Clamp(BillboardTimeoutSeconds, 1f, 120f) : 15f,
        TestDeviceIds = TestDeviceIds ?? Array.Empty<string>(),
    };

    /// <summary>Reads the settings file of the data folder; a missing file gives the defaults, a bad one logs and gives the defaults.</summary>
    public static AdSettings LoadOrDefault(string? path = null)
    {
        path ??= Path.Combine(DataFolder.Path, FileName);
        if (!File.Exists(path)) return new AdSettings();
        try
        {
            return (JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(path)) ?? new AdSettings()).Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"[Ads] {FileName} could not be read ({e.Message}); the built-in values are used.");
            return new AdSettings();
        }
    }
}
