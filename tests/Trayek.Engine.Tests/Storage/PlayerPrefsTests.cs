/*
 * Exercises the preference store, the data folder resolver and the device id against real files in
 * a TestEngine's DataDir. Store tests either write through the setters, then Save, Close and Open
 * the same path, or plant files first and check what Open makes of them. PlayerPrefs is used
 * through static members, so each test creates its engine before touching it. Debug.Capture has to
 * start before Open for the errors logged there to be counted.
 */
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Storage;

public class PlayerPrefsTests
{
    [Fact]
    public void Values_round_trip_through_a_new_load()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("VehicleID", -3);
        PlayerPrefs.SetFloat("StartTimeSetting", 9.5f);
        PlayerPrefs.SetString("Username", "Budi \"the driver\"");
        Assert.Equal(-3, PlayerPrefs.GetInt("VehicleID"));
        Assert.Equal(0, PlayerPrefs.GetInt("StartTimeSetting")); // stored as float
        Assert.Equal("fallback", PlayerPrefs.GetString("Nope", "fallback"));
        // Save comes before Close, so the values read back after Open must have come from the
        // file.
        PlayerPrefs.Save();
        var path = PlayerPrefs.FilePath;
        PlayerPrefs.Close();
        PlayerPrefs.Open(path);
        Assert.Equal(-3, PlayerPrefs.GetInt("VehicleID"));
        Assert.Equal(9.5f, PlayerPrefs.GetFloat("StartTimeSetting"));
        Assert.Equal("Budi \"the driver\"", PlayerPrefs.GetString("Username"));
        // Some cultures print negative numbers with the Unicode minus; JSON accepts only the ASCII
        // hyphen, so the stored -3 must use that.
        Assert.DoesNotContain("\u2212", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void Delete_all_and_delete_key()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        var path = PlayerPrefs.FilePath;
        PlayerPrefs.Close();
        PlayerPrefs.Open(path);
        Assert.Empty(PlayerPrefs.Keys);
    }

