using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class ArrowTests
{
    [Theory]
    // Along a row: toward lower columns, then higher.
    [InlineData(0, 5, 4, 5, 3, 0)]
    [InlineData(1, 5, 4, 5, 3, 2)]
    [InlineData(0, 5, 3, 5, 4, 2)]
    [InlineData(1, 5, 3, 5, 4, 0)]
    // Along a column: toward lower rows, then higher.
    [InlineData(0, 5, 4, 4, 4, 1)]
    [InlineData(1, 5, 4, 4, 4, 3)]
    [InlineData(0, 4, 4, 5, 4, 3)]
    [InlineData(1, 4, 4, 5, 4, 1)]
    // No straight step: nothing.
    [InlineData(0, 5, 4, 5, 4, -1)]
    [InlineData(1, 3, 3, 4, 4, -1)]
    public void TheImagePointsTheWayThePlayerSeesTheMove(int position, int sx, int sy, int mx, int my, int shown)
    {
        NewClient();
        Play.player_Position = position;
        Play.arrow_Array[2].SetActive(true);
        Play.setArrow(sx, sy, mx, my);
        for (var i = 0; i < 4; i++) Assert.Equal(i == shown, Play.arrow_Array[i].ActiveSelf);
        // The square left is marked only when an arrow says where the move went.
        Assert.Equal(shown >= 0, Play.last_move_square!.ActiveSelf);
    }

    [Fact]
    public void AtTheStartTheMarkerShowsNothing()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        Assert.True(Play.Arrow_object.ActiveSelf);
        Assert.All(Play.arrow_Array, a => Assert.False(a.ActiveSelf));
        Assert.False(Play.last_move_square!.ActiveSelf);
    }

    [Fact]
    public void TheSameMoveSeenByBothPlayersPointsTheSameWayOnScreen()
    {
        // Server (5, 4) to (5, 3) goes left on the first player's screen; the second player's screen is
        // turned, so that square pair runs left to right for him, and image [2] points right.
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        Play.UpdateResult(Verdict("win", 0, (5, 4), (5, 3)));
        Assert.True(Play.arrow_Array[0].ActiveSelf);
        Assert.Equal("arrow_left", Play.arrow_Array[0].Picture!.Name);
        Assert.Equal(Cell(5, 4).Position, Play.Arrow_object.Position);

        h = NewClient();
        h.StartGame(Referee.WithDefaults(), 1);
        Play.UpdateResult(Verdict("win", 0, (5, 4), (5, 3)));
        Assert.True(Play.arrow_Array[2].ActiveSelf);
        Assert.Equal("arrow_right", Play.arrow_Array[2].Picture!.Name);
        Assert.Equal(Cell(5, 4).Position, Play.Arrow_object.Position);
        Assert.Equal((2, 4), ScreenSquare(Cell(5, 4)));
        Assert.True(ScreenSquare(Cell(5, 3)).Item2 > ScreenSquare(Cell(5, 4)).Item2);
    }
}
