using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Game;

internal sealed class RecordingResults : IGameResults
{
    public List<(string A, string B, double ScoreA)> Games { get; } = new();

    public void RecordRated(string accountA, string accountB, double scoreA)
    {
        lock (Games) Games.Add((accountA, accountB, scoreA));
    }
}
