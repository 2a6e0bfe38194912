using Quillbeam.Server.Game;

namespace Quillbeam.Server.Tests.Game;

internal sealed class RecordingResults : IGameResults
{
    public List<(string A, string B, double ScoreA)> Games { get; } = new();

    /// <summary>Runs as the game is recorded, to look at what the players had been sent by then.</summary>
    public Action? OnRecord { get; set; }

    public void RecordRated(IGamePlayer a, IGamePlayer b, double scoreA)
    {
        OnRecord?.Invoke();
        lock (Games) Games.Add((a.AccountKey, b.AccountKey, scoreA));
    }
}
