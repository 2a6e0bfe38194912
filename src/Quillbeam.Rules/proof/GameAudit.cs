namespace Quillbeam.Rules.Proof;

/// <summary>
/// Checks a finished game: both commitments against the salts and arrangements shown at the end, then
/// every verdict, replayed with the referee from those two arrangements. The first disagreement is
/// reported with the move it concerns. Pure and quick (a few microseconds a move), so the client can
/// run it after every game and anyone can run it on a saved game.
/// </summary>
internal static class GameAudit
{
    public static AuditOutcome Check(GameProof proof)
    {
        var sides = new PieceKind[2][];
        for (var side = 0; side < 2; side++)
        {
            if (!ArrangementCommitment.TryReadSalt(proof.Salts[side], out _))
                return Fail(AuditFaultKind.UnreadableSalt, side, 0, null, proof.Salts[side], "64 hex digits", "the salt is not 64 hex digits");
            if (!ArrangementText.TryRead(proof.Arrangements[side], side, out sides[side], out var error))
                return Fail(AuditFaultKind.UnreadableArrangement, side, 0, null, "", "", error);
            var computed = ArrangementCommitment.Compute(proof.Salts[side], proof.Arrangements[side])!;
            if (!string.Equals(computed, proof.Commitments[side], StringComparison.OrdinalIgnoreCase))
                return Fail(AuditFaultKind.CommitmentMismatch, side, 0, null, proof.Commitments[side], computed,
                    "the arrangement shown at the end is not the one committed to at the start");
        }

        var referee = new Referee(ArrangementText.ToDeployment(sides[0], 0), ArrangementText.ToDeployment(sides[1], 1));
        for (var i = 0; i < proof.Moves.Count; i++)
        {
            var move = proof.Moves[i];
            var number = i + 1;
            if (referee.IsOver)
                return Fail(AuditFaultKind.MoveAfterEnd, move.Seat, number, move, move.Result, "",
                    "the game had already been decided on the board");
            var refusal = referee.Check(move.Seat, move.From, move.To);
            if (refusal is not null)
                return Fail(AuditFaultKind.IllegalMove, move.Seat, number, move, move.Result, "", refusal);
            var verdict = referee.Play(move.From, move.To);
            var expected = verdict.Result.WireName();
            if (!string.Equals(expected, move.Result, StringComparison.Ordinal))
                return Fail(AuditFaultKind.WrongVerdict, move.Seat, number, move, move.Result, expected,
                    $"the server said \"{move.Result}\", the arrangements give \"{expected}\"");
        }

        if (proof.Reveal is { } reveal)
        {
            for (var i = 0; i < Square.Count; i++)
            {
                var piece = referee[Square.FromIndex(i)];
                var expected = piece.BelongsTo(reveal.Side) ? piece.Kind : PieceKind.None;
                if (reveal.Squares[i] != expected)
                    return Fail(AuditFaultKind.RevealMismatch, reveal.Side, 0, null, PieceCatalog.NameOf(reveal.Squares[i]),
                        PieceCatalog.NameOf(expected), $"square {Square.FromIndex(i)} was revealed wrongly");
            }
        }
        return AuditOutcome.Pass;
    }

    private static AuditOutcome Fail(AuditFaultKind kind, int side, int number, ToldMove? move, string told, string expected, string detail) =>
        new(new AuditFault(kind, side, number, move, told, expected, detail));
}
