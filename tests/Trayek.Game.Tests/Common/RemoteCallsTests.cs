/*
 * Pins down the table of remote calls and the rules built on it. GameCallRules.Create gives the
 * policy that says how each call is buffered and whether only the master may send it, and the
 * first two tests hold it against RemoteCalls.All. The others pass single calls to
 * RemoteCalls.Check, which returns null for an acceptable call and otherwise a text with the
 * reason. Adding or renaming a call means updating the count and the lists here.
 */
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Game.Tests.Common;

public sealed class RemoteCallsTests
{
    [Fact]
    public void The_protocol_has_29_distinct_calls_and_the_buffer_table_names_only_them()
    {
        Assert.Equal(29, RemoteCalls.All.Count);
        Assert.Equal(29, RemoteCalls.All.Select(c => c.Name).Distinct().Count());
        CallPolicy policy = GameCallRules.Create();
        // One-way check: a policy entry must name a known call, but a call may exist without an
        // entry.
        Assert.All(policy.Methods, name => Assert.NotNull(RemoteCalls.Find(name)));
        Assert.All(RemoteCalls.All.Where(c => c.MasterOnly), c => Assert.True(policy[c.Name].MasterOnly));
        // The master-only flag lives in both tables; the line above ties them together, and this
        // list keeps the set itself from changing unnoticed. Ordinal order keeps the comparison
        // independent of culture.
        Assert.Equal(["RPC_SetEnviroTime", "SendMsg", "SendMsgConnectionAll"],
            RemoteCalls.All.Where(c => c.MasterOnly).Select(c => c.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("RPC_Lampu", BufferKind.Toggle)]
    [InlineData("RPC_HighBeam", BufferKind.LatestPerObject)]
    [InlineData("RPC_SetVariantState", BufferKind.LatestPerObjectAndKey)]
    [InlineData("RPC_TeloletViral", BufferKind.Never)]
    [InlineData("RPC_Bel", BufferKind.Never)]
    [InlineData("RPC_SendMessage", BufferKind.FrameChunks)]
    [InlineData("RPC_Dancing", BufferKind.Append)]
    public void Each_call_is_kept_as_its_kind_needs(string name, BufferKind kind)
    {
        Assert.Equal(kind, GameCallRules.Create()[name].Buffer);
    }

    /// <summary>
    /// Method, arguments and a fragment of the expected reason, null meaning accepted. Limits
    /// belong to each call: -1 is fine as the second argument of RPC_SetVariantState but out of
    /// range for RPC_Sirene. The 33-character strings are refused, so those caps are 32 at most.
    /// </summary>
    public static TheoryData<string, object?[], string?> Received => new()
    {
        { "RPC_HighBeam", [true], null },
        { "RPC_HighBeam", [1], "argument 1" },
        { "RPC_Sirene", [3], null },
        { "RPC_Sirene", [-1], "out of range" },
        { "RPC_SetRimsColor", ["#FF0000"], null },
        { "RPC_SetRimsColor", [new string('F', 33)], "over the cap" },
        { "RPC_SetVariantState", ["Bumper", -1], null },
        { "SetSuspension", [0f, 0f, 0.3f, 0.3f, 0f, 0f], null },
        { "SetSuspension", [0f, 0f, 0.3f], "3 arguments" },
        { "RPC_SetEnviroTime", [2024, 200, 24, 0, 0], "out of range" },
        { "RPC_SendMessage", [new byte[1415]], null },
        { "RPC_SendMessage", [null], "null" },
        { "sendChatMaster", [false, "hi", new string('n', 33)], "over the cap" },
        { "RPC_Teleport", [], "not part of the protocol" },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void Received_calls_are_checked_for_name_count_type_range_and_size(string method, object?[] args, string? problem)
    {
        // The same sender and object values are used for each row, so only the method name and its
        // arguments decide the outcome.
        string? reason = RemoteCalls.Check(new RemoteCall(2, null, 20001, method, args));
        if (problem is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(problem, reason);
        }
    }

    /// <summary>
    /// The reason must mention the master, so a refusal on other grounds would not pass.
    /// </summary>
    [Fact]
    public void A_master_only_call_from_a_player_who_is_not_the_master_is_refused()
    {
        // Outside a room nobody is the master.
        Assert.Contains("master", RemoteCalls.Check(new RemoteCall(2, null, 1, RemoteCalls.SendMsg, [false, "hi", "Bob"])));
    }
}
