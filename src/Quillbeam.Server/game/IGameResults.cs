namespace Quillbeam.Server.Game;

/// <summary>Where the result of a game between two accounts goes (ratings and wins).</summary>
internal interface IGameResults
{
    /// <summary>Records a finished game; scoreA is 1 when A won, 0.5 for a draw, 0 when B won.</summary>
    void RecordRated(IGamePlayer a, IGamePlayer b, double scoreA);
}
