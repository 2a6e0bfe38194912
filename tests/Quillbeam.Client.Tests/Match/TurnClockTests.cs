/*
 * Drives the turn countdown of the playing screen on a manual clock. Most tests hand a turn to
 * TurnTimer, move time on with Advance and read the fill of the two rings: img_coolingDown is the
 * ring of the side to move, and its fill falls from 1 to 0 over the turn length. Play and Board
 * come from MatchKit and show the client made by NewClient, so that call comes first in each test.
 * Turn lengths are sent in milliseconds and kept in seconds.
 */
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class TurnClockTests
{
    [Fact]
    public void TheOwnRingRunsDownOverTheTurnAndTheOtherKeepsItsFill()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        // A fill that is neither full nor empty, so a change to the idle ring would show.
        Play.img_opponent_turn.FillAmount = 0.4f;
        Play.TurnTimer(Turn("0", 30000));
        Assert.Equal("0", Play.turn);
        Assert.Equal(30f, Play.waitTime);
        Assert.Same(Play.img_user_turn, Play.img_coolingDown);
        Assert.Equal(1f, Play.img_user_turn.FillAmount);
        h.Advance(15f);
        Assert.InRange(Play.img_user_turn.FillAmount, 0.49f, 0.51f);
        Assert.Equal(0.4f, Play.img_opponent_turn.FillAmount);
        // 15 s and 15.1 s add up to 30.1 s, just past the end: the fill must stop at 0 and the
        // countdown must switch itself off.
        h.Advance(15.1f);
        Assert.Equal(0f, Play.img_user_turn.FillAmount);
        Assert.False(Play.coolingDown);
    }

    [Fact]
    public void AHintSaysWhoseTurnItIsUntilTheGameEnds()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 1);
        Assert.Equal("", Play.txt_turn_hint!.Text);
        // Pushed as a message, so the hint is tested through the dispatcher and not by a direct
        // TurnTimer call.
        h.Push("ST", "1", Turn(1, 30000));
        Assert.Equal(PlayingScreenScript.YourTurnHint, Play.txt_turn_hint.Text);
        h.Push("ST", "1", Turn(0, 30000));
        Assert.Equal(PlayingScreenScript.TheirTurnHint, Play.txt_turn_hint.Text);
        h.Push("WD", "1", WinnerDeclared("draw", 0));
        Assert.Equal("", Play.txt_turn_hint.Text);
    }

    [Fact]
    public void TheRunningDownDoesNotDependOnTheFrameRate()
    {
        var h = NewClient();
        // No game is started here, and side 1 then counts as the opponent. One second of ten
        // leaves 1 - 1/10 = 0.9.
        Play.TurnTimer(Turn(1, 10000));
        // Ten frames of a tenth of a second each are one second.
        for (var i = 0; i < 10; i++) h.App.Tick(0.1f, new InputFrame { Pointer = new(-1, -1) });
        Assert.InRange(Play.img_opponent_turn.FillAmount, 0.899f, 0.901f);
    }

    [Fact]
    public void TheSecondPlayersTurnIsNamedByANumber()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 1);
        Play.TurnTimer(Turn(1, 30000));
        Assert.Same(Play.img_user_turn, Play.img_coolingDown);
        Assert.True(Play.IsMyTurn);
    }

    [Fact]
    public void AVerdictEmptiesBothRingsUntilTheNextTurn()
    {
        var h = NewClient();
        Play.TurnTimer(Turn(0, 30000));
        h.Advance(3f);
        Play.img_opponent_turn.FillAmount = 0.7f;
        Play.UpdateTurnAnimation();
        Assert.Equal(0f, Play.img_user_turn.FillAmount);
        Assert.Equal(0f, Play.img_opponent_turn.FillAmount);
        // Time goes on after the verdict to show that the stopped countdown does not write to the
        // ring again.
        h.Advance(1f);
        Assert.Equal(0f, Play.img_user_turn.FillAmount);
        Assert.False(Play.coolingDown);
    }

    [Fact]
    public void ASecondTurnForTheSameSideRefillsWithTheNewLength()
    {
        var h = NewClient();
        Play.TurnTimer(Turn(0, 30000));
        h.Advance(10f);
        Play.TurnTimer(Turn(0, 5000));
        Assert.Equal(1f, Play.img_user_turn.FillAmount);
        // Half of the new 5 s gives 0.5; with the old 30 s still in force the ring would stand
        // near 0.92.
        h.Advance(2.5f);
        Assert.InRange(Play.img_user_turn.FillAmount, 0.49f, 0.51f);
    }

    [Fact]
    public void ATurnChangeTakesTheHighlightButKeepsTheSelection()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        Play.TurnTimer(Turn(0, 30000));
        // The tap selects the piece on (5, 0) and marks (4, 0) as a target. The turn change has to
        // hide the mark and leave the selection.
        h.TapCell(5, 0);
        Play.TurnTimer(Turn(1, 30000));
        Assert.Equal(CellLook.Hidden, Cell(4, 0).Tint);
        Assert.Same(Cell(5, 0), Board.Selected);
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("")]
    public void AnUnreadableTurnLengthChangesNothing(string timer)
    {
        NewClient();
        Play.TurnTimer(Turn(0, 30000));
        // The length must be read before any state changes: the exception leaves side 0 to move
        // and its countdown running.
        Assert.Throws<PayloadException>(() => Play.TurnTimer(Turn(1, timer)));
        Assert.Equal("0", Play.turn);
        Assert.True(Play.coolingDown);
    }

    [Fact]
    public void ATurnWithoutTimeShowsAnEmptyRing()
    {
        var h = NewClient();
        // A zero length cannot be used as a divisor for the fill, so the turn is recorded but no
        // countdown starts.
        Play.TurnTimer(Turn(0, 0));
        Assert.Equal("0", Play.turn);
        Assert.False(Play.coolingDown);
        Assert.Equal(0f, Play.img_user_turn.FillAmount);
        h.Advance(1f);
    }

    [Fact]
    public void TheOpponentRingCanTrailTheOwnOne()
    {
        NewClient();
        // An own fill of 0.5 puts the other ring at 0.45, and an own fill of 0 gives 0, not a
        // negative fill.
        Play.img_user_turn.FillAmount = 0.5f;
        Play.OpponentTurnAnimation();
        Assert.Equal(0.45f, Play.img_opponent_turn.FillAmount, 4);
        Play.img_user_turn.FillAmount = 0f;
        Play.OpponentTurnAnimation();
        Assert.Equal(0f, Play.img_opponent_turn.FillAmount);
    }

    [Fact]
    public void TheStandAloneCountdownRunsSevenSecondsOnce()
    {
        var h = NewClient();
        // The 0.2 must be overwritten by a full ring at the start, or half of the seven seconds
        // would not read 0.5.
        var image = h.Root.Add(new ImageNode("countdown") { FillAmount = 0.2f });
        var countdown = image.AddBehaviour(new TurnAnimationScript { cooldown = image });
        h.Advance(3.5f);
        Assert.InRange(image.FillAmount, 0.49f, 0.51f);
        h.Advance(4f);
        Assert.Equal(0f, image.FillAmount);
        Assert.False(countdown.coolingDown);
    }
}
