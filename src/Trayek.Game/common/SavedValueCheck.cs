using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Trayek.Game.Common;

/// <summary>
/// The saved-value check: MD5 of the ASCII bytes of the value text followed by the owner's salt, as 32
/// upper-case hexadecimal digits, stored under a companion key. Verification compares text exactly, so a
/// lower-case or absent check never matches.
/// </summary>
public static class SavedValueCheck
{
    /// <summary>MD5 of the ASCII bytes of the input (characters outside 7-bit ASCII become '?'), 32 upper-case hex digits.</summary>
    public static string GenerateMD5(string input)
    {
        var bytes = Encoding.ASCII.GetBytes(input ?? "");
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    /// <summary>The salt of an owner: the application identifier followed by the owner's suffix.</summary>
    public static string GetSalt(CheckOwner owner) => CheckSettings.Current.SaltOf(owner);

    /// <summary>The text of an int value as the check hashes it: plain invariant decimal, '-' for negatives.</summary>
    public static string ValueText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The check of a value text for an owner.</summary>
    public static string Compute(string valueText, CheckOwner owner) => GenerateMD5(valueText + GetSalt(owner));

    /// <summary>The check of an int value for an owner.</summary>
    public static string Compute(int value, CheckOwner owner) => Compute(ValueText(value), owner);

    /// <summary>True when the stored check equals the check of the value, compared case-sensitively.</summary>
    public static bool Verify(string valueText, string? storedCheck, CheckOwner owner) =>
        !string.IsNullOrEmpty(storedCheck) && string.Equals(storedCheck, Compute(valueText, owner), StringComparison.Ordinal);

    /// <summary>True when the stored check equals the check of the int value.</summary>
    public static bool Verify(int value, string? storedCheck, CheckOwner owner) => Verify(ValueText(value), storedCheck, owner);

    /// <summary>Daily reward: true when key+"_Check" holds the check of the value.</summary>
    public static bool ValidateHash(string key, int currentValue) =>
        Verify(currentValue, PlayerPrefs.GetString(SavedKeys.Check(key), ""), CheckOwner.DailyReward);

    /// <summary>Daily reward: writes the int and its check under key+"_Check", without flushing.</summary>
    public static void SaveWithHash(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.SetString(SavedKeys.Check(key), Compute(value, CheckOwner.DailyReward));
    }

    /// <summary>Vehicle ownership: owned when "Vehicle"+id exists and its check matches the stored int.</summary>
    public static bool HasVehicleAccess(int id)
    {
        string key = SavedKeys.Vehicle(id);
        if (!PlayerPrefs.HasKey(key)) return false;
        return Verify(PlayerPrefs.GetInt(key, 0), PlayerPrefs.GetString(SavedKeys.VehicleCheck(id), ""), CheckOwner.VehicleOwnership);
    }

    /// <summary>Vehicle ownership grant: writes 3 and the check of "3", then flushes.</summary>
    public static void UnlockVehicleLocal(int id)
    {
        PlayerPrefs.SetInt(SavedKeys.Vehicle(id), SavedKeys.OwnedMark);
        PlayerPrefs.SetString(SavedKeys.VehicleCheck(id), Compute(SavedKeys.OwnedMark, CheckOwner.VehicleOwnership));
        PlayerPrefs.Save();
    }
}
