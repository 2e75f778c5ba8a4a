/*
 * Tallies which body-mod variants the race's AI buses show at the last of 30 frames. For each
 * opponent the callback goes through the random mod keys, skips those without variants and finds
 * the active one. The draw is random, so the asserts judge the spread, not a fixed look.
 */
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Tests;

/// <summary>The race's AI opponents keep the random body-mod look they drew when they woke.</summary>
public class RaceOpponentLookTests
{
    [Fact]
    public void About_half_of_the_opponents_mod_keys_show_no_variant()
    {
        int opponents = 0, keys = 0, none = 0, notDefault = 0;
        var problems = SceneRun.RunLogged("Race", 30, f =>
        {
            if (f != 29) return;
            foreach (var ai in EngineObject.FindObjectsOfType<AIMod>())
            {
                opponents++;
                var mods = ai.transform.Find(VehicleMod.ModsFolderName);
                if (mods == null) continue;
                foreach (string key in AIMod.RandomModKeys)
                {
                    int count = AIMod.VariantCount(mods, key);
                    if (count == 0) continue;
                    keys++;
                    int shown = -1;
                    // Variants are children named key_0, key_1 and so on; shown stays -1 when none
                    // is active, and 0 is the default, which neither tally counts.
                    for (int n = 0; n < count; n++)
                        if (mods.Find(key + "_" + n) is { } v && v.gameObject.activeSelf) shown = n;
                    if (shown < 0) none++;
                    else if (shown > 0) notDefault++;
                }
            }
        }, "--set", "SelectedTrack=Track1", "--set", "GameType=Race");
        SceneRun.AssertClean(problems);
        Assert.Equal(5, opponents);
        // Gives the spread check enough keys: with 10, between 2 and 8 may show nothing.
        Assert.True(keys >= 10, $"{keys} mod keys on the opponents");
        // Each key shows nothing with probability one half: far from all or none of them.
        Assert.InRange(none, keys / 5, keys * 4 / 5);
        Assert.True(notDefault > 0, "some opponents show a variant other than the default");
    }
}
