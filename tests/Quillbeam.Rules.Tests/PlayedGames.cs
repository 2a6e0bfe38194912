using Quillbeam.Rules.Proof;

namespace Quillbeam.Rules.Tests;

/// <summary>
/// Whole games played out by random legal moves, the way a server tells them: commitments at the
/// start, every verdict, salts and arrangements at the end. A "server" may cheat on the way.
/// </summary>
internal static class PlayedGames
{
    /// <summary>An honest game: the arrangements played are the ones committed to.</summary>
    public static GameProof Honest(int seed, int maxMoves = 300) =>
        Play(seed, maxMoves, Arrangements.Deploy(Arrangements.Default), Arrangements.Deploy(Arrangements.FlagInFront)).Proof;

    /// <summary>
    /// Plays from two arrangements and tells the verdicts it got; commits to (and shows at the end)
    /// the arrangements given as committed, which a cheating server makes differ from those played.
    /// </summary>
    public static (GameProof Proof, Referee Final) Play(int seed, int maxMoves, Deployment first, Deployment second,
        Deployment? committedFirst = null, Deployment? committedSecond = null)
    {
        var random = new Random(seed);
        var referee = new Referee(first, second);
        var moves = new List<ToldMove>();
        while (!referee.IsOver && moves.Count < maxMoves)
        {
            var legal = LegalMoves(referee).ToList();
            if (legal.Count == 0)
                break;
            var (from, to) = legal[random.Next(legal.Count)];
            var side = referee.Turn;
            var verdict = referee.Play(from, to);
            moves.Add(new ToldMove(side, from, to, verdict.Result.WireName()));
        }
        var salts = new[] { ArrangementCommitment.NewSalt(), ArrangementCommitment.NewSalt() };
        var texts = new[] { ArrangementText.Write(committedFirst ?? first, 0), ArrangementText.Write(committedSecond ?? second, 1) };
        var commitments = new[] { ArrangementCommitment.Compute(salts[0], texts[0])!, ArrangementCommitment.Compute(salts[1], texts[1])! };
        return (new GameProof(commitments, salts, texts, moves), referee);
    }

    public static IEnumerable<(Square From, Square To)> LegalMoves(Referee referee)
    {
        for (var i = 0; i < Square.Count; i++)
        {
            var from = Square.FromIndex(i);
            foreach (var (dr, dc) in Square.Steps)
            {
                var to = new Square(from.Row + dr, from.Col + dc);
                if (referee.Check(referee.Turn, from, to) is null)
                    yield return (from, to);
            }
        }
    }
}
