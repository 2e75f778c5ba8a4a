using System;
using System.Collections.Generic;
using Trayek.Engine.Core;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Ads;

/// <summary>
/// The house advert network: serves the game's own adverts (a generated picture with a countdown and a close
/// button drawn over the game) with a fill rate and a failure rate from <see cref="AdSettings"/>. Every answer
/// and advert event is queued and delivered on the main thread by <see cref="AdNetworkSystem"/>, never inside
/// the call that asked for it.
/// </summary>
public static class AdNetwork
{
    struct Pending
    {
        public float Due;
        public Action Action;
    }

    static readonly List<Pending> pending = new();
    static readonly List<Action> due = new();
    static System.Random rng = new(1);
    static bool immersiveStarted;

    /// <summary>The settings in use.</summary>
    public static AdSettings Settings { get; private set; } = new();
    /// <summary>True once the network has reported its start in this run.</summary>
    public static bool IsInitialized { get; private set; }
    /// <summary>Deliver advert events on the main thread (always so here; kept for the start-up's switch).</summary>
    public static bool RaiseEventsOnMainThread { get; set; } = true;
    /// <summary>Pause the app while a full-screen advert shows (an iOS switch; kept, no effect on desktop).</summary>
    public static bool PauseOnBackground { get; set; }
    /// <summary>Test-device identifiers of the request configuration.</summary>
    public static IReadOnlyList<string> TestDeviceIds { get; set; } = Array.Empty<string>();
    /// <summary>The full-screen advert now on screen, or null.</summary>
    public static HouseAd? Showing { get; internal set; }
    /// <summary>Raised on the main thread when the app goes to the foreground or background.</summary>
    public static event Action<AppState>? AppStateChanged;

    /// <summary>The simulator marker among test-device identifiers.</summary>
    public const string SimulatorId = "SIMULATOR";

    /// <summary>Forgets all state and takes new settings (hosts and tests, before any scene starts).</summary>
    public static void Configure(AdSettings settings)
    {
        Settings = (settings ?? new AdSettings()).Sanitised();
        pending.Clear();
        IsInitialized = false;
        immersiveStarted = false;
        Showing = null;
        AppStateChanged = null;
        TestDeviceIds = Array.Empty<string>();
        rng = new System.Random(Settings.Seed != 0 ? Settings.Seed : Environment.TickCount);
        HousePictures.Clear();
        ConsentInformation.Reset();
    }

    /// <summary>Starts the network; the answer lists each adapter's state.</summary>
    public static void Initialize(Action<IReadOnlyList<AdapterStatus>?> onComplete)
    {
        Post(() =>
        {
            IsInitialized = true;
            onComplete?.Invoke(new[] { new AdapterStatus("HouseAdapter", "Ready") });
        }, Settings.LoadSeconds * 0.25f);
    }

    /// <summary>Starts the in-world display adverts.</summary>
    public static void InitializeImmersive(Action onComplete)
    {
        Post(() => { immersiveStarted = true; onComplete?.Invoke(); });
    }

    /// <summary>True once the in-world display adverts have started.</summary>
    public static bool ImmersiveStarted => immersiveStarted;

    /// <summary>Asks for a full-screen advert of a unit; the answer carries the advert or an error.</summary>
    public static void Load(AdFormat format, string unit, Action<HouseAd?, AdError?> answer)
    {
        if (answer == null) return;
        Post(() =>
        {
            if (string.IsNullOrWhiteSpace(unit)) { answer(null, new AdError("Invalid ad unit.")); return; }
            if (!Device.NetworkReachable) { answer(null, new AdError("Network error: no connection.")); return; }
            if (!Roll(Settings.FillRate)) { answer(null, new AdError("No fill.")); return; }
            answer(new HouseAd(format, unit, HousePictures.NextCreative()), null);
        }, Settings.LoadSeconds);
    }

    /// <summary>Reports an app state change to the subscribers (on the next pump).</summary>
    public static void NotifyAppState(AppState state) => Post(() => AppStateChanged?.Invoke(state));

    /// <summary>True with the given probability.</summary>
    internal static bool Roll(double rate) => rate >= 1.0 || (rate > 0.0 && rng.NextDouble() < rate);

    /// <summary>Queues an action for the main thread after a real-time delay (0 = next pump).</summary>
    internal static void Post(Action action, float delaySeconds = 0f) =>
        pending.Add(new Pending { Due = Time.unscaledTime + MathF.Max(0f, delaySeconds), Action = action });

    /// <summary>Runs the queued actions that are due, in the order they were queued.</summary>
    internal static void Pump()
    {
        if (pending.Count == 0) return;
        float now = Time.unscaledTime;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > now) continue;
            due.Add(pending[i].Action);
            pending.RemoveAt(i--);
        }
        for (int i = 0; i < due.Count; i++)
        {
            try { due[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
        due.Clear();
    }

    /// <summary>Number of queued answers and events (tests).</summary>
    public static int PendingCount => pending.Count;
}
