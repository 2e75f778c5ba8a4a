/*
 * Checks the composed names of saved keys and how far each wipe of the player's preferences
 * reaches. Two wipes must empty the store, on disk as well as in memory, while the other two must
 * remove their own keys and leave the rest.
 */
using Trayek.Game.Common;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Common;

public class SavedPrefsWipesTests
{
    [Fact]
    public void Composed_keys_use_invariant_digits_without_separators()
    {
        Assert.Equal("RoofRack_v2_4", SavedKeys.ModVariant("RoofRack", 2, 4));
        Assert.Equal("RoofRack_Selected_4", SavedKeys.ModSelected("RoofRack", 4));
        Assert.Equal("Livery4", SavedKeys.Livery(4));
        Assert.Equal("Vehicle-1_Check", SavedKeys.VehicleCheck(-1));
    }

    [Fact]
    public void Account_deletion_and_wallet_reset_clear_the_store_on_disk()
    {
        foreach (Action wipe in new Action[] { SavedPrefsWipes.DeleteAccount, SavedPrefsWipes.ResetAllData })
        {
            // A new engine for each wipe, so the second does not start from what the first left
            // behind.
            using var e = new TestEngine();
            PlayerPrefs.SetString("GameType", "Offline");
            PlayerPrefs.SetInt("VehicleID", 2);
            PlayerPrefs.Save();
            wipe();
            Assert.Equal("", PlayerPrefs.GetString("GameType"));
            // Reads the store back from disk; without this a wipe that only cleared memory would
            // pass.
            PlayerPrefs.Open();
            Assert.False(PlayerPrefs.HasKey("VehicleID"));
        }
    }

    [Fact]
    public void Settings_reset_and_wallet_clean_start_delete_exactly_their_keys()
    {
        using var e = new TestEngine();
        string[] all = { "Qualitylevel", "antiAliasSlider", "RenderScale", "AntiAliaslevel", "muted", "mainVolume", "fxVolume", "FPSTarget",
            "User_Server_Balance", "User_Pending_Data", "User_Balance_Check", "User_Pending_Check", "FirstTime_Sync" };
        // Every key is present beforehand, so a missing one afterwards was deleted by a wipe.
        foreach (var k in all) PlayerPrefs.SetInt(k, 1);
        SavedPrefsWipes.DeleteSavedSettings();
        SavedPrefsWipes.WalletCleanStart();
        // Of the 13 keys these three must survive both calls, including two that look like
        // settings.
        string[] kept = { "fxVolume", "FPSTarget", "FirstTime_Sync" };
        foreach (var k in all) Assert.Equal(kept.Contains(k), PlayerPrefs.HasKey(k));
    }
}
