/*
 * Tests the rules of play on Referee alone, without service, clock or pushes. Squares are (row,
 * column) on a board of 8 rows by 9 columns; side 0 heads for row 0 and side 1 for row 7.
 * Boards.Position sets up just the pieces a case needs, with side 0 to move, then Check asks
 * whether a move is allowed and Play carries it out. A MoveVerdict holds the result as seen by the
 * mover, the winning side or -1 while the game goes on, and whether a flag won by reaching the far
 * row.
 */
using Quillbeam.Rules;
using static Quillbeam.Rules.PieceKind;

namespace Quillbeam.Server.Tests.Game;

public class RefereeTests
{
    private static Square Sq(int r, int c) => new(r, c);

    [Fact]
    public void Position_1_deploys_turned_by_half_a_turn()
    {
        // Both sides deploy as if seated at the bottom, so side 1's square (r, c) lands on (7 − r,
        // 8 − c): (6, 0) becomes (1, 8).
        var referee = new Referee(Boards.Default(), Boards.Default());
        Assert.Equal(new Piece(Flag, 0), referee[Sq(7, 4)]);
        Assert.Equal(new Piece(Flag, 1), referee[Sq(0, 4)]);
        Assert.Equal(new Piece(Spy, 1), referee[Sq(1, 8)]);  // screen (6, 0) of position 1
        Assert.Equal(new Piece(Private, 1), referee[Sq(0, 7)]); // screen (7, 1)
        Assert.True(referee[Sq(3, 3)].IsEmpty);
        Assert.Equal(0, referee.Turn);
    }

    /// <summary>
    /// Each row gives the side, the from square, the to square and the message, and relies on the
    /// position built in the test below. The first row names an empty square yet expects the turn
    /// message, so the turn is judged before the piece.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> Refusals => new()
    {
        { 1, 2, 0, 3, 0, "Wait for your turn" },
        { 1, 4, 4, 3, 4, "Wait for your turn" },   // side 1's own piece while it is side 0's turn
        { 0, 4, 4, 3, 4, "Move one of your own pieces" }, // the opponent's piece
        { 0, 3, 3, 2, 3, "Move one of your own pieces" }, // an empty square
        { 0, 5, 4, 3, 4, "A piece moves one square up, down, left or right" },
        { 0, 5, 4, 5, 4, "A piece moves one square up, down, left or right" }, // standing still
        { 0, 5, 4, 4, 5, "A piece moves one square up, down, left or right" }, // diagonal
        { 0, 5, 4, 5, 5, "You cannot move onto your own piece" },
        { 0, 7, 8, 8, 8, "That square is not on the board" },
        { 0, -1, 0, 0, 0, "That square is not on the board" },
        { 0, 5, 8, 5, 9, "That square is not on the board" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Illegal_moves_are_refused_and_change_nothing(int side, int fr, int fc, int tr, int tc, string message)
    {
        var referee = Boards.Position((5, 4, General5, 0), (5, 5, Major, 0), (4, 4, Private, 1), (7, 8, Flag, 0), (0, 4, Flag, 1));
        // Check only answers; turn and pieces must be the same afterwards, or a refused request
        // would alter the game.
        Assert.Equal(message, referee.Check(side, Sq(fr, fc), Sq(tr, tc)));
        Assert.Equal(0, referee.Turn);
        Assert.Equal(new Piece(General5, 0), referee[Sq(5, 4)]);
        Assert.Equal(new Piece(Private, 1), referee[Sq(4, 4)]);
    }

    [Fact]
    public void Ordinary_moves_and_challenges_report_from_the_mover_and_pass_the_turn()
    {
        // Several separate duels share one board, and the moves alternate between the sides
        // because each Play passes the turn.
        var referee = Boards.Position(
            (5, 4, General5, 0), (4, 4, Private, 1), (7, 0, Flag, 0), (0, 0, Flag, 1),
            (5, 0, Sergeant, 0), (4, 0, Spy, 1), (2, 2, Major, 1), (3, 2, Major, 0));

        Assert.Equal(new MoveVerdict(MoveResult.Win, -1, false), referee.Play(Sq(5, 4), Sq(4, 4)));
        Assert.Equal(new Piece(General5, 0), referee[Sq(4, 4)]);
        Assert.True(referee[Sq(5, 4)].IsEmpty);
        Assert.Equal(1, referee.Turn);

        Assert.Equal(MoveResult.Win, referee.Play(Sq(4, 0), Sq(5, 0)).Result); // spy takes the sergeant
        Assert.Equal(new Piece(Spy, 1), referee[Sq(5, 0)]);

        // Equal ranks remove each other, so both squares end up empty.
        Assert.Equal(MoveResult.Draw, referee.Play(Sq(3, 2), Sq(2, 2)).Result);
        Assert.True(referee[Sq(3, 2)].IsEmpty);
        Assert.True(referee[Sq(2, 2)].IsEmpty);

        // A step onto an empty square also reports Win, so Win alone does not mean that a piece
        // was taken.
        Assert.Equal(MoveResult.Win, referee.Play(Sq(5, 0), Sq(6, 0)).Result);
        Assert.Equal(MoveResult.Win, referee.Play(Sq(4, 4), Sq(4, 3)).Result);
        Assert.False(referee.IsOver);
    }

    [Fact]
    public void The_defender_that_wins_stays_and_the_attacker_is_gone()
    {
        var referee = Boards.Position((5, 4, General5, 0), (4, 4, Spy, 1), (7, 0, Flag, 0), (0, 0, Flag, 1));
        Assert.Equal(MoveResult.Lose, referee.Play(Sq(5, 4), Sq(4, 4)).Result);
        Assert.True(referee[Sq(5, 4)].IsEmpty);
        Assert.Equal(new Piece(Spy, 1), referee[Sq(4, 4)]);
    }

    [Fact]
    public void Taking_the_flag_wins_at_once()
    {
        var referee = Boards.Position((1, 4, Private, 0), (0, 4, Flag, 1), (7, 0, Flag, 0));
        var verdict = referee.Play(Sq(1, 4), Sq(0, 4));
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 0, false), verdict);
        Assert.True(referee.IsOver);
        // Square (0, 0) is empty, yet the message is about the end: a finished game is checked
        // before the piece.
        Assert.Equal("The game is over", referee.Check(1, Sq(0, 0), Sq(0, 1)));
    }

