using System.Collections;
using Trayek.Engine.Audio;
using Trayek.Platform.Analytics;
using Trayek.Platform.Web;

namespace Trayek.Game.Driving.Horns;

/// <summary>
/// Fetches up to three horn clips from the addresses in the remote configuration ("TeloletViral1_URL" ..
/// "TeloletViral3_URL"), keeps each as "TeloletViral1.mp3" .. "TeloletViral3.mp3" in the data folder so it
/// is downloaded once, loads them as clips and saves their paths. Only https addresses are fetched, with a
/// timeout and a size cap; a download is kept only when it decodes as MPEG audio, and is written atomically.
/// </summary>
public class TeloletDownloader : Behaviour
{
    /// <summary>Largest clip accepted.</summary>
    public const int MaxClipBytes = 4 * 1024 * 1024;

    /// <summary>The loaded clips.</summary>
    [NonSerialized] public AudioClip? teloletViral1, teloletViral2, teloletViral3;
    /// <summary>True once the run has ended with at least one clip loaded.</summary>
    [NonSerialized] public bool isReady;
    /// <summary>Time allowed for one download.</summary>
    public float downloadTimeoutSeconds = 30f;

    /// <summary>The remote configuration read (the game's by default).</summary>
    [NonSerialized] public RemoteConfig? Config;
    /// <summary>How an address is fetched (the web by default; tests replace it).</summary>
    [NonSerialized] public Func<string, Task<byte[]>>? Fetch;

    /// <summary>One clip: its remote key, its file name in the data folder and where the loaded clip goes.</summary>
    public sealed record Entry(string rcKey, string fileName, Action<AudioClip> assign);

    /// <summary>True once the run has ended with at least one clip loaded.</summary>
    public bool IsReady() => isReady;

    // The one downloader of the run: it outlives the driving scene, and a later scene's copy removes itself.
    [NonSerialized] static TeloletDownloader? s_instance;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (s_instance.IsAlive() && s_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (s_instance == this) StartCoroutine(InitProcess());
    }

    IEnumerator InitProcess()
    {
        var prepare = InitializeRemoteConfig();
        while (!prepare.IsCompleted) yield return null;
        if (prepare.IsFaulted || prepare.IsCanceled) yield break;

        Entry[] entries =
        {
            new("TeloletViral1_URL", "TeloletViral1.mp3", c => teloletViral1 = c),
            new("TeloletViral2_URL", "TeloletViral2.mp3", c => teloletViral2 = c),
            new("TeloletViral3_URL", "TeloletViral3.mp3", c => teloletViral3 = c),
        };
        foreach (var entry in entries) yield return DownloadOrLoad(entry);
        isReady = teloletViral1 != null || teloletViral2 != null || teloletViral3 != null;
    }

    async Task InitializeRemoteConfig()
    {
        var status = await Analytics.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available)
            Debug.LogError(string.Format("[TeloletDownloader] remote configuration error: {0}", status));
        var config = Config ??= RemoteConfig.Instance;
        await config.SetDefaultsAsync(new Dictionary<string, string>
        {
            ["TeloletViral1_URL"] = "", ["TeloletViral2_URL"] = "", ["TeloletViral3_URL"] = "",
        });
        await config.FetchAsync(TimeSpan.Zero);
        await config.ActivateAsync();
    }

    IEnumerator DownloadOrLoad(Entry entry)
    {
        string url = Config!.GetString(entry.rcKey);
        if (string.IsNullOrEmpty(url)) yield break;
        url = url.Replace("%252F", "%2F", StringComparison.Ordinal);
        string path = Path.Combine(DataFolder.Path, entry.fileName);

        if (File.Exists(path))
        {
            if (LoadFromDisk(path, entry))
            {
                SavePrefs(entry, path);
                yield break;
            }
            // A stored file that no longer decodes is dropped and fetched again.
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("[TeloletDownloader] Failed removing " + entry.fileName + ": " + e.Message);
                yield break;
            }
        }

        // Downloaded bytes are never run, only decoded; still, fetch only over https.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.LogWarning("[TeloletDownloader] " + entry.rcKey + " is not an https address; skipped.");
            yield break;
        }
        var download = (Fetch ?? DefaultFetch)(url);
        while (!download.IsCompleted) yield return null;
        if (!download.IsCompletedSuccessfully) yield break;
        byte[] bytes = download.Result;
        if (bytes.Length > MaxClipBytes) yield break;

        var clip = Decode(entry, bytes);
        if (clip == null)
        {
            Debug.LogWarning("[TeloletDownloader] " + entry.fileName + " did not decode as MPEG audio; not kept.");
            yield break;
        }
        try { AtomicFile.WriteAllBytes(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[TeloletDownloader] Failed saving " + entry.fileName + ": " + e.Message);
            yield break;
        }
        entry.assign(clip);
        SavePrefs(entry, path);
    }

    Task<byte[]> DefaultFetch(string url) =>
        WebRequests.GetBytesAsync(url, MaxClipBytes, TimeSpan.FromSeconds(Math.Max(1f, downloadTimeoutSeconds)));

    // Loads a stored clip; false when it is missing, too big or does not decode.
    static bool LoadFromDisk(string path, Entry entry)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxClipBytes) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (Decode(entry, bytes) is not { } clip) return false;
        entry.assign(clip);
        return true;
    }

    static AudioClip? Decode(Entry entry, byte[] bytes) =>
        AudioClip.FromBytes(Path.GetFileNameWithoutExtension(entry.fileName), bytes, "mp3");

    static void SavePrefs(Entry entry, string path)
    {
        PlayerPrefs.SetString(Path.GetFileNameWithoutExtension(entry.fileName), path);
        PlayerPrefs.Save();
    }
}
