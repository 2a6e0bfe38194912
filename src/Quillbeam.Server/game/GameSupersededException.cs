namespace Quillbeam.Server.Game;

/// <summary>
/// The journal refused a move because the same game already has it from elsewhere: this copy of
/// the game is stale (another node took it over) and tells nobody of its move.
/// </summary>
internal sealed class GameSupersededException(string gameId, Exception inner)
    : Exception($"game {gameId} goes on elsewhere", inner);