    [Fact]
    public void A_flag_that_attacks_another_piece_falls_and_loses()
    {
        var referee = Boards.Position((4, 4, Flag, 0), (3, 4, Private, 1), (0, 0, Flag, 1));
        // FullLose describes the mover, side 0, so the winner is side 1.
        Assert.Equal(new MoveVerdict(MoveResult.FullLose, 1, false), referee.Play(Sq(4, 4), Sq(3, 4)));
        Assert.True(referee.IsOver);
    }

    [Fact]
    public void A_flag_that_attacks_the_flag_wins()
    {
        // The attacking flag wins here, the exception to the rule that an attacking flag falls.
        var referee = Boards.Position((4, 4, Flag, 0), (3, 4, Flag, 1));
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 0, false), referee.Play(Sq(4, 4), Sq(3, 4)));
    }

    [Fact]
    public void A_flag_reaching_the_far_row_with_no_enemy_beside_it_wins_at_once()
    {
        // Side 1's pieces stand at (0, 8) and (2, 0), neither of them next to (0, 4), so the
        // arrival cannot be answered.
        var referee = Boards.Position((1, 4, Flag, 0), (0, 8, Flag, 1), (2, 0, Private, 1));
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 0, true), referee.Play(Sq(1, 4), Sq(0, 4)));
    }

    [Fact]
    public void Position_1_flag_arrives_on_row_7()
    {
        var referee = Boards.Position((0, 0, Flag, 0), (6, 3, Flag, 1), (3, 3, Private, 0));
        // Side 0 moves first, so a spare step is needed to hand the turn to side 1.
        referee.Play(Sq(3, 3), Sq(3, 4));
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 1, true), referee.Play(Sq(6, 3), Sq(7, 3)));
    }

    [Fact]
    public void A_flag_arriving_beside_an_enemy_wins_if_it_still_stands_after_the_next_move()
    {
        var referee = Boards.Position((1, 4, Flag, 0), (0, 5, Private, 1), (0, 8, Flag, 1), (4, 0, Major, 1));
        // The private on (0, 5) could take the flag on (0, 4), so the arrival counts as an
        // ordinary move and the win has to wait for one reply.
        Assert.Equal(new MoveVerdict(MoveResult.Win, -1, false), referee.Play(Sq(1, 4), Sq(0, 4)));
        Assert.False(referee.IsOver);
        // the opponent moves elsewhere: the waiting flag wins after that move
        Assert.Equal(new MoveVerdict(MoveResult.Win, 0, true), referee.Play(Sq(4, 0), Sq(4, 1)));
        Assert.True(referee.IsOver);
    }

    [Fact]
    public void A_waiting_flag_that_is_taken_loses()
    {
        var referee = Boards.Position((1, 4, Flag, 0), (0, 5, Private, 1), (0, 8, Flag, 1));
        referee.Play(Sq(1, 4), Sq(0, 4));
        // The last field is false because the win comes from taking the flag, not from reaching
        // the far row.
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 1, false), referee.Play(Sq(0, 5), Sq(0, 4)));
    }

    [Fact]
    public void A_move_that_wins_outright_is_judged_before_the_waiting_flag()
    {
        // Side 0's flag waits on row 0; side 1's flag arrives safely on row 7 with its reply.
        var referee = Boards.Position((1, 4, Flag, 0), (0, 5, Private, 1), (6, 0, Flag, 1));
        referee.Play(Sq(1, 4), Sq(0, 4));
        // Side 0's only piece is far from (7, 0), so side 1's arrival wins at once, before the
        // waiting flag on (0, 4) is counted.
        Assert.Equal(new MoveVerdict(MoveResult.FullWin, 1, true), referee.Play(Sq(6, 0), Sq(7, 0)));
    }
}
