/*
 * Runs HostileInputFuzzer against the room server, the livery decoder and the livery reassembly,
 * and fails on a crash, a hang or a run that did too little. A second test sends the fuzzer's
 * fixed hostile pictures through the decoder one at a time.
 */
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Online;

/// <summary>
/// Seeded fuzzing of what hostile peers send, a second or so per target with a deadline per case. The
/// bench's "fuzz" command runs the same fuzzers for longer and prints what they found.
/// </summary>
public class HostileInputFuzzTests
{
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(1.2);
    static readonly TimeSpan PerCase = TimeSpan.FromSeconds(3);

    /// <summary>
    /// These names select the arms of the switch below; its last arm takes whatever is left, so a
    /// new target needs its own arm.
    /// </summary>
    public static TheoryData<string> Targets => new() { "room server", "livery decoder", "livery reassembly" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Random_and_mutated_input_is_refused_or_handled_without_a_crash_or_a_hang(string target)
    {
        HostileInputFuzzer.Result r = target switch
        {
            "room server" => HostileInputFuzzer.FuzzRoomServer(1401, Budget, PerCase),
            "livery decoder" => HostileInputFuzzer.FuzzLiveryDecoder(1401, Budget, PerCase),
            _ => HostileInputFuzzer.FuzzLiveryReassembly(1401, Budget, PerCase),
        };
        Assert.True(r.Crashes == 0 && r.Hangs == 0, r + "\n" + string.Join("\n", r.Findings));
        // Without these minimums a run that tried almost nothing would pass.
        Assert.True(r.Cases >= 20 && r.Refusals > 0, r.ToString());
    }

    [Fact]
    public void Every_picture_of_the_hostile_corpus_is_refused_in_time_and_a_sound_one_decodes()
    {
        foreach (var (name, bytes) in HostileInputFuzzer.HostilePictures())
        {
            string? problem = "did not finish";
            // TryDecode returns null on success. The decode has its own background thread, so a
            // hang fails the Join and cannot keep the test process alive.
            var worker = new Thread(() => problem = Trayek.Game.Modes.LiveryStream.LiveryPictureCodec.TryDecode(bytes, false, out _, out _, out _)) { IsBackground = true };
            worker.Start();
            Assert.True(worker.Join(PerCase), name + ": the decoder hung");
            Assert.True(problem != null, name + " was decoded");
        }
        var seeds = HostileInputFuzzer.PictureSeeds();
        Assert.Null(Trayek.Game.Modes.LiveryStream.LiveryPictureCodec.TryDecode(seeds[0], false, out int w, out int h, out _));
        Assert.Equal((48, 32), (w, h));
    }
}
