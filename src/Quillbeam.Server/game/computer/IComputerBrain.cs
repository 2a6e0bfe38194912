using Quillbeam.Rules;

namespace Quillbeam.Server.Game.Computer;

/// <summary>A computer's picture of the game, fed only what a client is told, and its quick choice of move.</summary>
internal interface IComputerBrain
{
    /// <summary>The opening board: own kinds, and for the opponent only which squares are taken.</summary>
    void Begin(Func<Square, PieceKind> ownKindAt, Func<Square, bool> enemyAt);

    /// <summary>Applies one verdict as both players' clients see it.</summary>
    void Observe(MoveResult result, int mover, Square from, Square to);

    /// <summary>The move to play now, or null when no piece can move.</summary>
    (Square From, Square To)? Choose();
}
