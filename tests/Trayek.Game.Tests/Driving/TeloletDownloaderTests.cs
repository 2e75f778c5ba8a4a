/*
 * Tests how horn clips are obtained: the downloader takes three addresses from the remote values,
 * fetches what is not already stored, keeps a file only if it decodes as audio, and saves its path
 * in PlayerPrefs. Rig replaces the network with a table of answers and records the requests. A
 * test fills Answers and the data folder and calls Publish first, then Run, then looks at the
 * files, the preferences and the clips.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Driving.Horns;
using Trayek.Platform.Analytics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class TeloletDownloaderTests
{
    /// <summary>A short silent MPEG-1 layer III stream (mono, 44.1 kHz, 128 kbit/s).</summary>
    static byte[] SilentMp3()
    {
        // 144 x 128000 / 44100 is 417.96, and a frame without padding takes the whole part, 417
        // bytes. The frames must follow each other at exactly this distance for a decoder to find
        // the next header.
        const int frameLength = 417, frames = 24;
        var b = new byte[frameLength * frames];
        for (int f = 0; f < frames; f++)
        {
            int o = f * frameLength;
            // Only the four header bytes of each frame are set; the rest stays zero.
            b[o] = 0xFF; b[o + 1] = 0xFB; b[o + 2] = 0x90; b[o + 3] = 0xC4;
        }
        return b;
    }

    /// <summary>The engine with a downloader whose remote values and downloads the test sets.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly LogCapture Log = Debug.Capture();
        /// <summary>
        /// Addresses in the order they were asked for, including those whose download then fails.
        /// </summary>
        public readonly List<string> Requests = new();
        public readonly Dictionary<string, byte[]> Answers = new();

        /// <summary>
        /// Register runs first, as the argument, so the scene is known by the time it is loaded.
        /// </summary>
        public Rig() => SceneManager.LoadSceneNow(Register());

        static string Register()
        {
            SceneManager.Register("HornTest", _ => { });
            return "HornTest";
        }

        /// <summary>
        /// A null leaves the key out of the file, while an empty string is written as an empty
        /// value. Call it before Run, which creates the RemoteConfig.
        /// </summary>
        public void Publish(string? url1, string? url2, string? url3)
        {
            var values = new Dictionary<string, string>();
            if (url1 != null) values["TeloletViral1_URL"] = url1;
            if (url2 != null) values["TeloletViral2_URL"] = url2;
            if (url3 != null) values["TeloletViral3_URL"] = url3;
            File.WriteAllText(Path.Combine(Engine.DataDir, RemoteConfig.FileName), System.Text.Json.JsonSerializer.Serialize(values));
        }

        public TeloletDownloader Run()
        {
            var d = new GameObject("Horns").AddComponent<TeloletDownloader>();
            d.Config = new RemoteConfig();
            // An address missing from Answers gives a failed task and not an exception thrown from
            // the call, as a real download would fail.
            d.Fetch = url =>
            {
                Requests.Add(url);
                return Answers.TryGetValue(url, out var b) ? Task.FromResult(b) : Task.FromException<byte[]>(new IOException("404"));
            };
            // The fake downloads answer at once, so the run ends within a few frames.
            Engine.Frames(30);
            return d;
        }

        public string FilePath(int n) => Path.Combine(Engine.DataDir, $"TeloletViral{n}.mp3");

        public void Dispose()
        {
            Log.Dispose();
            Engine.Dispose();
        }
    }

    const string Good = "https://cdn.example.org/horns/a.mp3";
    const string Garbage = "https://cdn.example.org/horns/not-audio.mp3";

    /// <summary>
    /// "Escaped slash" shows that %25 is unescaped exactly once: %252F is requested as %2F, not as
    /// a plain slash. Plain http is refused before any request. In the last case the first download
    /// fails and the third still goes ahead, and one usable clip is enough to be ready.
    /// </summary>
    [Theory]
    [InlineData("all empty", "", "", "", new string[0], new int[0], false)]
    [InlineData("only the second", "", Good, "", new[] { Good }, new[] { 2 }, true)]
    [InlineData("escaped slash", "https://cdn.example.org/o/horns%252Fa.mp3", "", "", new[] { "https://cdn.example.org/o/horns%2Fa.mp3" }, new[] { 1 }, true)]
    [InlineData("plain http", "http://cdn.example.org/a.mp3", "", "", new string[0], new int[0], false)]
    [InlineData("not audio", Garbage, "", "", new[] { Garbage }, new int[0], false)]
    [InlineData("download fails", "https://cdn.example.org/missing.mp3", "", Good, new[] { "https://cdn.example.org/missing.mp3", Good }, new[] { 3 }, true)]
    public void Clips_are_downloaded_from_the_remote_addresses_kept_only_when_they_decode_and_their_paths_saved(
        string why, string url1, string url2, string url3, string[] requested, int[] kept, bool ready)
    {
        using var rig = new Rig();
        rig.Answers[Good] = SilentMp3();
        rig.Answers["https://cdn.example.org/o/horns%2Fa.mp3"] = SilentMp3();
        rig.Answers[Garbage] = new byte[4000];
        rig.Publish(url1, url2, url3);

        var d = rig.Run();

        // Compares the order as well as the addresses, so the slots must be handled from 1 to 3.
        Assert.Equal(requested, rig.Requests);
        for (int n = 1; n <= 3; n++)
        {
            bool keep = kept.Contains(n);
            Assert.True(keep == File.Exists(rig.FilePath(n)), why + ": file " + n);
            // The saved path must match the disk: a rejected clip leaves neither a file nor a path
            // behind.
            Assert.Equal(keep ? rig.FilePath(n) : "", PlayerPrefs.GetString("TeloletViral" + n, ""));
        }
        Assert.Equal(kept.Contains(2), d.teloletViral2 != null);
        Assert.Equal(ready, d.IsReady());
    }

    [Fact]
    public void A_second_start_with_the_files_present_loads_them_without_any_request()
    {
        using var rig = new Rig();
        for (int n = 1; n <= 3; n++) File.WriteAllBytes(rig.FilePath(n), SilentMp3());
        // These addresses have no answers and differ from any used before, so a stored file counts
        // by its slot and not by where it came from.
        rig.Publish("https://elsewhere.example.org/1.mp3", "https://elsewhere.example.org/2.mp3", "https://elsewhere.example.org/3.mp3");

        var d = rig.Run();

        Assert.Empty(rig.Requests);
        Assert.True(d.IsReady());
        Assert.NotNull(d.teloletViral1);
        Assert.NotNull(d.teloletViral3);
        Assert.Equal(rig.FilePath(3), PlayerPrefs.GetString("TeloletViral3", ""));
    }

    [Fact]
    public void A_stored_file_that_does_not_decode_is_fetched_again()
    {
        using var rig = new Rig();
        // The file exists but holds no audio frames, so checking for existence alone would leave
        // slot 1 without a clip for good.
        File.WriteAllBytes(rig.FilePath(1), new byte[4000]);
        rig.Answers[Good] = SilentMp3();
        rig.Publish(Good, "", "");

        var d = rig.Run();

        Assert.Equal(new[] { Good }, rig.Requests);
        Assert.NotNull(d.teloletViral1);
        // The downloaded bytes must replace the bad ones on disk, or the next start would fetch
        // again.
        Assert.Equal(SilentMp3(), File.ReadAllBytes(rig.FilePath(1)));
        Assert.Equal(rig.FilePath(1), PlayerPrefs.GetString("TeloletViral1", ""));
    }

    [Fact]
    public void One_downloader_serves_the_whole_run_across_scene_loads()
    {
        using var rig = new Rig();
        rig.Answers[Good] = SilentMp3();
        rig.Publish(Good, "", "");
        var first = rig.Run();
        SceneManager.LoadSceneNow("HornTest");
        // Gets no Config or Fetch of its own, since it should remove itself before it needs them.
        var second = new GameObject("Horns").AddComponent<TeloletDownloader>();
        rig.Engine.Frames(5);
        Assert.True(first.IsAlive(), "the first downloader outlives the scene");
        Assert.False(second.IsAlive(), "a later scene's downloader removes itself");
        Assert.Single(EngineObject.FindObjectsOfType<TeloletDownloader>());
        // Still the one request from the first run: neither the scene load nor the second
        // downloader starts another.
        Assert.Single(rig.Requests);
    }
}
