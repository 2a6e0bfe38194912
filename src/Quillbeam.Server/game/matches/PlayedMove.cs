using System.Text.Json.Nodes;
using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Matches;

/// <summary>One move of a game as the referee judged it, with its "TT" verdict written on demand.</summary>
internal readonly record struct PlayedMove(MoveResult Result, int Mover, Square From, Square To)
{
    public JsonObject Verdict() => GamePayloads.Verdict(Result, Mover, From, To);
}
