/*
 * Checks how a picture value from the server becomes an address, how a rating lights stars, and
 * how a finished or failed download reaches its image element. PictureUrl and LightStars are
 * tested directly; the rest goes through LoadImg or through a whole sign-in and game start. The
 * harness downloader keeps requests pending until a test completes or fails them, which lets a
 * test choose the order in which they finish.
 */
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class PictureRuleTests
{
    /// <summary>
    /// A value containing an https address is kept, even behind a prefix such as "avatar:", and
    /// surrounding quotes are dropped. Other values are appended to the site address, a plain http
    /// address included, and an empty value gives the site address itself.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a.png", "https://cdn.test/a.png")]
    [InlineData("avatar:https://cdn.test/a.png", "avatar:https://cdn.test/a.png")]
    [InlineData("\"https://cdn.test/a.png\"", "https://cdn.test/a.png")]
    [InlineData("image/avatar/default_avatar.png", "http://site.test/image/avatar/default_avatar.png")]
    [InlineData("http://other.test/a.png", "http://site.test/http://other.test/a.png")]
    [InlineData("", "http://site.test/")]
    public void APictureValueBecomesAnAddress(string pp, string url) =>
        Assert.Equal(url, PictureRules.PictureUrl(pp, "http://site.test/"));

    /// <summary>
    /// The site address may be configured with or without its closing slash; both must give one
    /// slash before the path.
    /// </summary>
    [Theory]
    [InlineData("http://site.test")]
    [InlineData("http://site.test/")]
    public void EveryScreenJoinsThePictureToTheSiteTheSameWay(string site)
    {
        var h = new ClientHarness(build: new Quillbeam.Client.Platform.BuildSettings { SiteBaseUrl = site });
        h.Advance(1.6f);
        h.Push("LG", "1", Lobby.LobbyHarness.Profile(id: MatchKit.OwnId, pp: "image/avatar/me.png"));
        // Side 1 makes Ada the opponent. Her picture is a relative path, so it exercises the
        // joining, which Bo's complete address would not.
        h.StartGame(Referee.WithDefaults(), 1);
        // The dashboard, the own card and the opponent's card of the match screen.
        Assert.Equal(new[] { "http://site.test/image/avatar/me.png", "http://site.test/image/avatar/me.png", "http://site.test/image/avatar/ada.png" },
            h.Downloader.Requested);
    }

    /// <summary>
    /// New stars start in a tint other than the lit one, so those counted as lit were lit by the
    /// rule.
    /// </summary>
    private static ImageNode[] Row(int count) => Enumerable.Range(0, count).Select(i => new ImageNode($"star{i}")).ToArray();

    /// <summary>
    /// Ratings outside the row are tolerated: 9 lights the five stars there are, and -2 lights
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(-2, 0)]
    public void TheStarRuleLightsTheFirstStars(int rating, int lit)
    {
        var row = Row(5);
        PictureRules.LightStars(row, rating);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < lit), row.Select(s => s.Tint == PictureRules.LitStar));
        // The line above compares with the constant itself and would pass for other colours too,
        // so the colour is pinned by value here.
        Assert.Equal(new Color4(1f, 0.9215686f, 0.0156863f, 1f), PictureRules.LitStar);
    }

    /// <summary>
    /// LightStars lights stars but does not put any out: after 4 and then 1, four are still lit. A
    /// row that is reused keeps its highest rating.
    /// </summary>
    [Fact]
    public void ASmallerRatingLaterLeavesTheEarlierStarsLit()
    {
        var row = Row(5);
        PictureRules.LightStars(row, 4);
        PictureRules.LightStars(row, 1);
        Assert.Equal(4, row.Count(s => s.Tint == PictureRules.LitStar));
    }

    [Fact]
    public void ADownloadedPictureShowsOnItsElement()
    {
        var h = new ClientHarness();
        var img = h.Root.Add(new ImageNode("pic"));
        h.Dashboard.LoadImg("https://cdn.test/a.png", img);
        Assert.Null(img.Picture);
        h.Downloader.CompleteAll();
        Assert.Equal("https://cdn.test/a.png", img.Picture!.Name);
    }

    [Fact]
    public void TheLastDownloadToFinishDecides()
    {
        var h = new ClientHarness();
        var img = h.Root.Add(new ImageNode("pic"));
        h.Dashboard.LoadImg("https://cdn.test/1.png", img);
        h.Dashboard.LoadImg("https://cdn.test/2.png", img);
        // Takes the callbacks out of the pending list to finish them in reverse: the second
        // request first, then the first. The picture that arrives last stays, even though it was
        // asked for earlier.
        var (url2, done2) = h.Downloader.Pending[1];
        var (url1, done1) = h.Downloader.Pending[0];
        done2(new Picture(url2, url2), null);
        done1(new Picture(url1, url1), null);
        Assert.Equal("https://cdn.test/1.png", img.Picture!.Name);
    }

    /// <summary>
    /// The log line carries the address cut off before the question mark, so a token in the query
    /// does not end up in the log.
    /// </summary>
    [Fact]
    public void AFailedDownloadKeepsTheOldPictureAndLogsWithoutTheQuery()
    {
        var h = new ClientHarness();
        var old = new Picture("old", "old");
        var img = h.Root.Add(new ImageNode("pic", old));
        h.Dashboard.LoadImg("https://cdn.test/a.png?token=secret", img);
        h.Downloader.FailAll("404");
        Assert.Same(old, img.Picture);
        Assert.True(h.Log.Has("picture download failed (https://cdn.test/a.png): 404"));
        Assert.False(h.Log.Has("secret"));
    }

    [Fact]
    public void ADownloadForAnElementThatIsGoneDoesNothing()
    {
        var h = new ClientHarness();
        var img = h.Root.Add(new ImageNode("pic"));
        h.Dashboard.LoadImg("https://cdn.test/a.png", img);
        // The element goes away while its download is still pending, so the callback has to notice
        // this and leave the picture unset.
        img.Destroy();
        h.Downloader.CompleteAll();
        Assert.Null(img.Picture);
    }
}
