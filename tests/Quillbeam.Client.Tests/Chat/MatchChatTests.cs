/*
 * Checks the chat bubbles of the playing screen by pushing "TC" messages through the fake socket
 * and reading the scene afterwards. A test calls InAGame first, which builds the client and signs
 * in as "me", then uses Say or Push to deliver a message and Advance to move the manual clock. The
 * sender's id decides whether the player's or the opponent's area shows it. The screen is reached
 * through a static instance, so these tests share the "client" collection, which runs without
 * parallel tests.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Lobby;

namespace Quillbeam.Client.Tests.Chat;

[Collection("client")]
public class MatchChatTests
{
    private static PlayingScreenScript Match => PlayingScreenScript.instance;

    /// <summary>
    /// Signing in as "me" fixes the id that counts as the player's own. The match is entered by
    /// setting the screen and is_playing directly, so no server messages for starting a game are
    /// needed.
    /// </summary>
    private static ClientHarness InAGame()
    {
        var h = LobbyHarness.NewClient();
        h.SignIn(LobbyHarness.Profile(id: "me"));
        h.Ui.CloseAllScreens();
        h.Ui.Playing_screen.SetActive(true);
        h.Board.is_playing = true;
        return h;
    }

    /// <summary>
    /// Push also runs one frame, so the bubble is already up when this returns and its timers are
    /// one frame old.
    /// </summary>
    private static void Say(ClientHarness h, string userId, string msg) =>
        h.Push("TC", "1", new JsonObject { ["userId"] = userId, ["msg"] = msg });

    /// <summary>
    /// Only the signed-in id counts as the player's own. The empty id is still a sender, so it
    /// lands in the opponent's area.
    /// </summary>
    [Theory]
    [InlineData("me", true)]
    [InlineData("alias-7f", false)]
    [InlineData("", false)]
    public void TheSenderPicksTheArea(string userId, bool own)
    {
        var h = InAGame();
        Say(h, userId, "hello");
        Assert.Equal(own, Match.User_message_Area.ActiveInHierarchy);
        Assert.Equal(!own, Match.Opponent_message_Area.ActiveInHierarchy);
        Assert.Equal("hello", (own ? Match.txt_User_message_Area : Match.txt_Opponent_message_Area).Text);
    }

    [Fact]
    public void AMessageWithoutTextShowsNothing()
    {
        var h = InAGame();
        h.Push("TC", "1", new JsonObject { ["userId"] = "me" });
        Assert.False(Match.User_message_Area.ActiveInHierarchy);
        Assert.False(Match.Opponent_message_Area.ActiveInHierarchy);
        // Six seconds outlast a bubble's five, so something shown late or left behind by a timer
        // would be noticed.
        h.Advance(6f);
        Assert.False(Match.User_message_Area.ActiveInHierarchy);
    }

    [Fact]
    public void AnAreaFadesInAndHidesFiveSecondsLaterWhileItsBackgroundFadesOut()
    {
        // Counted from the message, the checks fall at about 0.37 s (faded in), 4.97 s (still up),
        // 5.07 s (hidden), 5.57 s (background half faded) and 6.17 s (fully faded). The
        // background's opacity goes on changing after its area is inactive.
        var h = InAGame();
        Say(h, "me", "hi");
        h.Advance(0.35f);
        Assert.Equal(1f, Match.User_message_Background.Opacity, 3);
        Assert.Equal(1f, Match.txt_User_message_Area.Opacity, 3);
        h.Advance(4.6f);
        Assert.True(Match.User_message_Area.ActiveSelf);
        h.Advance(0.1f);
        Assert.False(Match.User_message_Area.ActiveSelf);
        h.Advance(0.5f);
        Assert.InRange(Match.User_message_Background.Opacity, 0.3f, 0.7f);
        h.Advance(0.6f);
        Assert.Equal(0f, Match.User_message_Background.Opacity, 3);
    }

    [Fact]
    public void ASecondMessageReplacesTheBubbleAndIsShownItsOwnFiveSeconds()
    {
        var h = InAGame();
        Say(h, "alias", "one");
        h.Advance(3f);
        Say(h, "alias", "two");
        Assert.Equal("two", Match.txt_Opponent_message_Area.Text);
        // The first message's hide is called off: "two" stays past the first five seconds.
        h.Advance(2.2f);
        Assert.True(Match.Opponent_message_Area.ActiveSelf);
        // This ends about 4.9 s after "two", and the next step passes its five seconds.
        h.Advance(2.7f);
        Assert.True(Match.Opponent_message_Area.ActiveSelf);
        h.Advance(0.2f);
        Assert.False(Match.Opponent_message_Area.ActiveSelf);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void TheBubblesSitBesideTheCardsAndCoverNoControlNorTheSpeakersNameAndStars()
    {
        InAGame();
        var screen = UiActivity.instance.Playing_screen;
        var controls = new[] { "surrender_Button", "request_Draw_Button", "deploy_Button", "start_Button", "exit_Button", "more_option",
                "txt_user_name", "txt_Opponent_user_name", "user_card", "opponent_card", "board_frame" }
            .Concat(Enumerable.Range(0, 5).SelectMany(i => new[] { $"user_star_{i}", $"opponent_star_{i}" }))
            .Select(n => screen.Find(n)!).ToList();
        foreach (var area in new[] { Match.User_message_Area, Match.Opponent_message_Area })
        {
            foreach (var control in controls)
            {
                Assert.False(Overlap(area, control), $"{area.Name} covers {control.Name}");
            }
        }
        // Each stays next to its speaker: the opponent's under his card, the player's level with his.
        Assert.True(Inside(Match.Opponent_message_Area, screen.Find("game_log")!));
        Assert.True(Inside(Match.User_message_Area, screen.Find("fallen_tray")!));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one spanning 0
    /// to 100 and one starting at 100 are apart.
    /// </summary>
    private static bool Overlap(Node a, Node b)
    {
        var (p, q) = (a.WorldPosition, b.WorldPosition);
        return p.X < q.X + b.Size.X && q.X < p.X + a.Size.X && p.Y < q.Y + b.Size.Y && q.Y < p.Y + a.Size.Y;
    }

    /// <summary>
    /// Edges may coincide here, so a box that exactly fills the outer one is inside it.
    /// </summary>
    private static bool Inside(Node inner, Node outer)
    {
        var (p, q) = (inner.WorldPosition, outer.WorldPosition);
        return p.X >= q.X && p.Y >= q.Y && p.X + inner.Size.X <= q.X + outer.Size.X && p.Y + inner.Size.Y <= q.Y + outer.Size.Y;
    }

    [Fact]
    public void BothAreasRunOnTheirOwnTimers()
    {
        var h = InAGame();
        Say(h, "me", "mine");
        h.Advance(2f);
        Say(h, "them", "theirs");
        Assert.True(Match.User_message_Area.ActiveSelf && Match.Opponent_message_Area.ActiveSelf);
        // The player's bubble is now about 5.1 s old and the opponent's 3.1 s, so a shared timer
        // would hide both or neither.
        h.Advance(3.1f);
        Assert.False(Match.User_message_Area.ActiveSelf);
        Assert.True(Match.Opponent_message_Area.ActiveSelf);
        h.Advance(2f);
        Assert.False(Match.Opponent_message_Area.ActiveSelf);
    }

    [Fact]
    public void ARefusedMatchMessageOnlyShowsTheNotice()
    {
        var h = InAGame();
        // The push carries a full text and the player's own id, so only the status "0" keeps it
        // out of the bubbles.
        h.Push("TC", "0", new JsonObject { ["msg"] = "Your opponent has not arrived yet", ["userId"] = "me" });
        Assert.False(Match.User_message_Area.ActiveSelf);
        Assert.Equal(new[] { "Your opponent has not arrived yet" }, h.Notices());
    }

    [Theory]
    [InlineData("userId")]
    [InlineData("msg")]
    public void APushMissingAKeyShowsNothingAndSchedulesNothing(string missing)
    {
        var h = InAGame();
        var push = new JsonObject { ["userId"] = "me", ["msg"] = "x" };
        push.Remove(missing);
        // Taken before the push, so that a hide timer scheduled by a half-handled message would
        // show as a difference.
        var pending = h.Engine.Scheduler.Pending;
        h.Push("TC", "1", push);
        Assert.True(h.HandlerStopped("TC"));
        Assert.False(Match.User_message_Area.ActiveSelf);
        Assert.False(Match.Opponent_message_Area.ActiveSelf);
        Assert.Equal(pending, h.Engine.Scheduler.Pending);
    }
}
