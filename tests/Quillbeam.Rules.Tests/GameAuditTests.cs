/*
 * Checks that GameAudit accepts proofs of games played by the rules and finds the tampering in
 * altered ones. PlayedGames supplies a proof holding commitments, salts, arrangement texts and
 * told moves; a test then changes one part of it, or has the game played from another arrangement
 * than the committed one. An altered proof must yield the expected kind of fault and, where it
 * applies, the side or the move number, which counts from 1. Swap and Replay support the tests
 * that cheat on the arrangement.
 */
using Quillbeam.Rules.Proof;

namespace Quillbeam.Rules.Tests;

public sealed class GameAuditTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_honest_game_passes(int seed) => Assert.True(GameAudit.Check(PlayedGames.Honest(seed)).Passed);

    [Fact]
    public void A_piece_swapped_behind_the_commitment_is_caught_at_the_first_verdict_it_changes()
    {
        // The server commits to one arrangement of position 1 but judges with its two generals
        // exchanged: every verdict stays true until one of them meets a piece whose fate it changes.
        var committed = Arrangements.Deploy(Arrangements.FlagInFront);
        // Exchanges general5 at row 2, column 4 with the first private found, at row 0, column 1
        // of these home rows.
        var swapped = Swap(Arrangements.FlagInFront, "general5", "private");
        for (var seed = 1; seed < 50; seed++)
        {
            var (proof, _) = PlayedGames.Play(seed, 400, Arrangements.Deploy(Arrangements.Default), Arrangements.Deploy(swapped),
                committedSecond: committed);
            // The proof holds the committed texts, so this replay runs on the board an auditor
            // sees, not the one the verdicts came from.
            var honestReplay = Replay(proof, upTo: proof.Moves.Count, out var firstDifferent);
            if (honestReplay)
                continue; // the swapped pieces never met anything that told them apart
            var fault = GameAudit.Check(proof).Fault;
            Assert.NotNull(fault);
            Assert.Equal(firstDifferent, fault.MoveNumber);
            // The kind depends on how the two boards drift apart: a different verdict, a move the
            // committed board does not allow, or play going on after that board's game has ended.
            Assert.True(fault.Kind is AuditFaultKind.WrongVerdict or AuditFaultKind.IllegalMove or AuditFaultKind.MoveAfterEnd or AuditFaultKind.RevealMismatch,
                fault.Kind.ToString());
            return;
        }
        Assert.Fail("no game met the swapped pieces");
    }

    [Fact]
    public void Revealing_the_arrangement_really_played_breaks_the_commitment()
    {
        var played = Swap(Arrangements.FlagInFront, "general5", "private");
        var (proof, _) = PlayedGames.Play(7, 100, Arrangements.Deploy(Arrangements.Default), Arrangements.Deploy(played),
            committedSecond: Arrangements.Deploy(Arrangements.FlagInFront));
        // The text now fits the moves but not the digest, which was made from the committed
        // arrangement, so only position 1's commitment fails.
        var honestTexts = new[] { proof.Arrangements[0], ArrangementText.Write(Arrangements.Deploy(played), 1) };
        var fault = GameAudit.Check(proof with { Arrangements = honestTexts }).Fault;
        Assert.Equal(AuditFaultKind.CommitmentMismatch, fault?.Kind);
        Assert.Equal(1, fault!.Side);
    }

    [Fact]
    public void A_wrong_salt_is_caught()
    {
        var proof = PlayedGames.Honest(5);
        // A fresh salt is well formed but hashes to another digest, which is a mismatch; xyz is
        // not hex at all and gets a fault kind of its own.
        var fault = GameAudit.Check(proof with { Salts = [proof.Salts[0], ArrangementCommitment.NewSalt()] }).Fault;
        Assert.Equal(AuditFaultKind.CommitmentMismatch, fault?.Kind);
        Assert.Equal(1, fault!.Side);
        Assert.Equal(AuditFaultKind.UnreadableSalt, GameAudit.Check(proof with { Salts = ["xyz", proof.Salts[1]] }).Fault?.Kind);
    }

    [Fact]
    public void An_altered_verdict_is_caught_with_its_move()
    {
        // Seeds 1 to 50 are tried until a game has a lose or draw verdict, because rewriting a win
        // as win would change nothing.
        var proof = Enumerable.Range(1, 50).Select(seed => PlayedGames.Honest(seed)).First(p => p.Moves.Any(m => m.Result is "lose" or "draw"));
        var challenge = proof.Moves.Select((m, i) => (m, i)).First(x => x.m.Result is "lose" or "draw").i;
        var moves = proof.Moves.ToList();
        moves[challenge] = moves[challenge] with { Result = "win" };
        var fault = GameAudit.Check(proof with { Moves = moves }).Fault;
        Assert.Equal(AuditFaultKind.WrongVerdict, fault?.Kind);
        Assert.Equal(challenge + 1, fault!.MoveNumber);
        Assert.Equal("win", fault.Told);
    }

    [Fact]
    public void A_move_the_rules_forbid_is_caught()
    {
        var proof = PlayedGames.Honest(8);
        var moves = proof.Moves.ToList();
        // Index 2 is the third move, so the fault must name move 3; the game has to last that
        // long.
        moves[2] = moves[2] with { To = new Square(moves[2].From.Row, moves[2].From.Col) }; // a piece "moved" onto itself
        var fault = GameAudit.Check(proof with { Moves = moves }).Fault;
        Assert.Equal(AuditFaultKind.IllegalMove, fault?.Kind);
        Assert.Equal(3, fault!.MoveNumber);
    }

    [Fact]
    public void A_reveal_that_does_not_match_the_moves_is_caught()
    {
        var (proof, final) = PlayedGames.Play(9, 60, Arrangements.Deploy(Arrangements.Default), Arrangements.Deploy(Arrangements.FlagInFront));
        var squares = new PieceKind[Square.Count];
        for (var i = 0; i < Square.Count; i++)
            squares[i] = final[Square.FromIndex(i)].BelongsTo(1) ? final[Square.FromIndex(i)].Kind : PieceKind.None;
        Assert.True(GameAudit.Check(proof with { Reveal = new RevealedBoard(1, squares) }).Passed);
        // Moving one piece to an empty square keeps the number of pieces right, so the audit must
        // compare squares and not just totals.
        var moved = Array.FindIndex(squares, k => k != PieceKind.None);
        var empty = Array.FindIndex(squares, k => k == PieceKind.None);
        (squares[moved], squares[empty]) = (squares[empty], squares[moved]);
        Assert.Equal(AuditFaultKind.RevealMismatch, GameAudit.Check(proof with { Reveal = new RevealedBoard(1, squares) }).Fault?.Kind);
    }

    private static string[][] Swap(string[][] rows, string a, string b)
    {
        // The rows are copied first, since FlagInFront shares its row arrays with Default and a
        // write would change both for other tests.
        var copy = rows.Select(r => r.ToArray()).ToArray();
        var at = (from r in Enumerable.Range(0, 3) from c in Enumerable.Range(0, 9) select (r, c)).ToList();
        var first = at.First(p => copy[p.r][p.c] == a);
        var second = at.First(p => copy[p.r][p.c] == b);
        (copy[first.r][first.c], copy[second.r][second.c]) = (b, a);
        return copy;
    }

    // Replays the told verdicts on the committed arrangements and finds the first one they contradict.
    private static bool Replay(GameProof proof, int upTo, out int firstDifferent)
    {
        Assert.True(ArrangementText.TryRead(proof.Arrangements[0], 0, out var a, out _));
        Assert.True(ArrangementText.TryRead(proof.Arrangements[1], 1, out var b, out _));
        var referee = new Referee(ArrangementText.ToDeployment(a, 0), ArrangementText.ToDeployment(b, 1));
        for (var i = 0; i < upTo; i++)
        {
            var move = proof.Moves[i];
            // Play changes the referee's board, so it runs only after IsOver and Check have let
            // the move through.
            if (referee.IsOver || referee.Check(move.Seat, move.From, move.To) is not null
                || referee.Play(move.From, move.To).Result.WireName() != move.Result)
            {
                firstDifferent = i + 1;
                return false;
            }
        }
        // Zero stands for no difference, as move numbers start at 1.
        firstDifferent = 0;
        return true;
    }
}
