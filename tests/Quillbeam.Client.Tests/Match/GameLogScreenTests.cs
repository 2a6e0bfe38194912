using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Lobby;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>The game log and the fallen pieces on the match screen, fed by the server's messages through the dispatcher.</summary>
[Collection("client")]
public class GameLogScreenTests
{
    private static List<string> Rows() => Play.log_Panel.Rows.Select(r => ((TextNode)r.Find("log_text")!).Text).ToList();

    private static string Reveal(int row) => ((TextNode)Play.log_Panel.Rows[row].Find("log_reveal")!).Text;

    [Fact]
    public void EveryVerdictIsALineTheLastHighlightedAndTheRevealAddsWhatTheOpponentsPiecesWere()
    {
        // The second player, on a server that keeps the opponent's ranks back until the end.
        var h = NewClient();
        var referee = Referee.WithDefaults();
        h.DeployAnswered();
        h.Push("QV", "1", referee.StartPayload(OtherId, OwnId, viewer: 1));
        Assert.True(Play.fallen_Tray.Node.ActiveInHierarchy);
        Assert.Empty(Rows());

        // Seen from side 1's chair the board is turned: server (5, 3) is his f6.
        h.Push("TT", "1", referee.Move(0, (5, 3), (4, 3)));  // their captain steps forward
        h.Push("TT", "1", referee.Move(1, (2, 0), (3, 0)));  // our private steps forward
        h.Push("TT", "1", referee.Move(0, (4, 3), (3, 3)));
        h.Push("TT", "1", referee.Move(0, (3, 3), (2, 3)));  // the captain attacks our major and falls
        h.Push("TT", "1", referee.Move(0, (5, 0), (4, 0)));  // their private steps forward

        Assert.Equal(new[]
        {
            "A piece moved from f6 to f5",
            "Your Private moved from i3 to i4",
            "A piece moved from f5 to f4",
            "A piece fell attacking your Major on f3",
            "A piece moved from i6 to i5",
        }, Rows());
        Assert.Equal(4, Play.gameLog.Highlight);
        Assert.Equal(Theme.Accent.WithAlpha(0.18f), ((ImageNode)Play.log_Panel.Rows[4]).Tint);
        Assert.Equal(Color4.Clear, ((ImageNode)Play.log_Panel.Rows[3]).Tint);
        // Nothing tells an opponent rank before the reveal.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("", Reveal(i)));
        Assert.Empty(Play.gameLog.Fallen().Own);
        Assert.Equal("none yet", ((TextNode)h.Find("txt_own_fallen_none")).Text);
        Assert.True(h.Find("txt_own_fallen_none").ActiveInHierarchy);
        Assert.Equal("1 piece removed", ((TextNode)h.Find("txt_opponent_removed")).Text);

        h.Push("WD", "1", new JsonObject
        {
            ["result"] = "fulllose", ["user"] = new JsonObject { ["position"] = 1 }, ["reason"] = "surrender", ["reveal"] = referee.Reveal(1),
        });
        Assert.Equal("You lost: you surrendered", Rows()[^1]);
        Assert.Equal(4, Play.gameLog.Highlight);
        h.Tap("btn_result_close");

        // The private still stands, so its lines learn what it was; the captain fell unseen.
        Assert.Equal("their Private", Reveal(4));
        Assert.Equal("", Reveal(0));
        Assert.Equal("", Reveal(3));
        // His fallen: his army less what was left of it.
        Assert.Equal("pieces/faces/captain.png", ((ImageNode)h.Find("tray_opponent_captain")).Picture!.Source);

        h.Tap("exit_Button");
        Assert.Empty(Play.gameLog.Entries);
        Assert.False(Play.fallen_Tray.Node.ActiveSelf);
    }

    [Fact]
    public void TheTrayCountsTheOpponentsRemovedAsBacksAndShowsTheirFacesAfterTheReveal()
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        h.StartGame(referee, 0);
        // Our major walks up the f column and takes what stands on their f3: their captain.
        h.Push("TT", "1", referee.Move(0, (5, 5), (4, 5)));
        h.Push("TT", "1", referee.Move(0, (4, 5), (3, 5)));
        h.Push("TT", "1", referee.Move(0, (3, 5), (2, 5)));
        Assert.Equal("Your Major took a piece on f6", Rows()[^1]);
        Assert.Equal(1, Play.gameLog.Fallen().OpponentCount);
        Assert.Equal("1 piece removed", ((TextNode)h.Find("txt_opponent_removed")).Text);
        Assert.Equal("pieces/back.png", ((ImageNode)h.Find("tray_opponent_back")).Picture!.Source);
        Assert.Equal("", Reveal(2));

        h.Push("WD", "1", WinnerDeclared("fullwin", 0));
        h.Tap("btn_result_close");
        // The start board told every kind (a server that does not keep them back): the line knew its piece.
        Assert.Equal("their Captain", Reveal(2));
        Assert.Equal("pieces/faces/captain.png", ((ImageNode)h.Find("tray_opponent_captain")).Picture!.Source);
        Assert.Single(Play.fallen_Tray.Node.Children, n => n is ImageNode && n.Name.StartsWith("tray_opponent_", StringComparison.Ordinal) && n.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AResumedGameHasItsLogToldAgainAndGoesOnAsARunningGame(bool withOpening)
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        var opening = referee.StartPayload(OwnId, OtherId, viewer: 0);
        var moves = new JsonArray(referee.Move(0, (5, 4), (4, 4)), referee.Move(1, (2, 4), (3, 4)));
        var resume = new JsonObject
        {
            ["player"] = opening["player"]!.DeepClone(), ["position"] = "0", ["board"] = referee.StartPayload(OwnId, OtherId, viewer: 0)["board"]!.DeepClone(),
            ["turn"] = "0", ["timer"] = 42_000, ["moves"] = moves, ["last"] = moves[1]!.DeepClone(),
        };
        if (withOpening) resume["start"] = opening["board"]!.DeepClone();
        h.Push("RESUME", "1", resume);

        // Without the opening only the board as it stands is known: the log starts from there.
        Assert.Equal(withOpening ? new[] { "Your Five-star General moved from e3 to e4", "A piece moved from e6 to e5" } : Array.Empty<string>(), Rows());
        Assert.True(Play.fallen_Tray.Node.ActiveInHierarchy);
        Assert.False(h.App.CloseRequested());
        h.Tap("btn_leave_keep");

        h.Push("TT", "1", referee.Move(0, (4, 4), (3, 4)));
        Assert.Equal("Both pieces fell on e5 (your Five-star General)", Rows()[^1]);
        Assert.Equal(("general5", 1), Play.gameLog.Fallen().Own.Single());
    }

    [Fact]
    public void TheComputersCardShowsNoStarLit()
    {
        var h = NewClient();
        h.DeployAnswered();
        var start = Referee.WithDefaults().StartPayload(OwnId, OtherId);
        start["player"]![1]!["name"] = "Computer";
        start["player"]![1]!["ranking"] = 0;
        h.Push("QV", "1", start);
        Assert.All(Play.opponent_ratingStartArray, s => Assert.Equal(PictureRules.UnlitStar, s.Tint));
        Assert.NotEqual(PictureRules.UnlitStar, PictureRules.LitStar);
    }
}
