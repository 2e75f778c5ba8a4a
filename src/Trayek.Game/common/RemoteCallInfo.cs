using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>One remote call of the player-to-player protocol: where it goes, whether the room keeps it, its arguments.</summary>
/// <param name="Name">Method name, run on the receiving object's components.</param>
/// <param name="Target">Who runs it (<see cref="RpcTarget.Player"/>: one given player).</param>
/// <param name="Buffered">Whether the sender asks the room to keep it for later joiners.</param>
/// <param name="Arguments">Arguments in wire order.</param>
/// <param name="MasterOnly">Obeyed only when the current master client sends it.</param>
public sealed record RemoteCallInfo(string Name, RpcTarget Target, bool Buffered, RemoteArg[] Arguments, bool MasterOnly = false)
{
    /// <summary>Why <paramref name="args"/> do not fit this call, or null when they do.</summary>
    public string? CheckArguments(object?[] args)
    {
        if (args.Length != Arguments.Length)
        {
            return $"{args.Length} arguments where {Arguments.Length} belong";
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (Arguments[i].Check(args[i]) is { } problem)
            {
                return $"argument {i + 1}: {problem}";
            }
        }
        return null;
    }
}
