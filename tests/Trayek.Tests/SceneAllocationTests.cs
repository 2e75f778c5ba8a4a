using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>
/// Every real scene, headless through the real host: once the scene has settled, no frame callback allocates,
/// counted on the main thread callback by callback (bytes, never time).
/// </summary>
public class SceneAllocationTests
{
    /// <summary>Frames before counting starts: the menu's 8 s launch screen and the race's countdown are over.</summary>
    const int WarmUpFrames = 600;
    /// <summary>Frames counted: long enough for the 1 s and 0.2 s timers, traffic spawns and signal changes.</summary>
    const int CountedFrames = 900;

    public static TheoryData<string, string[]> Scenes => new()
    {
        { "Menu", Array.Empty<string>() },
        { "Play", new[] { "--set", "GameType=Offline" } },
        { "Race", new[] { "--set", "SelectedTrack=Track1" } },
        { "Extreme", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void After_warm_up_no_callback_allocates(string scene, string[] extra)
    {
        var found = CountAfterWarmUp(scene, extra, null);
        Assert.True(found.Count == 0, scene + " allocated after warm-up in: " + string.Join(", ", found));
    }

    [Fact]
    public void In_an_online_room_no_callback_allocates_after_warm_up()
    {
        using var room = new HostedRoom();
        var found = CountAfterWarmUp("Play", new[] { "--set", "GameType=Online", "--set", "Username=Budi", "--set", room.PortSetting }, room);
        Assert.True(found.Count == 0, "the online room allocated after warm-up in: " + string.Join(", ", found));
    }

    // Runs the scene and returns "type: bytes" for each callback owner that allocated while counting.
    static List<string> CountAfterWarmUp(string scene, string[] extra, HostedRoom? room)
    {
        int start = room == null ? WarmUpFrames : -1;
        var counts = new Dictionary<Type, long>();
        bool counted = false;
        void Install(CommandLine _) => room?.Install();
        GameHost.Installing += Install;
        try
        {
            SceneRun.Run(scene, WarmUpFrames + CountedFrames + 1 + (room == null ? 0 : HostedRoom.MaxFramesToSpawn), frame =>
            {
                if (room != null)
                {
                    room.Step();
                    if (start < 0 && room.Spawned) start = frame + WarmUpFrames;
                }
                if (frame == start)
                {
                    AllocationAudit.Clear();
                    AllocationAudit.Enabled = true;
                }
                else if (start >= 0 && frame == start + CountedFrames)
                {
                    AllocationAudit.Enabled = false;
                    foreach (var kv in AllocationAudit.Bytes) counts[kv.Key] = kv.Value;
                    counted = true;
                }
            }, extra);
        }
        finally
        {
            GameHost.Installing -= Install;
            AllocationAudit.Enabled = false;
            AllocationAudit.Clear();
        }
        Assert.True(start >= 0, "our bus never appeared in the room");
        Assert.True(counted, "the run ended before counting did");
        var found = new List<string>();
        foreach (var kv in counts)
            if (kv.Key.Assembly != typeof(SceneAllocationTests).Assembly)
                found.Add(kv.Key.Name + ": " + kv.Value + " B");
        return found;
    }
}