    /// <summary>
    /// Each content spoils the store as a whole: broken syntax, an array where an object is
    /// expected, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": {\"t\": \"i\", \"v\": 1}, \"a\": {\"t\": \"i\", \"v\": 2}}")]
    public void Corrupt_store_is_set_aside_and_the_game_starts_empty(string content)
    {
        using var e = new TestEngine();
        var path = Path.Combine(e.DataDir, "prefs.json");
        File.WriteAllText(path, content);
        using var log = Debug.Capture();
        PlayerPrefs.Open(path);
        Assert.Empty(PlayerPrefs.Keys);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(e.DataDir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Setting the bad file aside must not block later saves: a fresh store appears at the old
        // path.
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Each entry is valid JSON but not a usable value: an unknown type tag, a bare number instead
    /// of an object, an integer out of range, a fraction or a string where an integer is due, a
    /// number too big for a float (1e300 against about 3.4e38), a number where a string is due, and
    /// a missing value.
    /// </summary>
    [Theory]
    [InlineData("{\"t\": \"x\", \"v\": 1}")]
    [InlineData("5")]
    [InlineData("{\"t\": \"i\", \"v\": 1e30}")]
    [InlineData("{\"t\": \"i\", \"v\": 2.5}")]
    [InlineData("{\"t\": \"i\", \"v\": \"7\"}")]
    [InlineData("{\"t\": \"f\", \"v\": 1e300}")]
    [InlineData("{\"t\": \"s\", \"v\": 3}")]
    [InlineData("{\"t\": \"s\"}")]
    public void One_unreadable_entry_is_set_aside_and_every_other_entry_is_kept(string badEntry)
    {
        using var e = new TestEngine();
        var path = Path.Combine(e.DataDir, "prefs.json");
        string journal = "{\"list\":[{\"amount\":-5000}]}";
        // The journal is itself JSON text, so Serialize quotes and escapes it into a string value.
        // The broken entry sits between good ones, which shows that reading goes on after it.
        File.WriteAllText(path, "{\"User_Pending_Data\": {\"t\": \"s\", \"v\": " + System.Text.Json.JsonSerializer.Serialize(journal) + "},"
            + " \"Broken\": " + badEntry + ", \"VehicleID\": {\"t\": \"i\", \"v\": 2}, \"farClip\": {\"t\": \"f\", \"v\": 1500.5}}");
        using var log = Debug.Capture();
        PlayerPrefs.Open(path);

        // The comparison is ordered: the surviving keys keep the order they had in the file.
        Assert.Equal(new[] { "User_Pending_Data", "VehicleID", "farClip" }, PlayerPrefs.Keys);
        Assert.Equal(journal, PlayerPrefs.GetString("User_Pending_Data"));
        Assert.Equal(2, PlayerPrefs.GetInt("VehicleID"));
        Assert.Equal(1500.5f, PlayerPrefs.GetFloat("farClip"));
        var error = Assert.Single(log.Entries, l => l.level == LogLevel.Error);
        Assert.Contains("'Broken'", error.text);

        // The bad entry waits in its own file; the store itself is rewritten without it at once.
        var aside = Assert.Single(Directory.GetFiles(e.DataDir, "prefs.json.rejected-*"));
        Assert.Contains("Broken", File.ReadAllText(aside));
        Assert.DoesNotContain("Broken", File.ReadAllText(path));
        // Reopening proves that the rewritten store is still readable, not merely free of the bad
        // entry.
        PlayerPrefs.Close();
        PlayerPrefs.Open(path);
        Assert.Equal(2, PlayerPrefs.GetInt("VehicleID"));
    }

    /// <summary>
    /// Only numbers convert: the integer 150 reads as 150f, while the string "150" is not parsed
    /// and gives the default of -1. The float read also leaves the entry an integer, as the last
    /// line checks.
    /// </summary>
    [Fact]
    public void A_float_read_of_a_whole_number_gives_its_value()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("farClip", 150);
        PlayerPrefs.SetString("name", "150");
        Assert.Equal(150f, PlayerPrefs.GetFloat("farClip"));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("name", -1f));
        Assert.Equal(150, PlayerPrefs.GetInt("farClip"));
    }

    [Fact]
    public void Stale_temporary_files_of_the_store_are_cleared_at_start_and_young_ones_kept()
    {
        using var e = new TestEngine();
        var path = Path.Combine(e.DataDir, "prefs.json");
        string stale = Path.Combine(e.DataDir, ".prefs.json.0123456789abcdef.tmp");
        string young = Path.Combine(e.DataDir, ".prefs.json.fedcba9876543210.tmp");
        string other = Path.Combine(e.DataDir, ".accounts.db.0123.tmp");
        // The three files differ in one respect at a time: the young one has the store's name
        // pattern but was written just now, and the other is an hour old but belongs to another
        // file. Only the one both old and matching may go.
        foreach (var f in new[] { stale, young, other }) File.WriteAllText(f, "{");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromHours(1));
        PlayerPrefs.Open(path);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// Resolve answers null for a refused path. In "a/../../b" the first ".." only undoes "a" and
    /// the second climbs out of the folder, so looking at the start of the path is not enough.
    /// </summary>
    [Theory]
    [InlineData("CustomLivery_1.png", true)]
    [InlineData("sub/dir/file.mp3", true)]
    [InlineData("../escape.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../b", false)]
    [InlineData("", false)]
    public void Outside_paths_are_confined_to_the_data_folder(string relative, bool allowed)
    {
        using var e = new TestEngine();
        var r = DataFolder.Resolve(relative);
        Assert.Equal(allowed, r != null);
        if (r != null) Assert.StartsWith(e.DataDir, r);
    }

    [Fact]
    public void Device_id_is_kept_across_runs()
    {
        using var e = new TestEngine();
        var id = Device.DeviceId;
        Assert.Equal(32, id.Length);
        // The id must outlive Reset, so it can't be made anew on the next read.
        Device.Reset();
        Assert.Equal(id, Device.DeviceId);
        Assert.True(Device.SystemMemoryMB > 0);
    }
}
