using Quillbeam.Client.Match;

namespace Quillbeam.Client.Tests.Match;

/// <summary>The game log's words for every verdict, from either side of the board, and the log's own rules.</summary>
public class GameLogTests
{
    // Squares are given as the player sees them (screen row, column); each case is played once for
    // each side, so the second player's turned coordinates must give the very same words.
    public static TheoryData<int, string, bool, (int, int), (int, int), string, string, string, string?> Verdicts()
    {
        var data = new TheoryData<int, string, bool, (int, int), (int, int), string, string, string, string?>();
        foreach (var side in new[] { 0, 1 })
        {
            // side, result, own move, from, to, mover's type, type on the destination, words, reveal line
            data.Add(side, "win", true, (5, 4), (4, 4), "major", "", "Your Major moved from e3 to e4", null);
            data.Add(side, "win", true, (4, 4), (3, 4), "major", "sergeant", "Your Major took a piece on e5", "their Sergeant");
            data.Add(side, "lose", true, (5, 2), (4, 2), "sergeant", "colonel", "Your Sergeant fell on c4", "their Colonel");
            data.Add(side, "draw", true, (5, 3), (4, 3), "captain", "captain", "Both pieces fell on d4 (your Captain)", "their Captain");
            data.Add(side, "fullwin", true, (1, 4), (0, 4), "major", "flag", "Your Major took the flag on e8", null);
            data.Add(side, "fullwin", true, (1, 0), (0, 0), "flag", "", "Your Flag reached the far row", null);
            data.Add(side, "win", true, (1, 8), (0, 8), "flag", "", "Your Flag reached the far row", null);
            data.Add(side, "fulllose", true, (4, 4), (3, 4), "flag", "private", "Your Flag fell on e5", "their Private");
            data.Add(side, "win", false, (2, 6), (3, 6), "colonel", "", "A piece moved from g6 to g5", "their Colonel");
            data.Add(side, "win", false, (3, 2), (4, 2), "colonel", "sergeant", "A piece took your Sergeant on c4", "their Colonel");
            data.Add(side, "lose", false, (3, 4), (4, 4), "private", "major", "A piece fell attacking your Major on e4", "their Private");
            data.Add(side, "draw", false, (3, 3), (4, 3), "spy", "spy", "Both pieces fell on d4 (your Spy)", "their Spy");
            data.Add(side, "fullwin", false, (6, 4), (7, 4), "general5", "flag", "A piece took your Flag on e1", "their Five-star General");
            data.Add(side, "fullwin", false, (6, 8), (7, 8), "flag", "", "Their flag reached your back row", null);
            data.Add(side, "fulllose", false, (3, 4), (4, 4), "flag", "major", "Their flag fell attacking your Major on e4", null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void EveryVerdictIsToldFromThePlayersSide(int side, string result, bool ownMove, (int r, int c) from, (int r, int c) to,
        string moverType, string defenderType, string words, string? reveal)
    {
        var builder = new GameLogBuilder(side);
        var mover = ownMove ? side : 1 - side;
        var (fm, fn) = Server(side, from);
        var (tm, tn) = Server(side, to);
        builder.Place(fm, fn, mover, moverType);
        if (defenderType != "") builder.Place(tm, tn, 1 - mover, defenderType);

        var entry = builder.Record(result, mover, fm, fn, tm, tn)!;

        Assert.Equal(words, GameLogWording.Describe(entry));
        Assert.Equal(reveal, GameLogWording.RevealLine(entry));
        Assert.Equal(1, entry.Number);
        // Before the reveal no line names an opponent's rank.
        foreach (var type in PieceSet.Types.Where(t => t != "flag"))
        {
            var rank = GameLogWording.RankName(type);
            if (!(ownMove ? moverType : defenderType).Equals(type)) Assert.DoesNotContain(rank, words);
        }
    }

    [Fact]
    public void TheBoardFollowsTheVerdictsSoLaterLinesKnowWhoStandsWhere()
    {
        var builder = new GameLogBuilder(0);
        builder.Place(5, 4, 0, "major");
        builder.Place(2, 4, 1, "private");
        // Our major steps up twice; their private steps down onto it and falls.
        builder.Record("win", 0, 5, 4, 4, 4);
        builder.Record("win", 0, 4, 4, 3, 4);
        var fell = builder.Record("lose", 1, 2, 4, 3, 4)!;
        Assert.Equal("A piece fell attacking your Major on e5", GameLogWording.Describe(fell));
        // The major won and stays; the square the private left is empty now.
        var step = builder.Record("win", 0, 3, 4, 2, 4)!;
        Assert.Equal(LogOutcome.Moved, step.Outcome);
        Assert.Equal(4, builder.Moves);
        Assert.Null(builder.Record("stalemate", 0, 2, 4, 1, 4));
        Assert.Equal(4, builder.Moves);
    }

    [Fact]
    public void AListOfPastMovesIsToldLineByLineAndAnUnreadableOneIsPassedOver()
    {
        var referee = Referee.WithDefaults();
        var log = new GameLog();
        var builder = GameLogBuilder.FromStartBoard(PlayingScreenScript.ReadBoard(referee.StartPayload("a", "b", viewer: 0)), 0);
        var moves = new System.Text.Json.Nodes.JsonArray(
            referee.Move(0, (5, 4), (4, 4)),
            referee.Move(1, (2, 4), (3, 4)),
            new System.Text.Json.Nodes.JsonObject { ["result"] = "win", ["toops"] = new System.Text.Json.Nodes.JsonObject { ["p"] = 0 }, ["start"] = "e3" },
            referee.Move(0, (4, 4), (3, 4)));
        Assert.Equal(1, builder.RecordAll(log, moves));
        Assert.Equal(new[]
        {
            "Your Five-star General moved from e3 to e4",
            "A piece moved from e6 to e5",
            "Both pieces fell on e5 (your Five-star General)",
        }, log.Entries.Select(GameLogWording.Describe));
        Assert.Equal(2, log.Highlight);
    }

    [Fact]
    public void TheLastMoveIsHighlightedNotesAreNotAndAReplayMovesTheHighlightItself()
    {
        var log = new GameLog();
        var builder = new GameLogBuilder(0);
        builder.Place(5, 0, 0, "private");
        log.Add(builder.Record("win", 0, 5, 0, 4, 0)!);
        log.Add(builder.Record("win", 0, 4, 0, 3, 0)!);
        Assert.Equal(1, log.Highlight);
        var version = log.Version;
        log.AddNote("You won: on time");
        Assert.Equal(1, log.Highlight);
        Assert.Equal(3, log.Count);
        Assert.Equal(2, log.MoveCount);
        Assert.True(log.Version > version);

        log.FollowNewest = false;
        log.SetHighlight(0);
        log.Add(builder.Record("win", 0, 3, 0, 2, 0)!);
        Assert.Equal(0, log.Highlight);
        log.SetHighlight(99);
        Assert.Equal(-1, log.Highlight);
        log.Clear();
        Assert.Equal((0, -1, false), (log.Count, log.Highlight, log.Revealed));
    }

    [Fact]
    public void AVeryLongGameKeepsItsNewestLinesAndTheirHighlight()
    {
        var log = new GameLog();
        for (var i = 0; i < GameLog.MaxEntries + 5; i++)
        {
            log.Add(new GameLogEntry(i + 1, LogMover.Own, LogOutcome.Moved, "a1", "a2", "private", ""));
        }
        Assert.InRange(log.Count, GameLog.MaxEntries * 9 / 10, GameLog.MaxEntries);
        Assert.Equal(GameLog.MaxEntries + 5, log.Entries[^1].Number);
        Assert.Equal(log.Count - 1, log.Highlight);
    }

    [Fact]
    public void TheFallenAreCountedByRankAndTheOpponentsKeptForTheReveal()
    {
        var log = new GameLog();
        var builder = new GameLogBuilder(1);
        // Side 1's own pieces stand in server rows 0 to 2.
        builder.Place(2, 0, 1, "private");
        builder.Place(2, 1, 1, "private");
        builder.Place(2, 2, 1, "captain");
        builder.Place(3, 0, 0, "colonel");
        builder.Place(3, 2, 0, "captain");
        builder.Place(4, 1, 0, "spy");
        log.Add(builder.Record("win", 0, 3, 0, 2, 0)!);   // their colonel takes a private
        log.Add(builder.Record("draw", 1, 2, 2, 3, 2)!);  // the captains both fall
        log.Add(builder.Record("win", 1, 2, 1, 3, 1)!);   // a private steps forward
        log.Add(builder.Record("win", 1, 3, 1, 4, 1)!);   // and beats the spy

        var fallen = log.Fallen();
        Assert.Equal(new[] { ("captain", 1), ("private", 1) }, fallen.Own);
        Assert.Equal(2, fallen.OwnCount);
        Assert.Equal(2, fallen.OpponentCount);
        Assert.Equal(new[] { ("captain", 1), ("spy", 1) }, fallen.Opponent);
    }

    [Fact]
    public void AServerThatKeepsRanksBackHasThemNamedAtTheRevealByWhereEachPieceEnded()
    {
        var log = new GameLog();
        var builder = new GameLogBuilder(0);
        builder.Place(5, 4, 0, "major");
        builder.Place(5, 3, 0, "captain");
        // The opponent's pieces come without their ranks.
        builder.Place(2, 4, 1, "");
        builder.Place(2, 3, 1, "");
        builder.Place(2, 5, 1, "");
        log.Add(builder.Record("win", 0, 5, 4, 4, 4)!);   // 1: our major steps up
        log.Add(builder.Record("win", 1, 2, 4, 3, 4)!);   // 2: a piece steps down
        log.Add(builder.Record("win", 0, 5, 3, 4, 3)!);   // 3: our captain steps up
        log.Add(builder.Record("win", 1, 3, 4, 4, 4)!);   // 4: that piece takes the major
        log.Add(builder.Record("draw", 0, 4, 3, 3, 3)!);  // 5: the captain meets another piece: both fall

        // At the end the piece that took the major stands on (4, 4); the other one on (2, 5).
        var at = new Dictionary<(int, int), string> { [(4, 4)] = "colonel", [(2, 5)] = "spy" };
        builder.Reveal(log, (m, n) => at.GetValueOrDefault((m, n), ""));

        Assert.True(log.Revealed);
        Assert.Equal("their Colonel", GameLogWording.RevealLine(log.Entries[1]));
        Assert.Equal("their Colonel", GameLogWording.RevealLine(log.Entries[3]));
        // Pieces that fell together are of one rank.
        Assert.Equal("their Captain", GameLogWording.RevealLine(log.Entries[4]));
        Assert.Null(GameLogWording.RevealLine(log.Entries[0]));

        // His fallen are his army less the two he had left.
        var fallen = log.Fallen();
        Assert.Equal(1, fallen.OpponentCount);
        Assert.Equal(19, fallen.Opponent.Sum(f => f.Count));
        Assert.DoesNotContain(fallen.Opponent, f => f.Type == "colonel");
        Assert.Contains(("spy", 1), fallen.Opponent);
        Assert.Contains(("private", 6), fallen.Opponent);
    }

    private static (int m, int n) Server(int side, (int r, int c) screen) =>
        side == 0 ? screen : (PieceSet.Rows - 1 - screen.r, PieceSet.Columns - 1 - screen.c);
}
