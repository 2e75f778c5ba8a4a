using Trayek.Game.Common;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// The menu's race panel: builds one tile per track from the fixed track table, grants the first track and
/// locks the others on the first run, and hands a chosen track over to the race scene.
/// </summary>
public class TrackManager : Behaviour
{
    /// <summary>The menu's track list, set when it wakes.</summary>
    public static TrackManager? instance;

    /// <summary>The fixed track table: key and title, in order; the first track is granted at first run.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Tracks = new[]
    {
        new KeyValuePair<string, string>("Track1", "Track 1"),
        new KeyValuePair<string, string>("Track2", "Track 2"),
        new KeyValuePair<string, string>("Track3", "Track 3"),
        new KeyValuePair<string, string>("Track4", "Track 4"),
        new KeyValuePair<string, string>("Track5", "Track 5"),
    };

    /// <summary>The tile container.</summary>
    public Transform? trackParent;
    /// <summary>The tile template (carries a <see cref="TrackButton"/>).</summary>
    public GameObject? trackButtonPrefab;
    /// <summary>The tiles built for this visit of the menu.</summary>
    public List<GameObject> spawnedButtons = new();
    /// <summary>Track key to title, in table order.</summary>
    public List<KeyValuePair<string, string>> trackTitles = new(Tracks);

    /// <inheritdoc/>
    protected override void Awake() => instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        EnsureFirstRunLocks(trackTitles);
        BuildTiles();
    }

    /// <summary>Stores 3 (unlocked) for the first track and 1 (locked) for the others where nothing is stored yet; flushes.</summary>
    public static void EnsureFirstRunLocks(IReadOnlyList<KeyValuePair<string, string>> tracks)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            string key = SavedKeys.TrackLockedPrefix + tracks[i].Key;
            if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, i == 0 ? SavedKeys.OwnedMark : SavedKeys.LockedMark);
        }
        PlayerPrefs.Save();
    }

    /// <summary>Replaces the earlier tiles with one tile per track.</summary>
    public void BuildTiles()
    {
        foreach (var old in spawnedButtons)
            if (old.IsAlive()) Destroy(old);
        spawnedButtons.Clear();
        if (trackButtonPrefab == null || trackParent == null)
        {
            Debug.LogWarning("[TrackManager] No tile template or container; the track list stays empty.");
            return;
        }
        for (int i = 0; i < trackTitles.Count; i++)
        {
            var tile = Instantiate(trackButtonPrefab, trackParent);
            tile.name = trackTitles[i].Key;
            tile.SetActive(true);
            var button = tile.GetComponent<TrackButton>();
            if (button != null)
            {
                button.sceneName = trackTitles[i].Key;
                button.trackID = i;
                button.SetTitle(trackTitles[i].Value);
            }
            spawnedButtons.Add(tile);
        }
    }

    /// <summary>Stores the track and the race mode, logs the start and loads the race scene behind the loading panel.</summary>
    public void PlayTrack(string key)
    {
        PlayerPrefs.SetString(SavedKeys.SelectedTrack, key);
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Race);
        PlayerPrefs.Save();
        ShellSeams.Event("race_start_" + key);
        ShellSeams.Load(SceneNames.Race);
    }

    /// <summary>Asks for a rewarded advert that unlocks the track and starts it; nothing happens when none is shown.</summary>
    public void UnlockTrack(int trackNumber, string key)
    {
        var ads = GameServices.RewardedAdvert;
        if (ads == null)
        {
            Debug.LogWarning("[TrackManager] No rewarded-advert service; the track stays locked.");
            return;
        }
        ads.ShowAd(() => UnlockAndPlay(trackNumber, key));
    }

    /// <summary>Unlocks the track for good, flushes and starts it.</summary>
    public void UnlockAndPlay(int trackNumber, string key)
    {
        PlayerPrefs.SetInt(SavedKeys.TrackLockedPrefix + key, SavedKeys.OwnedMark);
        PlayerPrefs.Save();
        PlayTrack(key);
    }
}
