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
        PlayerPrefs.Save();
        var path = PlayerPrefs.FilePath;
        PlayerPrefs.Close();
        PlayerPrefs.Open(path);
        Assert.Equal(-3, PlayerPrefs.GetInt("VehicleID"));
        Assert.Equal(9.5f, PlayerPrefs.GetFloat("StartTimeSetting"));
        Assert.Equal("Budi \"the driver\"", PlayerPrefs.GetString("Username"));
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

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"VehicleID\": 5}")]
    [InlineData("{\"VehicleID\": {\"t\": \"x\", \"v\": 1}}")]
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
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.True(File.Exists(path));
    }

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
        Device.Reset();
        Assert.Equal(id, Device.DeviceId);
        Assert.True(Device.SystemMemoryMB > 0);
    }
}
