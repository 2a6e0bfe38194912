using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Game;

internal sealed class RecordingResults : IGameResults
{
    public List<(string A, string B, double ScoreA)> Games { get; } = new();

    public void RecordRated(IGamePlayer a, IGamePlayer b, double scoreA)
    {
        lock (Games) Games.Add((a.AccountKey, b.AccountKey, scoreA));
    }
}
