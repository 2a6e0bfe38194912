/*
 * Pushes RANKING answers at a client and checks the rows built from them under ranking_Parent. An
 * accepted answer clears the old rows, then makes one row per entry, filling in the name, the
 * stars and the win text in that order. A bad entry therefore leaves a half-filled row and ends
 * the filling. Rows and Lit read the live scene through the static screen instance, so a client
 * must exist before they are called.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class RankingTests
{
    /// <summary>
    /// Ranking and win are plain JSON nodes so that a test can send either a number or text.
    /// </summary>
    private static JsonObject Entry(string name, JsonNode? ranking, JsonNode? win, string pp = "image/avatar/default_avatar.png") =>
        new() { ["name"] = name, ["pp"] = pp, ["ranking"] = ranking, ["win"] = win };

    private static void Answer(ClientHarness h, params JsonObject[] entries) =>
        h.Push("RANKING", "1", new JsonObject { ["list"] = new JsonArray(entries) });

    /// <summary>
    /// Reads the tree afresh on each call; a list taken before an answer still holds the replaced
    /// rows.
    /// </summary>
    private static List<PlayerRankingScript> Rows() =>
        RankingScreenScript.instance.ranking_Parent.Children.Select(r => r.GetBehaviour<PlayerRankingScript>()!).ToList();

    private static int Lit(PlayerRankingScript row) => row.ratingStartArray_ranking.Count(s => s.Tint == ProfileDisplay.LitStar);

    [Fact]
    public void RowsShowEachEntryInTheServersOrder()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.ranking_Screen.SetActive(true);
        // Numbers and numeric text are mixed on purpose. Ranking 40 is capped at five stars, while
        // the win value is shown as it comes, so "lots" is no error.
        Answer(h, Entry("Zed", 5, "12", "https://cdn.test/z.png"), Entry("Amy", "0", 3), Entry("Kim", 40, "lots"));
        h.Advance();

        var rows = Rows();
        Assert.Equal(new[] { "Zed", "Amy", "Kim" }, rows.Select(r => r.user_Name.Text));
        Assert.Equal(new[] { "12", "3", "lots" }, rows.Select(r => r.txt_win.Text));
        Assert.Equal(new[] { 5, 0, 5 }, rows.Select(Lit));
        // One download per row, in row order; the two relative addresses get the site base in
        // front.
        Assert.Equal(new[] { "https://cdn.test/z.png", "http://site.test/image/avatar/default_avatar.png", "http://site.test/image/avatar/default_avatar.png" },
            h.Downloader.Requested.TakeLast(3));
        // Rows are laid out one under the other, each with its own parts.
        Assert.True(rows[1].Node.Position.Y > rows[0].Node.Position.Y);
        Assert.NotSame(rows[0].user_Name, rows[1].user_Name);
        // The template's own label stays empty, which shows that the names were written to copies.
        Assert.Empty(h.Ranking.ranking_Prefab.Find<TextNode>("user_Name")!.Text);
    }

    [Fact]
    public void AnEmptyListSaysWhyAndARowPutsTheSentenceAway()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.ranking_Screen.SetActive(true);
        Answer(h);
        Assert.True(h.Ranking.txt_Empty!.ActiveInHierarchy);
        Assert.Equal(RankingScreenScript.EmptyText, h.Ranking.txt_Empty.Text);
        Answer(h, Entry("Amy", 2, "3"));
        Assert.False(h.Ranking.txt_Empty.ActiveInHierarchy);
    }

    [Fact]
    public void ABadEntryStopsTheFillingAndKeepsTheRowsBefore()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.preloader.SetActive(true);
        // "x" is not a number, so the second row has its name but no win text, and the third row
        // is never made.
        Answer(h, Entry("Amy", 2, "3"), Entry("Bad", "x", "1"), Entry("Never", 1, "1"));
        Assert.True(h.HandlerStopped("RANKING"));
        var rows = Rows();
        Assert.Equal(new[] { "Amy", "Bad" }, rows.Select(r => r.user_Name.Text));
        Assert.Equal("", rows[1].txt_win.Text);

        // With no win key the star is still lit, because the ranking is applied first. The single
        // row also shows that the two earlier ones were cleared.
        var noWin = new JsonObject { ["name"] = "NoWin", ["pp"] = "", ["ranking"] = 1 };
        Answer(h, noWin);
        Assert.Equal(1, Lit(Assert.Single(Rows())));
    }

    [Fact]
    public void EachAnswerReplacesTheRowsOfTheLast()
    {
        var h = LobbyHarness.NewClient();
        Answer(h, Entry("A", 1, "1"), Entry("B", 1, "1"));
        Answer(h, Entry("C", 1, "1"));
        Assert.Equal(new[] { "C" }, Rows().Select(r => r.user_Name.Text));
        Answer(h);
        Assert.Empty(Rows());
        Answer(h, Entry("D", 1, "1"));
        var replaced = Rows()[0].img_Pp;
        // An accepted answer without a list still clears the rows, so the picture node held above
        // is destroyed before its download completes.
        h.Push("RANKING", "1", new JsonObject());
        // A picture that arrives for a row already replaced is dropped.
        h.Downloader.CompleteAll();
        Assert.True(replaced.Destroyed);
        Assert.Empty(Rows());

        // A refusal keeps the rows.
        Answer(h, Entry("E", 1, "1"));
        h.Push("RANKING", "0", new JsonObject { ["msg"] = "Try again later" });
        Assert.Equal(new[] { "E" }, Rows().Select(r => r.user_Name.Text));
    }
}
