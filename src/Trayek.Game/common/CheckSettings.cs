using System.Text.Json;

namespace Trayek.Game.Common;

/// <summary>
/// The salt of the saved-value check: the application identifier and one suffix per owner. These values
/// must never change between versions, or every stored check fails. They live here rather than inline so
/// that a build can supply its own through the optional settings file; the defaults are the shipped values.
/// </summary>
public sealed record CheckSettings
{
    /// <summary>Optional settings file in the data folder.</summary>
    public const string FileName = "check-settings.json";

    /// <summary>Length of the vehicle ownership suffix.</summary>
    public const int VehicleSuffixLength = 18;
    /// <summary>Length of the wallet suffix.</summary>
    public const int WalletSuffixLength = 14;
    /// <summary>Length of the daily reward suffix.</summary>
    public const int DailySuffixLength = 17;

    /// <summary>The application identifier (the app's package name).</summary>
    public string AppIdentifier { get; init; } = "id.trayek.game";
    /// <summary>Suffix of the vehicle ownership checks (18 ASCII characters).</summary>
    public string VehicleSuffix { get; init; } = "TrayekGarageKey#18";
    /// <summary>Suffix of the wallet checks (14 ASCII characters).</summary>
    public string WalletSuffix { get; init; } = "TrayekWallet14";
    /// <summary>Suffix of the daily reward checks (17 ASCII characters).</summary>
    public string DailySuffix { get; init; } = "TrayekDailyGift17";

    static CheckSettings? current;

    /// <summary>The settings in use: the data folder's file when present and valid, else the defaults.</summary>
    public static CheckSettings Current
    {
        get => current ??= LoadOrDefault();
        set => current = value;
    }

    /// <summary>Forgets the loaded settings (the next use reads them again).</summary>
    public static void Reload() => current = null;

    /// <summary>The suffix of one owner.</summary>
    public string SuffixOf(CheckOwner owner) => owner switch
    {
        CheckOwner.VehicleOwnership => VehicleSuffix,
        CheckOwner.Wallet => WalletSuffix,
        _ => DailySuffix,
    };

    /// <summary>The salt of one owner: application identifier followed by its suffix.</summary>
    public string SaltOf(CheckOwner owner) => AppIdentifier + SuffixOf(owner);

    /// <summary>True when every value is 7-bit ASCII, the identifier is not empty and the suffixes have their lengths.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(AppIdentifier) || !IsAscii(AppIdentifier)) problem = "the application identifier must be non-empty 7-bit ASCII";
        else if (VehicleSuffix is null || VehicleSuffix.Length != VehicleSuffixLength || !IsAscii(VehicleSuffix)) problem = $"the vehicle suffix must be {VehicleSuffixLength} ASCII characters";
        else if (WalletSuffix is null || WalletSuffix.Length != WalletSuffixLength || !IsAscii(WalletSuffix)) problem = $"the wallet suffix must be {WalletSuffixLength} ASCII characters";
        else if (DailySuffix is null || DailySuffix.Length != DailySuffixLength || !IsAscii(DailySuffix)) problem = $"the daily reward suffix must be {DailySuffixLength} ASCII characters";
        return problem.Length == 0;
    }

    static bool IsAscii(string s)
    {
        foreach (char c in s) if (c > 0x7F) return false;
        return true;
    }

    /// <summary>Reads settings from a JSON file; a missing file gives the defaults, a bad one logs an error and gives the defaults.</summary>
    public static CheckSettings LoadOrDefault(string? path = null)
    {
        path ??= System.IO.Path.Combine(DataFolder.Path, FileName);
        if (!File.Exists(path)) return new CheckSettings();
        try
        {
            var s = JsonSerializer.Deserialize<CheckSettings>(File.ReadAllText(path)) ?? new CheckSettings();
            if (s.IsValid(out var problem)) return s;
            Debug.LogError($"[CheckSettings] {FileName} ignored: {problem}.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"[CheckSettings] {FileName} could not be read ({e.Message}); the built-in values are used.");
        }
        return new CheckSettings();
    }
}
