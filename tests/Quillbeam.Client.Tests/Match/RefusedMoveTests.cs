using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Harness;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>A move the server refuses must not stay drawn on the board.</summary>
[Collection("client")]
public class RefusedMoveTests
{
    private static ClientHarness InGame(int position = 0)
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), position);
        Play.TurnTimer(Turn(position, 30000));
        return h;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ARefusedMoveIsTakenBack(int position)
    {
        var h = InGame(position);
        var from = position == 0 ? (5, 4) : (2, 4);
        var to = position == 0 ? (4, 4) : (3, 4);
        var piece = Cell(from.Item1, from.Item2);
        var other = Cell(to.Item1, to.Item2);
        h.Tap(piece);
        h.Tap(other);
        Assert.Same(piece, Cell(to.Item1, to.Item2));

        h.Push("TT", "0", new JsonObject { ["msg"] = "Not your turn" });
        Assert.Same(piece, Cell(from.Item1, from.Item2));
        Assert.Same(other, Cell(to.Item1, to.Item2));
        Assert.Equal(from, (piece.Sel().m, piece.Sel().n));
        Assert.Equal(position == 0 ? (5, 4) : (5, 4), ScreenSquare(piece));
        Assert.Equal("general5", Board.general_position_array[from.Item1, from.Item2]);
        Assert.Equal("", Board.general_position_array[to.Item1, to.Item2]);

        // The piece can be moved again.
        h.Tap(piece);
        h.Tap(other);
        Assert.Equal(2, h.Socket.RequestsOf("TT").Count());
    }

    [Fact]
    public void ARefusalWithNoMovePendingChangesNothing()
    {
        InGame();
        var piece = Cell(5, 4);
        Play.OnMoveRefused();
        Assert.Same(piece, Cell(5, 4));
    }

    [Fact]
    public void AnAcceptedMoveIsNotTakenBackByALaterRefusal()
    {
        var h = InGame();
        var piece = Cell(5, 4);
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.UpdateResult(Verdict("win", 0, (5, 4), (4, 4)));
        Play.OnMoveRefused();
        Assert.Same(piece, Cell(4, 4));
    }

    [Fact]
    public void OfTwoMovesSentTheRefusedFirstIsTakenBack()
    {
        var h = InGame();
        var first = Cell(5, 0);
        var second = Cell(5, 8);
        h.TapCell(5, 0);
        h.TapCell(4, 0);
        h.TapCell(5, 8);
        h.TapCell(4, 8);
        Play.OnMoveRefused();
        Assert.Same(first, Cell(5, 0));
        Assert.Same(second, Cell(4, 8));
        Play.UpdateResult(Verdict("win", 0, (5, 8), (4, 8)));
        Assert.Same(second, Cell(4, 8));
        Assert.Equal("", Sel(5, 8).general_type);
    }

    [Fact]
    public void AMoveAlreadyChangedByTheBoardIsLeftAlone()
    {
        var h = InGame();
        var piece = Cell(5, 4);
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        // The opponent's verdict beat the piece on its new square before the refusal came.
        Play.UpdateResult(Verdict("win", 1, (3, 4), (4, 4)));
        Play.OnMoveRefused();
        Assert.NotSame(piece, Cell(5, 4));
    }

    [Fact]
    public void ANewGameForgetsMovesOfTheOldOne()
    {
        var h = InGame();
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        Play.OnResetGame();
        var piece = Cell(5, 4);
        Play.OnMoveRefused();
        Assert.Same(piece, Cell(5, 4));
    }
}
