/*
 * Checks the command line parser directly and the game host through whole headless runs. The
 * parser tests cover how a setting's type is inferred and which arguments are refused. The host
 * tests each run in a temporary data folder of their own, then look at the exit code, the files
 * written and what a run leaves behind in static state. Clean-up sits in finally blocks, so it
 * also happens when an assertion fails.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Trayek.Tests;

public class HostTests
{
    /// <summary>
    /// The first type that parses wins: "2" is an int, "9.5" fails as an int and becomes a float,
    /// "budi" fails both. Only the first equals sign separates, so "Eq=a=b" gives "a=b".
    /// </summary>
    [Theory]
    [InlineData("VehicleID=2", 2)]
    [InlineData("StartTimeSetting=9.5", 9.5f)]
    [InlineData("Username=budi", "budi")]
    [InlineData("Neg=-4", -4)]
    [InlineData("Eq=a=b", "a=b")]
    public void Set_infers_int_then_float_then_string(string arg, object expected)
    {
        var (_, v) = CommandLine.ParseSet(arg);
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// Covers a missing value, an unreadable number, a time step that is zero or not a number, a
    /// setting without an equals sign and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "x")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "NaN")]
    [InlineData("--set", "novalue")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<FormatException>(() => CommandLine.Parse(args));

    [Fact]
    public void Headless_run_writes_the_report_and_applies_settings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-host-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--scene", "play", "--frames", "30", "--dt", "0.02",
                "--data-dir", dir, "--report", report, "--set", "VehicleID=1", "--seed", "5" });
            Assert.Equal(0, code);
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            // The scene was asked for as "play"; the report carries the registered spelling, so
            // the lookup ignores case.
            Assert.Equal("Play", (string?)json["scene"]);
            Assert.Equal(30, (int)json["frames"]!);
            Assert.Equal(0.02, (double)json["dt"]!, 4);
            Assert.NotNull(json["frameMs"]!["p99"]);
            Assert.NotNull(json["player"]!["present"]);
            Assert.True((int)json["counts"]!["objects"]! > 0);
            Assert.Equal(0, (int)json["log"]!["error"]!);
            // The preference was stored and saved on exit.
            Assert.Contains("VehicleID", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.True(File.Exists(Path.Combine(dir, "trayek.log")));
        }
        finally
        {
            Trayek.Engine.Core.GameLoop.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A wrong scene name must come back as exit code 2, not as an exception out of Run.
    /// </summary>
    [Fact]
    public void Unknown_scene_exits_with_an_error_code()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(2, GameHost.Run(new[] { "--headless", "--scene", "Nowhere", "--frames", "2", "--data-dir", dir }));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_that_ends_early_leaves_no_account_client_behind_for_the_next_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-host-" + Guid.NewGuid().ToString("N"));
        var next = Path.Combine(Path.GetTempPath(), "trayek-host-" + Guid.NewGuid().ToString("N"));
        using var log = Debug.Capture();
        try
        {
            Assert.Equal(2, GameHost.Run(new[] { "--headless", "--scene", "Nowhere", "--frames", "2", "--data-dir", dir }));
            // With the first folder gone, a client still tied to it could not pass for one that
            // belongs to the next folder.
            Directory.Delete(dir, true);
            // The next user of the data folder opens its own account file, in its own folder, without complaint.
            Trayek.Engine.Storage.DataFolder.Use(next);
            Assert.IsType<Trayek.Platform.Account.LocalAccountClient>(Trayek.Game.Shell.Services.AccountConnection.Client);
            Assert.True(File.Exists(Path.Combine(next, Trayek.Platform.Account.LocalAccountClient.FileName)));
            Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Warning);
        }
        finally
        {
            Trayek.Game.Shell.Services.AccountConnection.Reset();
            // This folder is normally deleted already; the exception for a missing directory is an
            // IOException, so the catch covers it.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            try { Directory.Delete(next, true); } catch (IOException) { }
        }
    }
}
