/*
 * Checks the client's board model: the 8 by 9 grid of cells, the arrangement it starts with, the
 * pictures on the cells, and the swapping, highlighting and rebuilding of cells. A test first
 * calls NewClient, which gives it a fresh board, then works on Board directly or reads it through
 * Cell for the node on a square and Sel for that node's data. A square is held in several places
 * at once (the cell lookup, the cell's own m and n, its place on screen), so the tests compare
 * these with one another. The arrangement test needs no client, since it reads PieceSet alone.
 */
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel. These need that, because Board,
/// Play and Constants are reached statically and a second client built meanwhile would change them.
/// </summary>
[Collection("client")]
public class BoardModelTests
{
    [Fact]
    public void TheBoardStartsWithTheDefaultArrangementInTheOwnRows()
    {
        NewClient();
        var arrangement = PieceSet.DefaultArrangement();
        Assert.Equal(72, Board.cell_parent.Children.Count);
        foreach (var (m, n) in AllSquares())
        {
            var cell = Cell(m, n);
            // The arrangement is a flat list read row by row, nine squares to a row: square (5, 4)
            // is entry 9 * 5 + 4 = 49.
            var type = arrangement[9 * m + n];
            Assert.Equal((m, n), (Sel(m, n).m, Sel(m, n).n));
            Assert.Equal((m, n), ScreenSquare(cell));
            Assert.Equal(type, Sel(m, n).general_type);
            Assert.Equal(type, Board.general_position_array[m, n]);
            // Rows 0 to 4 start untagged and hidden. In rows 5 to 7 the type decides: an empty
            // square is hidden but tagged PlayerArea, so a piece can be put there, and a piece is
            // tagged Player and shown.
            var (tag, tint) = m < 5 ? (CellLook.Untagged, CellLook.Hidden) : type == "" ? (CellLook.PlayerArea, CellLook.Hidden) : (CellLook.Player, CellLook.Normal);
            Assert.Equal(tag, cell.Tag);
            Assert.Equal(tint, cell.Tint);
            if (type != "") Assert.Equal($"pieces/free/{type}.png", cell.Picture!.Source);
        }
        // The opponent's rows carry the concealed back; the empty middle the plain square.
        Assert.Equal("pieces/back.png", Cell(1, 4).Picture!.Source);
        Assert.Same(Play.toop_Background_Image, Cell(3, 4).Picture);
        Assert.Same(Play.toop_Background_Image, Cell(6, 1).Picture);
        Assert.False(Board.is_Deployed);
        Assert.False(Board.is_playing);
    }

    [Fact]
    public void TheArrangementHoldsTheWholeArmyOfASide()
    {
        // Six privates and two spies leave 13 of the 21 pieces, one for each other type. The first
        // 45 entries are rows 0 to 4 and must be empty.
        var counts = PieceSet.DefaultArrangement().Where(t => t != "").GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(21, counts.Values.Sum());
        Assert.Equal(6, counts["private"]);
        Assert.Equal(2, counts["spy"]);
        Assert.All(PieceSet.Types.Except(new[] { "private", "spy" }), t => Assert.Equal(1, counts[t]));
        Assert.All(PieceSet.DefaultArrangement().Take(45), t => Assert.Equal("", t));
    }

    [Theory]
    [InlineData("free", "pieces/free/general5.png")]
    [InlineData("skull_piece", "pieces/skull_piece/general5.png")]
    [InlineData("", "pieces/skull_piece/general5.png")]
    public void ThePictureComesFromTheDesignInUse(string pieceType, string source)
    {
        NewClient();
        // Set after NewClient and before the picture is looked up, since FindGeneralImage reads
        // the design at the call. An empty design gives the skull_piece picture.
        Constants.piece_type = pieceType;
        Board.FindGeneralImage(Cell(5, 4));
        Assert.Equal(source, Cell(5, 4).Picture!.Source);
        Assert.Equal("general5", Cell(5, 4).Picture!.Name);
    }

    [Fact]
    public void EveryPieceTypeHasAPictureInEverySet()
    {
        NewClient();
        foreach (var set in new[] { Board.general_Image_Array, Board.general_Piece_Image_Array, Play.result_opponent_sprite })
        {
            // Compares order as well as content: the names must stand in the order of
            // PieceSet.Types, so a picture added at another index fails here.
            Assert.Equal(PieceSet.Types, set.Select(p => p.Name));
        }
    }

    [Fact]
    public void AnUnknownPieceTypeKeepsThePictureShown()
    {
        var h = NewClient();
        var before = Cell(5, 4).Picture;
        Sel(5, 4).general_type = "dragon";
        Board.FindGeneralImage(Cell(5, 4));
        Assert.Same(before, Cell(5, 4).Picture);
        Assert.True(h.Log.Has("no piece picture named \"dragon\""));
    }

    [Fact]
    public void SwappedCellsTradeSquaresAndPositions()
    {
        NewClient();
        var a = Cell(6, 2);
        var b = Cell(2, 7);
        // The nodes themselves change places, so type and tag travel with them: general3 leaves
        // (6, 2) for (2, 7) still tagged Player.
        Board.SwapCells(a, b);
        Assert.Same(a, Cell(2, 7));
        Assert.Same(b, Cell(6, 2));
        Assert.Equal((2, 7), (a.Sel().m, a.Sel().n));
        Assert.Equal((2, 7), ScreenSquare(a));
        Assert.Equal((6, 2), ScreenSquare(b));
        Assert.Equal("general3", a.Sel().general_type);
        Assert.Equal(CellLook.Player, a.Tag);
    }

    [Fact]
    public void ResettingHighlightsShowsOpponentsAndHidesTheRest()
    {
        NewClient();
        Board.ResetAllPosibility();
        Assert.All(AllSquares(), s => Assert.NotEqual(CellLook.Highlight, Cell(s.m, s.n).Tint));

        // The tag alone makes (4, 4) a target here, for its type is still empty. After the reset
        // the tag also picks the tint: Enemy goes back to Normal, Untagged to Hidden.
        Cell(4, 4).Tag = CellLook.Enemy;
        Board.MovementPosiblity(5, 4);
        Assert.Equal(new[] { Cell(4, 4) }, Board.move_Posibility_Array);
        Assert.Equal(CellLook.Highlight, Cell(4, 4).Tint);
        Board.ResetAllPosibility();
        Assert.Equal(CellLook.Normal, Cell(4, 4).Tint);
        // The destinations stay known to the selected piece.
        Assert.True(Sel(4, 4).is_move_posibility);

        Cell(4, 4).Tag = CellLook.Untagged;
        Board.ResetAllPosibility();
        Assert.Equal(CellLook.Hidden, Cell(4, 4).Tint);
    }

    [Fact]
    public void DestroyingAndLoadingLeavesExactly72NewCells()
    {
        NewClient();
        var old = Board.ary.ToArray();
        // Adds a child that is not a cell, so the test also shows that clearing the board removes
        // leftover animations from cell_parent.
        Engine.Instantiate(Play.blast_Animation, Board.cell_parent);
        Board.OnDestroyAllToops();
        Assert.Empty(Board.cell_parent.Children);
        Assert.All(old, c => Assert.True(c.Destroyed));
        Board.load();
        Assert.Equal(72, Board.cell_parent.Children.Count);
        Assert.All(Board.cell_parent.Children, c => Assert.IsType<ButtonNode>(c));
        Assert.Empty(Board.ary.Intersect(old));
    }
}
