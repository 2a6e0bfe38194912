namespace Quillbeam.Rules.Proof;

/// <summary>One verdict as the players were told it: the mover, the squares (server coordinates) and the result's wire name.</summary>
internal sealed record ToldMove(int Seat, Square From, Square To, string Result);

/// <summary>
/// What a player holds at the end of a game to check it: both commitments sent at the start, both
/// salts and starting arrangements (fixed text) shown at the end, and every verdict in order. The
/// reveal, when given, is the opponent's pieces as the server says they stand at the end.
/// </summary>
internal sealed record GameProof(
    string[] Commitments,
    string[] Salts,
    string[] Arrangements,
    IReadOnlyList<ToldMove> Moves,
    RevealedBoard? Reveal = null);

/// <summary>The pieces of side <see cref="Side"/> as revealed, by server square; None where it has none.</summary>
internal sealed record RevealedBoard(int Side, PieceKind[] Squares);
