using Trayek.Content.Driving;
using Trayek.Content.World;
using Trayek.Engine.Audio;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Modes.Race;
using Trayek.Game.World.Gps;

namespace Trayek.Content.Scenes;

/// <summary>
/// The race scene: the common driving rig (camera, controls, managers) plus the race manager with its
/// ranking, replay and sounds, the race HUD, the selected track's template and the opponents.
/// </summary>
public static class RaceScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register(SceneNames.Race, Build);

    static void Build(Scene scene)
    {
        string key = RaceManager.SelectedTrackKey();
        var track = RaceTrackTemplates.Get(key);
        if (track == null) Debug.LogWarning($"[RaceScene] Unknown track '{key}'.");

        // The rig needs the map only for its light probe; the track itself is created by the race manager.
        var map = RaceTrackMaps.Create(key);
        var rig = DrivingRig.Build(scene, new WorldInfo { Map = map });
        var hud = rig.Hud;
        var gameManager = rig.Manager;
        // The race pauses through its own HUD (state, panel, time and volume): the rig's pause button and
        // its Escape key stay out, so there is one pause path.
        hud.PauseButton.SetActive(false);

        var raceGo = new GameObject("RaceManager");
        var race = raceGo.AddComponent<RaceManager>();
        var replay = raceGo.AddComponent<ReplayManager>();
        raceGo.AddComponent<RankManager>();
        race.Vehicle = BusDecorator.Templates();
        race.carAI = RaceOpponentTemplates.All();
        race.trackPrefabs = track != null ? new[] { track } : Array.Empty<GameObject>();
        race.cameraController = rig.Camera;
        // The race manager spawns and hands over the player; the offline spawner stays idle.
        gameManager.Vehicle = Array.Empty<GameObject>();
        gameManager.escapePauses = false;
        race.buttonManager = gameManager.buttonManager;
        // The free-driving minimap, its camera drawing the track and the racers from above; the map turns with
        // the player the GPS is handed.
        race.gpsManager = new GameObject("GPSManager").AddComponent<GPSManager>();
        race.cameraMinimap = GpsRig.Minimap(rig.CanvasOffline, ~(1 << LayerMask.NameToLayer(LayerNames.GPS)));

        var soundGo = new GameObject("RaceSoundManager");
        soundGo.AddComponent<AudioSource>();
        var sounds = soundGo.AddComponent<RaceSoundManager>();
        sounds.countdownSound = Beep("RaceCountdown", 660f, 0.18f);
        sounds.startRaceSound = Beep("RaceStart", 990f, 0.5f);

        RaceHud.Build(rig.CanvasOffline, replay);
    }

    static AudioClip Beep(string name, float hz, float seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, (seconds - t) * 20f) * MathF.Min(1f, t * 200f);
            data[i] = MathF.Sin(2f * MathF.PI * hz * t) * 0.35f * env;
        }
        var clip = AudioClip.Create(name, n, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
