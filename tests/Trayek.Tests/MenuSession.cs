using Trayek.Engine.Input;
using Trayek.Engine.UI;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;

namespace Trayek.Tests;

/// <summary>
/// Runs the real Menu scene headless in a fresh data folder and plays a script of steps by frame: pressing
/// the menu's buttons by name, or clicking the pointer at a screen point the way the player does.
/// </summary>
public sealed class MenuSession : EngineSystem, IDisposable
{
    readonly SortedDictionary<int, List<Action>> steps = new();
    readonly Pointer pointer = new();

    /// <summary>A frame by which the launch screen has faded out and the garage takes clicks.</summary>
    public const int Ready = 760;

    /// <summary>The data folder of the run (deleted by <see cref="Dispose"/>).</summary>
    public string DataDir { get; }

    /// <summary>A session in a fresh data folder, or in the folder of an earlier run (a later start of the game).</summary>
    public MenuSession(string? dataDir = null) =>
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "trayek-menu-" + Guid.NewGuid().ToString("N"));

    /// <summary>Whether the daily reward may open by itself at start (off: it is counted as shown already).</summary>
    public bool DailyReward { get; init; }

    /// <summary>
    /// A device seen for the first time: the session answers no dialog. Off, consent is accepted already and
    /// the session registers the name "Tester" as soon as the name panel asks for one.
    /// </summary>
    public bool FirstLaunch { get; init; }

    /// <summary>Runs <paramref name="step"/> after the updates of frame <paramref name="frame"/>.</summary>
    public MenuSession At(int frame, Action step)
    {
        if (!steps.TryGetValue(frame, out var list)) steps[frame] = list = new List<Action>();
        list.Add(step);
        return this;
    }

    /// <summary>Runs the menu for <paramref name="frames"/> frames with extra command-line options; returns the exit code.</summary>
    public int Run(int frames, params string[] extra)
    {
        MenuStatics.Reset();
        DailyRewardManager.hasShownThisSession = !DailyReward;
        void Install(CommandLine _) { GameLoop.AddSystem(this); VirtualInput.AddSource(pointer); }
        GameHost.Installing += Install;
        try
        {
            var args = new List<string> { "--headless", "--scene", "Menu", "--frames", frames.ToString(), "--data-dir", DataDir };
            if (!FirstLaunch) args.AddRange(new[] { "--set", ConsentInformation.AnswerKey + "=accepted" });
            return GameHost.Run(args.Concat(extra).ToArray());
        }
        finally
        {
            GameHost.Installing -= Install;
            VirtualInput.RemoveSource(pointer);
            GameLoop.Reset();
            AccountConnection.Reset();
            Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
        }
    }

    /// <summary>Whether the session closes every advert as soon as its X shows, as a player in a hurry does (on by default).</summary>
    public bool CloseAdverts { get; init; } = true;

    /// <summary>Adverts closed by the session.</summary>
    public int AdvertsClosed { get; private set; }

    /// <inheritdoc/>
    public override void AfterUpdate()
    {
        if (CloseAdverts)
        {
            var overlay = GameObject.Find("HouseAdOverlay");
            var close = overlay?.transform.Find("Close");
            if (close != null && close.gameObject.activeInHierarchy && close.GetComponent<Button>() is { } x)
            {
                x.onClick.Invoke();
                AdvertsClosed++;
            }
        }
        if (!FirstLaunch && !registered) AnswerNamePanel();
        if (!steps.TryGetValue(Time.frameCount, out var list)) return;
        foreach (var step in list) step();
    }

    bool named, registered;

    void AnswerNamePanel()
    {
        var account = EngineObject.FindObjectOfType<AccountManager>();
        if (account == null) return;
        if (!named && Shown(account.LoginPanel))
        {
            named = true;
            account.NameInputField!.text = "Tester";
            Press("Confirm", "LoginPanel");
        }
        else if (Shown(account.Sukses)) { Press("OK", "Sukses"); registered = true; }
    }

    /// <summary>Whether a fading panel is fully shown.</summary>
    public static bool Shown(CanvasGroup? panel) => panel != null && panel.gameObject.activeInHierarchy && panel.alpha > 0.99f;

    /// <summary>The active button of that name (the first found under <paramref name="under"/> when given).</summary>
    public static Button Find(string name, string? under = null)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            if (b.name != name || !b.gameObject.activeInHierarchy) continue;
            if (under == null) return b;
            for (var t = b.transform.parent; t != null; t = t.parent) if (t.name == under) return b;
        }
        throw new InvalidOperationException($"No active button '{name}'" + (under != null ? $" under '{under}'" : ""));
    }

    /// <summary>Presses a button of the menu by its name, as its click does.</summary>
    public static void Press(string name, string? under = null) => Find(name, under).onClick.Invoke();

    /// <summary>Clicks the pointer at a screen point: down on the next frame, up on the one after.</summary>
    public void Click(Vector2 screen) => pointer.Queue(screen);

    /// <summary>Drags the pointer from one screen point to another over some frames, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames) => pointer.Drag(from, to, frames);

    /// <summary>Lines of the run's log that start with the given level, such as "[error]" or "[warn]".</summary>
    public string[] LogLines(string level) =>
        File.ReadAllLines(Path.Combine(DataDir, "trayek.log")).Where(l => l.StartsWith(level, StringComparison.Ordinal)).ToArray();

    /// <summary>Errors and warnings of the run, without the "No fill." the simulated advert network may answer.</summary>
    public string[] Problems() => LogLines("[error]").Concat(LogLines("[warn]"))
        .Where(l => !l.Contains("No fill.", StringComparison.Ordinal)).ToArray();

    /// <summary>Deletes the data folder.</summary>
    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    sealed class Pointer : InputSource
    {
        Vector2 at, from, to;
        int phase, dragFrames, dragStep = -1;

        public void Queue(Vector2 screen) { at = screen; phase = 2; }

        public void Drag(Vector2 a, Vector2 b, int frames) { from = a; to = b; dragFrames = Math.Max(1, frames); dragStep = 0; }

        public override void Poll()
        {
            if (dragStep >= 0)
            {
                bool down = dragStep <= dragFrames;
                VirtualInput.FeedPointer(0, Vector2.Lerp(from, to, Math.Min(1f, dragStep / (float)dragFrames)), down);
                dragStep = down ? dragStep + 1 : -1;
                return;
            }
            if (phase == 0) return;
            VirtualInput.FeedPointer(0, at, phase == 2);
            phase--;
        }
    }
}
