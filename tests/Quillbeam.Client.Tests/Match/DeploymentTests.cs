/*
 * Checks how pieces are arranged by tapping before a game. The first tap on an own piece selects
 * and highlights it, and the second tap names the square to trade with. The trade goes through
 * when that square is in the own rows, empty or not; otherwise the piece stays selected where it
 * was.
 */
using Quillbeam.Client.Match;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class DeploymentTests
{
    [Fact]
    public void APieceMovesOntoAnEmptySquareOfTheOwnRows()
    {
        var h = NewClient();
        var piece = Cell(6, 2);
        h.TapCell(6, 2);
        Assert.Equal(CellLook.Highlight, piece.Tint);
        h.TapCell(6, 1);
        Assert.Same(piece, Cell(6, 1));
        Assert.Equal((6, 1), ScreenSquare(piece));
        Assert.Equal(CellLook.Normal, piece.Tint);
        Assert.Equal("general3", Board.general_position_array[6, 1]);
        Assert.Equal("", Board.general_position_array[6, 2]);
        // The empty cell came here in exchange and kept its PlayerArea tag, so the square just
        // left can take a piece again.
        Assert.Equal(CellLook.PlayerArea, Cell(6, 2).Tag);
        Assert.Null(Board.Selected);
    }

    [Fact]
    public void TwoOwnPiecesTradeSquares()
    {
        var h = NewClient();
        h.TapCell(5, 4);
        h.TapCell(7, 4);
        Assert.Equal("flag", Board.general_position_array[5, 4]);
        Assert.Equal("general5", Board.general_position_array[7, 4]);
        Assert.Equal(CellLook.Normal, Cell(5, 4).Tint);
        Assert.Equal(CellLook.Normal, Cell(7, 4).Tint);
    }

    [Fact]
    public void TappingTheSamePieceTwiceKeepsItSelected()
    {
        var h = NewClient();
        h.TapCell(5, 0);
        h.TapCell(5, 0);
        // A second tap on the selected piece is no toggle: it neither drops the selection nor
        // trades the piece with itself.
        Assert.Same(Cell(5, 0), Board.Selected);
        Assert.Equal(CellLook.Highlight, Cell(5, 0).Tint);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(1, 3)]
    public void ASquareOutsideTheOwnRowsChangesNothing(int m, int n)
    {
        var h = NewClient();
        // Cells in the opponent's rows are untagged before a game, so (1, 3) is tagged Enemy by
        // hand. The two cases thus cover an untagged square and an enemy one.
        if (m < 3) Cell(m, n).Tag = CellLook.Enemy;
        h.TapCell(5, 0);
        h.TapCell(m, n);
        Assert.Equal((5, 0), ScreenSquare(Board.Selected!));
        Assert.Equal("private", Board.general_position_array[5, 0]);
        Assert.Equal("", Sel(m, n).general_type);
    }

    [Fact]
    public void AnEmptySquareAloneSelectsNothing()
    {
        var h = NewClient();
        h.TapCell(6, 1);
        Assert.Null(Board.Selected);
        Assert.Equal(CellLook.Hidden, Cell(6, 1).Tint);
    }
}
