/*
 * Pins the table that decides which vehicle parts are switched on, switched off or left alone for
 * a scene name and game type. Each row calls VehiclePartSwitches.For and compares its nullable
 * flags with a compact string, one character per part. The scene name matches in any case
 * ("menu"), but the game type does not: "offline" changes nothing.
 */
using Trayek.Game.Driving.Vehicle;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class VehiclePartSwitchesTests
{
    // Columns: scene, GameType, then Online object, network view, VehicleNetwork, Statistics, ProgressTracker,
    // VehicleInput, and the menu-only audio/exhaust/probe switch. "u" = unchanged, "1" on, "0" off.
    [Theory]
    [InlineData("Menu", "Online", "000000", "0")]
    [InlineData("menu", "Offline", "000000", "0")]
    [InlineData("Menu", "", "000000", "0")]
    [InlineData("Play", "Offline", "000001", "u")]
    [InlineData("Extreme", "Extreme", "000001", "u")]
    [InlineData("Race", "Race", "000110", "u")]
    [InlineData("Play", "Online", "111001", "u")]
    [InlineData("Play", "", "uuuuuu", "u")]
    [InlineData("Play", "offline", "uuuuuu", "u")]
    public void Switch_table_by_scene_and_mode(string scene, string gameType, string parts, string menuOnly)
    {
        var s = VehiclePartSwitches.For(scene, gameType);
        // The order here must match the column order described above the rows, because the
        // comparison is by index.
        bool?[] got = { s.OnlineObject, s.NetworkView, s.VehicleNetwork, s.Statistics, s.ProgressTracker, s.VehicleInput };
        for (int i = 0; i < parts.Length; i++) Assert.Equal(Parse(parts[i]), got[i]);
        foreach (var v in new[] { s.VehicleAudio, s.AudioObject, s.Exhaust, s.ReflectionProbe }) Assert.Equal(Parse(menuOnly[0]), v);
    }

    static bool? Parse(char c) => c switch { '1' => true, '0' => false, _ => null };
}
