namespace Quillbeam.Server.Game.Matches;

/// <summary>How a game ended; decides the "WD" result and whom it names.</summary>
internal enum GameEnding
{
    OnBoard,
    Timeout,
    Disconnect,
    Surrender,
    LeftForNewGame,
    Draw,

    /// <summary>Both seats were away when the game would have been decided: no result, nobody told.</summary>
    Abandoned,
}
