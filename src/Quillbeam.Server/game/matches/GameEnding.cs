namespace Quillbeam.Server.Game.Matches;

/// <summary>How a game ended; decides the "WD" result and whom it names.</summary>
internal enum GameEnding
{
    /// <summary>A flag was taken, or fell attacking.</summary>
    OnBoard,
    /// <summary>A flag reached the far row and held it.</summary>
    Arrival,
    Timeout,
    Disconnect,
    Surrender,
    LeftForNewGame,
    Draw,

    /// <summary>Both seats were away when the game would have been decided: no result, nobody told.</summary>
    Abandoned,
}
