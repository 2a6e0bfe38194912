/*
 * Plays single moves in a running game and checks the selection, the destinations, the ring and
 * the "TT" request. InGame deploys, starts the game and then sets whose turn it is through
 * TurnTimer. Tapping an own piece selects it and lists its free neighbours in
 * move_Posibility_Array; tapping one of those sends the move and redraws the board without waiting
 * for the server. Squares are server squares, which differ from the screen's for the second
 * player.
 */
using Quillbeam.Client.Match;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>
/// The tests lean on the default arrangement: for the first player, own pieces stand on (5, 0), (5,
/// 3), (5, 4) and (5, 8), and the squares in front of them in row 4 are free.
/// </summary>
[Collection("client")]
public class MovementTests
{
    /// <summary>
    /// Position is the player's side, 0 or 1, and the other side is 1 minus it: position 0 with
    /// myTurn false hands the turn to side 1.
    /// </summary>
    private static Tests.Harness.ClientHarness InGame(int position = 0, bool myTurn = true)
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), position);
        Play.TurnTimer(Turn(myTurn ? position : 1 - position, 30000));
        return h;
    }

    [Fact]
    public void DestinationsAreListedUpLeftRightDown()
    {
        InGame();
        // A lone piece in the corner; its two neighbours are free.
        Cell(0, 0).Tag = CellLook.Player;
        // Up and left of the corner lie off the board, so just right (0, 1) and down (1, 0)
        // remain, in that order.
        Board.MovementPosiblity(0, 0);
        Assert.Equal(new[] { Cell(0, 1), Cell(1, 0) }, Board.move_Posibility_Array);
        Board.MovementPosiblity(4, 4);
        // The filter states the rule that own pieces block: (5, 4) holds one and drops out. The
        // next assertion spells out the three squares left, so the filter cannot hide a wrong
        // result.
        Assert.Equal(new[] { Cell(3, 4), Cell(4, 3), Cell(4, 5), Cell(5, 4) }.Where(c => c.Tag != CellLook.Player), Board.move_Posibility_Array);
        Assert.Equal(new[] { Cell(3, 4), Cell(4, 3), Cell(4, 5) }, Board.move_Posibility_Array);
        Assert.All(Board.move_Posibility_Array, c => Assert.Equal(CellLook.Highlight, c.Tint));
        // The earlier destinations lost their highlight and their flag.
        Assert.Equal(CellLook.Hidden, Cell(0, 1).Tint);
        Assert.False(Sel(0, 1).is_move_posibility);
    }

    /// <summary>
    /// The neighbours belong to the player, so the list is empty, yet the piece is still selected.
    /// </summary>
    [Fact]
    public void APieceBoxedInByItsOwnSideHasNoDestination()
    {
        var h = InGame();
        h.TapCell(6, 4);
        Assert.Same(Cell(6, 4), Board.Selected);
        Assert.Empty(Board.move_Posibility_Array);
        Assert.Equal(CellLook.Normal, Cell(6, 4).Tint);
    }

    [Fact]
    public void AMoveIsDrawnAtOnceAndSentWithNumbers()
    {
        var h = InGame();
        // Keeps the cell object itself: a move shifts the button to another place in the array,
        // and the check below expects this same object at (4, 4).
        var piece = Cell(5, 4);
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        var request = h.Socket.RequestsOf("TT").Single();
        // Compared as raw JSON, because squares sent as text would read ["5","4"] instead.
        Assert.Equal("[5,4]", request["data"]!["start"]!.ToJsonString());
        Assert.Equal("[4,4]", request["data"]!["move"]!.ToJsonString());
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Same(piece, Cell(4, 4));
        Assert.Equal((4, 4), ScreenSquare(piece));
        Assert.Equal("general5", Board.general_position_array[4, 4]);
        Assert.DoesNotContain(AllSquares(), s => Cell(s.m, s.n).Tint == CellLook.Highlight);
        Assert.Null(Board.Selected);
        Assert.Equal((5, 4, 4, 4), (Play.start_position_x, Play.start_position_y, Play.move_position_x, Play.move_position_y));
    }

    /// <summary>
    /// The harness is advanced after each tap before the ring is read. Picking another own piece
    /// carries the ring along, and moving hides it.
    /// </summary>
    [Fact]
    public void ThePiecePickedUpInPlayIsRingedUntilItMoves()
    {
        var h = InGame();
        var ring = h.Find("selection_ring");
        h.Advance();
        Assert.False(ring.ActiveSelf);
        h.TapCell(5, 4);
        h.Advance();
        Assert.True(ring.ActiveSelf);
        Assert.Equal(Cell(5, 4).WorldCenter, ring.WorldCenter);
        // The ring is the mark; the piece keeps its own tint.
        Assert.Equal(CellLook.Normal, Cell(5, 4).Tint);
        h.TapCell(5, 3);
        h.Advance();
        Assert.Equal(Cell(5, 3).WorldCenter, ring.WorldCenter);
        h.TapCell(4, 3);
        h.Advance();
        Assert.False(ring.ActiveSelf);
    }

    /// <summary>
    /// For the second player, server and screen squares convert by (7 - m, 8 - n): screen (5, 4)
    /// gives 7 - 5 = 2 and 8 - 4 = 4.
    /// </summary>
    [Fact]
    public void TheSecondPlayerSendsServerSquares()
    {
        var h = InGame(position: 1);
        // Screen (5, 4) is server (2, 4); the square in front of it, screen (4, 4), is server (3, 4).
        h.Tap(Cell(2, 4));
        h.Tap(Cell(3, 4));
        Assert.Equal(((2, 4), (3, 4)), h.LastMove());
        Assert.Equal((4, 4), ScreenSquare(Cell(3, 4)));
    }

    [Fact]
    public void OutOfTurnAnOwnPieceOnlyAsksToWait()
    {
        var h = InGame(myTurn: false);
        h.TapCell(5, 4);
        Assert.True(h.Log.Has("notice: Wait for Your Turn"));
        Assert.Null(Board.Selected);
        // An enemy piece followed by a free square must not add up to a move either.
        h.TapCell(2, 4);
        h.TapCell(4, 4);
        Assert.Empty(h.Socket.RequestsOf("TT"));
    }

    /// <summary>
    /// Losing the turn clears the highlight but keeps the selection and its destinations, so once
    /// the turn is back a single tap on (4, 4) sends the move.
    /// </summary>
    [Fact]
    public void ASelectionOutlivesATurnChangeAndItsDestinationsStillWork()
    {
        var h = InGame();
        h.TapCell(5, 4);
        Play.TurnTimer(Turn(1, 30000));
        Assert.Same(Cell(5, 4), Board.Selected);
        Assert.NotEqual(CellLook.Highlight, Cell(4, 4).Tint);
        h.TapCell(4, 4);
        Assert.False(h.Log.Has("notice: Wait for your turn"));
        Assert.Empty(h.Socket.RequestsOf("TT"));
        Play.TurnTimer(Turn(0, 30000));
        h.TapCell(4, 4);
        Assert.Single(h.Socket.RequestsOf("TT"));
    }

    [Fact]
    public void ASecondOwnPieceTakesTheHighlightOver()
    {
        var h = InGame();
        h.TapCell(5, 0);
        h.TapCell(5, 8);
        Assert.Same(Cell(5, 8), Board.Selected);
        // Column 8 is the right edge, and the squares to the left and below hold own pieces, which
        // leaves only the one in front.
        Assert.Equal(new[] { Cell(4, 8) }, Board.move_Posibility_Array);
        Assert.False(Sel(4, 0).is_move_posibility);
    }

    /// <summary>
    /// No answer and no turn change arrive between the two moves. Sending a move does not end the
    /// turn on the client, so both requests go out.
    /// </summary>
    [Fact]
    public void TheBoardDoesNotBlockASecondMoveBeforeTheAnswer()
    {
        var h = InGame();
        h.TapCell(5, 0);
        h.TapCell(4, 0);
        h.TapCell(5, 8);
        h.TapCell(4, 8);
        Assert.Equal(2, h.Socket.RequestsOf("TT").Count());
    }
}
