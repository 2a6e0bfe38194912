using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Rules.Proof;
using Rules = Quillbeam.Rules;

namespace Quillbeam.Client.Tests.Match;

/// <summary>
/// After "WD" the client replays the game against the commitments the server sent at the start:
/// an honest server passes, one that changed a verdict is named with the move, one without
/// commitments is not checked at all.
/// </summary>
public sealed class FairPlayTests
{
    // Both sides in the default arrangement; position 0's left private walks up into position 1's line.
    private static readonly (int Seat, (int, int) From, (int, int) To)[] Script =
    [
        (0, (5, 0), (4, 0)), (1, (2, 8), (3, 8)), (0, (4, 0), (3, 0)), (1, (3, 8), (4, 8)), (0, (3, 0), (2, 0)),
    ];

    private sealed record Game(string[] Commitments, string[] Salts, string[] Arrangements, List<JsonObject> Verdicts);

    private static Game Honest()
    {
        var deployment = Deployment();
        var texts = new[] { ArrangementText.Write(deployment, 0), ArrangementText.Write(deployment, 1) };
        var salts = new[] { ArrangementCommitment.NewSalt(), ArrangementCommitment.NewSalt() };
        var referee = new Rules.Referee(deployment, deployment);
        var verdicts = Script.Select(m =>
        {
            var result = referee.Play(new Rules.Square(m.From.Item1, m.From.Item2), new Rules.Square(m.To.Item1, m.To.Item2)).Result;
            return MatchKit.Verdict(Rules.MoveResultNames.WireName(result), m.Seat, m.From, m.To);
        }).ToList();
        return new Game([ArrangementCommitment.Compute(salts[0], texts[0])!, ArrangementCommitment.Compute(salts[1], texts[1])!],
            salts, texts, verdicts);
    }

    private static Rules.Deployment Deployment()
    {
        var squares = new Rules.PieceKind[Rules.Square.Count];
        var names = PieceSet.DefaultArrangement();
        for (var i = 0; i < names.Length; i++)
            if (names[i].Length > 0 && Rules.PieceCatalog.TryParse(names[i], out var kind))
                squares[i] = kind;
        return new Rules.Deployment(squares);
    }

    private static ClientHarness Played(Game game, bool commit = true, bool proof = true)
    {
        var h = MatchKit.NewClient();
        h.DeployAnswered();
        var start = Referee.WithDefaults().StartPayload(MatchKit.OwnId, MatchKit.OtherId, viewer: 0);
        if (commit)
            start["commitments"] = new JsonArray(game.Commitments[0], game.Commitments[1]);
        h.Push("QV", "1", start);
        foreach (var verdict in game.Verdicts)
            h.Push("TT", "1", verdict.DeepClone());
        var end = MatchKit.WinnerDeclared("fulllose", 1);
        if (proof)
            end["proof"] = new JsonObject
            {
                ["salts"] = new JsonArray(game.Salts[0], game.Salts[1]),
                ["arrangements"] = new JsonArray(game.Arrangements[0], game.Arrangements[1]),
            };
        h.Push("WD", "1", end);
        return h;
    }

    private static void AwaitCheck(ClientHarness h)
    {
        // The replay runs on the thread pool and reports back through the frame loop.
        for (var i = 0; i < 500 && h.Play.FairPlayText == ""; i++)
        {
            Thread.Sleep(2);
            h.Advance();
        }
    }

    [Fact]
    public void AnHonestGameIsCheckedAndPasses()
    {
        var h = Played(Honest());
        AwaitCheck(h);
        Assert.Equal(AuditOutcome.PassedText, h.Play.FairPlayText);
        Assert.False(h.Play.FairPlayFailed);
        // The check's sentence is the game log's last line, after the result's.
        Assert.Equal(new[] { "You won", AuditOutcome.PassedText }, h.Play.gameLog.Entries.TakeLast(2).Select(Quillbeam.Client.Match.GameLogWording.Describe));
    }

    [Fact]
    public void AVerdictTheArrangementsDoNotBearOutIsNamedWithItsMoveFromThePlayersSide()
    {
        var game = Honest();
        game.Verdicts[4]["result"] = (string)game.Verdicts[4]["result"]! == "win" ? "lose" : "win";
        var h = Played(game);
        AwaitCheck(h);
        Assert.True(h.Play.FairPlayFailed);
        Assert.StartsWith("Move 5 (a5 to a6): the server said the moving piece", h.Play.FairPlayText);
        Assert.Equal(Quillbeam.SceneEngine.Theme.Opponent, h.Play.result_fairplay!.Color);
    }

    [Fact]
    public void AWrongSaltIsToldAsAChangedArrangement()
    {
        var game = Honest();
        var h = Played(game with { Salts = [game.Salts[0], ArrangementCommitment.NewSalt()] });
        AwaitCheck(h);
        Assert.Equal("The server showed your opponent's arrangement differently from the one it fixed at the start", h.Play.FairPlayText);
    }

    [Fact]
    public void AGameGivenBackByRESUMEIsCheckedWithTheMovesPlayedBeforeIt()
    {
        var game = Honest();
        var h = MatchKit.NewClient();
        var opening = Referee.WithDefaults().StartPayload(MatchKit.OwnId, MatchKit.OtherId, viewer: 0);
        var resume = new JsonObject
        {
            ["player"] = opening["player"]!.DeepClone(),
            ["position"] = "0",
            ["board"] = opening["board"]!.DeepClone(), // the board only has to read; the check replays the moves
            ["turn"] = "1",
            ["timer"] = 30_000,
            ["moves"] = new JsonArray(game.Verdicts.Take(3).Select(v => (JsonNode)v.DeepClone()).ToArray()),
            ["commitments"] = new JsonArray(game.Commitments[0], game.Commitments[1]),
        };
        h.Push("RESUME", "1", resume);
        foreach (var verdict in game.Verdicts.Skip(3))
            h.Push("TT", "1", verdict.DeepClone());
        var end = MatchKit.WinnerDeclared("fulllose", 1);
        end["proof"] = new JsonObject
        {
            ["salts"] = new JsonArray(game.Salts[0], game.Salts[1]),
            ["arrangements"] = new JsonArray(game.Arrangements[0], game.Arrangements[1]),
        };
        h.Push("WD", "1", end);
        AwaitCheck(h);
        Assert.Equal(AuditOutcome.PassedText, h.Play.FairPlayText);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AServerWithoutCommitmentsOrProofIsNotChecked(bool commit, bool proof)
    {
        var h = Played(Honest(), commit, proof);
        h.Advance(0.2f);
        Assert.Equal("", h.Play.FairPlayText);
        Assert.False(h.Play.result_fairplay!.ActiveInHierarchy);
    }
}
