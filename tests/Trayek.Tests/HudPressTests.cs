/*
 * Plays HUD button presses through the pointer in the offline and online driving scenes. Each case
 * pairs scene arguments with a queue of steps, where a click follows a wait for the state it needs
 * and is followed by a wait for its effect. The test advances the queue once per frame and passes
 * when all steps are done before the frames run out.
 */
using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Game.Modes.Online;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>The driving HUD's buttons, pressed through the pointer in the real scenes, do what they say.</summary>
public class HudPressTests
{
    static VehicleLamp? PlayerLamp => GameObject.FindWithTag(Tags.Player)?.GetComponent<VehicleLamp>();

    /// <summary>Scene arguments and the presses, each step waiting for what the player would see.</summary>
    public static TheoryData<string> Cases() => new(["lamp", "pause and resume", "online hide"]);

    /// <summary>
    /// Builds a new queue on each call, so progress is not shared between cases. Only the chosen
    /// arm is evaluated, so a port is probed for the online case alone.
    /// </summary>
    static (string[] args, StepQueue steps) Case(string name) => name switch
    {
        "lamp" => (["--scene", "Play", "--set", "GameType=Offline"], new StepQueue()
            .WaitFor("bus spawned", static () => PlayerLamp != null)
            .Click("CanvasOffline/TombolLampu")
            .WaitFor("bus lamps on", static () => PlayerLamp is { isLampOn: true }, 10)),
        "pause and resume" => (["--scene", "Play", "--set", "GameType=Offline"], new StepQueue()
            .WaitFor("bus spawned", static () => PlayerLamp != null)
            .Click("CanvasOffline/Pause")
            .WaitFor("paused", static () => Time.timeScale == 0f && AudioListener.volume == 0f, 10)
            .Click("CanvasOffline/PausePanel/Box/Resume", 60)
            .WaitFor("resumed", static () => Time.timeScale == 1f && AudioListener.volume == 1f
                && GameObject.Find("CanvasOffline/PausePanel") == null, 60)),
        "online hide" => (["--scene", "Play", "--set", "GameType=Online", "--set", "Username=Budi", "--set", FreePort.RoomServerSetting()], new StepQueue()
            .WaitFor("online manager started", static () => EngineObject.FindObjectOfType<OnlineManager>() is { hasStarted: true })
            .Click("CanvasOnline/HideControl")
            .WaitFor("controls hidden", static () => EngineObject.FindObjectOfType<OnlineManager>() is { isKontrol: true }, 10)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hud_button_pressed_through_the_pointer_works(string name)
    {
        var (args, steps) = Case(name);
        // The scene name is args[1] and the remaining options start at index 2. The volume is
        // restored because pausing sets the static listener volume to 0, and a run that stops
        // there would leave later tests silent.
        try { SceneRun.Run(args[1], 900, _ => steps.AfterUpdate(), args[2..]); }
        finally { AudioListener.volume = 1f; }
        // The report goes into the failure message to show how the steps went.
        Assert.True(steps.Done, steps.Report());
    }
}
