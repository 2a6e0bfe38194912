using Quillbeam.Client.Match;
using Quillbeam.Client.Device;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>The seconds in the turn ring, the warning of a running-out own turn and its tick, on the manual clock.</summary>
[Collection("client")]
public class TurnDigitsTests
{
    [Fact]
    public void TheRingOfTheSideToMoveCountsDownWholeSecondsFromTheLastTurn()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        h.Push("ST", "1", Turn(0, 30000));
        Assert.Equal("30", Play.txt_user_clock.Text);
        Assert.Equal("", Play.txt_opponent_clock.Text);
        Assert.False(Play.txt_user_ring_caption!.ActiveSelf);
        h.Advance(0.9f);
        Assert.Equal("30", Play.txt_user_clock.Text);
        h.Advance(0.2f);
        Assert.Equal("29", Play.txt_user_clock.Text);
        h.Advance(20f);
        Assert.Equal("9", Play.txt_user_clock.Text);

        // The next turn is the opponent's: his ring counts, ours shows its caption again.
        h.Push("ST", "1", Turn(1, "45000"));
        Assert.Equal("", Play.txt_user_clock.Text);
        Assert.Equal("45", Play.txt_opponent_clock.Text);
        Assert.True(Play.txt_user_ring_caption.ActiveSelf);

        // A verdict empties both rings and their digits; a turn that runs out shows none either.
        h.Push("TT", "1", Verdict("win", 1, (2, 0), (3, 0)));
        Assert.Equal(("", ""), (Play.txt_user_clock.Text, Play.txt_opponent_clock.Text));
        h.Push("ST", "1", Turn(0, 2000));
        h.Advance(2.1f);
        Assert.Equal("", Play.txt_user_clock.Text);
    }

    [Fact]
    public void ARunningTurnSleepsTheLoopUntilItsRingOrDigitsNextChangeAndKeepsTime()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        h.Push("ST", "1", Turn(0, 60000));
        h.Engine.Drawn();
        // The loop sleeps as long as asked each time (as the window does when nothing else happens).
        var (slept, wakes, draws) = (0.0, 0, 0);
        while (slept < 10.5)
        {
            // As the window: a frame at the display's rate while something runs by itself (a timer
            // due now), otherwise a sleep for as long as the scene asks.
            var wait = h.Engine.Animating ? 1 / 60.0 : h.Engine.UntilNextChange()!.Value;
            Assert.InRange(wait, 0, 0.5 + 0.01);
            h.App.Tick((float)wait, new InputFrame { Pointer = new System.Numerics.Vector2(-1, -1) });
            wakes++;
            if (h.Engine.RedrawWanted) draws++;
            h.Engine.Drawn();
            slept += wait;
        }
        // Two ring steps a second, the digits on the same beat: some 21 drawn wakes, not 630 frames
        // (the screen's own timers wake it a few times more).
        Assert.InRange(draws, 20, 22);
        Assert.InRange(wakes, draws, draws + 12);
        // In time: the digits and the ring show what the time slept says (the turn began a frame before).
        var elapsed = slept + Harness.ClientHarness.Frame;
        Assert.Equal(((int)Math.Ceiling(60 - elapsed - 1e-3)).ToString(), Play.txt_user_clock.Text);
        Assert.Equal(Math.Ceiling((1 - elapsed / 60) * ImageNode.FillSteps - 1e-2) / ImageNode.FillSteps, Play.img_user_turn.DrawnFill, 3);
    }

    [Fact]
    public void TheLastTenSecondsOfTheOwnTurnWarnAndTickOnceASecond()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 1);
        h.Push("ST", "1", Turn(1, 15000));
        h.Audio.Played.Clear();
        h.Advance(4.9f);
        Assert.False(Play.LowOnTime);
        Assert.Equal(Play.user_ring_light, Play.img_user_turn.Tint);
        Assert.DoesNotContain("clock_tick", h.Audio.Played);

        h.Advance(0.2f);
        Assert.True(Play.LowOnTime);
        Assert.Equal("10", Play.txt_user_clock.Text);
        Assert.Equal(PlayingScreenScript.LowTimeColour, Play.img_user_turn.Tint);
        Assert.Equal(PlayingScreenScript.LowTimeColour, Play.txt_user_clock.Color);
        h.Advance(10f);
        // One tick each for 10 down to 1, none when the ring is empty.
        Assert.Equal(10, h.Audio.Played.Count(c => c == "clock_tick"));
        Assert.Equal("", Play.txt_user_clock.Text);
        Assert.False(Play.LowOnTime);

        // A new turn with time to spare looks as before.
        h.Push("ST", "1", Turn(1, 15000));
        Assert.Equal(Play.user_ring_light, Play.img_user_turn.Tint);
    }

    [Fact]
    public void TheOpponentsLastSecondsDoNotWarnAndTheSoundSwitchSilencesTheTick()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        h.Push("ST", "1", Turn(1, 8000));
        h.Audio.Played.Clear();
        h.Advance(3f);
        Assert.False(Play.LowOnTime);
        Assert.Equal(Play.opponent_ring_light, Play.txt_opponent_clock.Color);

        SoundManagerScript.instance.SetSoundSwitch(false);
        h.Push("ST", "1", Turn(0, 8000));
        h.Advance(3f);
        Assert.True(Play.LowOnTime);
        Assert.Empty(h.Audio.Played);
    }
}
