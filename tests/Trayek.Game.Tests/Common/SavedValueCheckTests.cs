/*
 * Checks SavedValueCheck, which ties a stored value to a 32-digit hex check computed from the
 * value's text, its CheckOwner and a salt held in CheckSettings. Tests that hash put default
 * settings in CheckSettings.Current first, because that static supplies the salt and another salt
 * would change the expected digests. Some tests compare against fixed digests, and others write a
 * value and its check to PlayerPrefs and ask whether the pair is accepted. The last test loads the
 * settings from a file and shows when the defaults are used instead.
 */
using System.Globalization;
using Trayek.Game.Common;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Common;

public class SavedValueCheckTests
{
    // Known checks of the shipped salt. If one of these changes, every check stored by earlier builds fails.
    [Theory]
    [InlineData(CheckOwner.VehicleOwnership, "3", "9E2DF097E670DDBD56C94BAF156B59F4")]
    [InlineData(CheckOwner.Wallet, "-5", "F2E99E3028B518F4337B2FD9AFEBF2D9")]
    [InlineData(CheckOwner.Wallet, "{\"list\":[]}", "499C4C861CC64B5F9BFAF6216FDCE99D")]
    [InlineData(CheckOwner.DailyReward, "0", "3039BC68908177E8E269839D2E39BC95")]
    [InlineData(CheckOwner.DailyReward, "12", "5AF2D4998B6DEEDE8D2B357DA37614C3")]
    public void Check_of_known_values_is_stable_and_upper_case(CheckOwner owner, string value, string expected)
    {
        using var e = new TestEngine();
        CheckSettings.Current = new CheckSettings();
        Assert.Equal(expected, SavedValueCheck.Compute(value, owner));
        Assert.True(SavedValueCheck.Verify(value, expected, owner));
        // The comparison is case-sensitive: the same digits in lower case are refused, as are an
        // empty and a null check.
        Assert.False(SavedValueCheck.Verify(value, expected.ToLowerInvariant(), owner));
        Assert.False(SavedValueCheck.Verify(value, "", owner));
        Assert.False(SavedValueCheck.Verify(value, null, owner));
    }

    [Fact]
    public void Default_settings_have_the_fixed_suffix_lengths()
    {
        var s = new CheckSettings();
        Assert.True(s.IsValid(out var problem), problem);
        Assert.Equal(Device.PackageName, s.AppIdentifier);
    }

    [Fact]
    public void Negative_values_hash_with_an_ascii_minus_whatever_the_culture()
    {
        using var e = new TestEngine();
        CheckSettings.Current = new CheckSettings();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // U+2212 is the typographic minus. Formatting -5 under this culture would give
            // different characters from the ASCII "-5", and so a different check on machines with
            // such a locale.
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            Assert.Equal("-5", SavedValueCheck.ValueText(-5));
            // This is the digest listed above for the wallet text "-5", so the int overload has to
            // hash the same text as the string one.
            Assert.Equal("F2E99E3028B518F4337B2FD9AFEBF2D9", SavedValueCheck.Compute(-5, CheckOwner.Wallet));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Vehicle_is_owned_only_with_a_matching_check()
    {
        using var e = new TestEngine();
        CheckSettings.Current = new CheckSettings();
        // The value alone grants nothing: with no stored check beside it the vehicle counts as not
        // owned.
        PlayerPrefs.SetInt("Vehicle5", 3);
        Assert.False(SavedValueCheck.HasVehicleAccess(5));
        PlayerPrefs.SetString("Vehicle5_Check", SavedValueCheck.Compute(3, CheckOwner.VehicleOwnership).ToLowerInvariant());
        Assert.False(SavedValueCheck.HasVehicleAccess(5));

        // Any int with a matching check counts as owned.
        PlayerPrefs.SetInt("Vehicle5", 7);
        PlayerPrefs.SetString("Vehicle5_Check", SavedValueCheck.Compute(7, CheckOwner.VehicleOwnership));
        Assert.True(SavedValueCheck.HasVehicleAccess(5));

        // The grant writes 3 with its check and flushes it to storage.
        SavedValueCheck.UnlockVehicleLocal(2);
        Assert.True(SavedValueCheck.HasVehicleAccess(2));
        var onDisk = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.Contains("9E2DF097E670DDBD56C94BAF156B59F4", onDisk);
    }

    [Fact]
    public void Daily_value_with_hash_round_trips_and_a_tampered_value_fails()
    {
        using var e = new TestEngine();
        CheckSettings.Current = new CheckSettings();
        SavedValueCheck.SaveWithHash("Game_Daily_Streak", 4);
        Assert.True(SavedValueCheck.ValidateHash("Game_Daily_Streak", PlayerPrefs.GetInt("Game_Daily_Streak")));
        // Only the value changes here. The check stored beside it still belongs to 4, so 6 no
        // longer matches.
        PlayerPrefs.SetInt("Game_Daily_Streak", 6);
        Assert.False(SavedValueCheck.ValidateHash("Game_Daily_Streak", PlayerPrefs.GetInt("Game_Daily_Streak")));
    }

    [Fact]
    public void Settings_file_supplies_the_salt_and_a_bad_file_falls_back_with_an_error()
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.DataDir, CheckSettings.FileName);
        // The suffixes are 18, 14 and 17 characters long, lengths the loader accepts. The salt of
        // an owner is the identifier followed by that owner's suffix.
        File.WriteAllText(path, """{"AppIdentifier":"id.other.app","VehicleSuffix":"ABCDEFGHIJKLMNOPQR","WalletSuffix":"ABCDEFGHIJKLMN","DailySuffix":"ABCDEFGHIJKLMNOPQ"}""");
        var s = CheckSettings.LoadOrDefault(path);
        Assert.Equal("id.other.appABCDEFGHIJKLMN", s.SaltOf(CheckOwner.Wallet));

        using var log = Debug.Capture();
        File.WriteAllText(path, """{"VehicleSuffix":"short"}""");
        Assert.Equal(new CheckSettings(), CheckSettings.LoadOrDefault(path));
        File.WriteAllText(path, "{not json");
        Assert.Equal(new CheckSettings(), CheckSettings.LoadOrDefault(path));
        // One error for each bad file, the one with a wrong suffix length and the one that is not
        // JSON. The good load ran before the capture began.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }
}
