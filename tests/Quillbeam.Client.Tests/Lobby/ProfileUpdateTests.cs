/*
 * Checks what an accepted login answer does to the labels, the settings store, the static
 * Constants and the visible screen. Each test but the last pushes a profile, mostly through
 * SignIn, and reads the results back from the harness. The expectations fix an order inside the
 * handler: name label, reading of the ranking, storing of the keys, and then the verified test
 * that picks the screen. A payload that fails at one step keeps the effects of the steps before
 * it, and several tests rely on that to show the order.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class ProfileUpdateTests
{
    /// <summary>
    /// The profile keys that reach the settings store. The password is kept in Constants alone, so
    /// it must not be added here.
    /// </summary>
    private static readonly string[] ProfileKeys = { "name", "email", "socialId", "pp", "loginType", "_id" };

    /// <summary>
    /// The value counts as verified when it is 1, as text or as a number; the boolean true and the
    /// text "true" do not pass.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(1, true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(true, false)]
    public void OnlyVerifiedOneOpensTheDashboard(object verified, bool dashboard)
    {
        var h = LobbyHarness.NewClient();
        h.SignIn(LobbyHarness.Profile(name: "Ann", verified: JsonValue.Create(verified)));

        // Stored and applied either way, before the verified test.
        Assert.Equal("Ann", h.Dashboard.txt_user_name.Text);
        Assert.Equal("id-ann", Constants._id);
        Assert.Equal("pw-in-memory", Constants.password);
        // Filtering by ProfileKeys ignores other stored settings such as piece_type, yet still
        // fails if one of the six keys is missing.
        Assert.Equal(ProfileKeys.OrderBy(k => k), h.Settings.Values.Keys.Where(k => ProfileKeys.Contains(k)).OrderBy(k => k));
        Assert.DoesNotContain("password", h.Settings.Values.Keys);
        Assert.DoesNotContain(h.Settings.Values.Values, v => v.Contains("pw-in-memory"));
        Assert.Equal("http://site.test/image/avatar/default_avatar.png", h.Settings.GetString("pp"));
        Assert.Equal("http://site.test/image/avatar/default_avatar.png", Constants.pp);
        Assert.Equal(new[] { "http://site.test/image/avatar/default_avatar.png" }, h.Downloader.Requested.Take(1));

        Assert.Equal(!dashboard, h.EmailLogin.OTP_Screen.ActiveInHierarchy);
        Assert.Equal(dashboard ? new[] { "Dashboard_Screen" } : new[] { "Login_Screen" }, h.VisibleScreens());
        // The default profile carries ranking "3" in every case, so zero stars for an unverified
        // player shows that they are lit only on the way to the dashboard.
        Assert.Equal(dashboard ? 3 : 0, h.Dashboard.ratingStartArray.Count(s => s.Tint == ProfileDisplay.LitStar));
    }

    [Fact]
    public void ABadRankingAbandonsTheUpdateAfterTheNameLabel()
    {
        var h = LobbyHarness.NewClient();
        // "three" cannot be read as a number, so the handler stops after the name label and before
        // anything is stored.
        h.SignIn(LobbyHarness.Profile(name: "Bob", ranking: "three"));
        Assert.True(h.HandlerStopped("LG"));
        Assert.Equal("Bob", h.Dashboard.txt_user_name.Text);
        Assert.DoesNotContain(h.Settings.Values.Keys, k => ProfileKeys.Contains(k));
        Assert.Equal("", Constants._id);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
    }

    [Fact]
    public void AMissingVerifiedLeavesTheProfileStoredButChangesNoScreen()
    {
        var h = LobbyHarness.NewClient();
        var profile = LobbyHarness.Profile();
        // An absent key differs from "0": "0" brings up the OTP screen, while a missing key stops
        // the handler before it touches a screen.
        profile.Remove("verified");
        h.Push("JU", "1", profile);
        Assert.True(h.HandlerStopped("JU"));
        Assert.Equal("id-ann", h.Settings.GetString("_id"));
        Assert.False(h.EmailLogin.OTP_Screen.ActiveSelf);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
    }

    /// <summary>
    /// The count is held between 0 and 5: 99 lights five stars and -3 lights none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(99, 5)]
    [InlineData(-3, 0)]
    public void TheRankingLightsThatManyStarsAndNoMore(int ranking, int lit)
    {
        LobbyHarness.NewClient().SignIn(LobbyHarness.Profile(ranking: ranking));
        var stars = DashBoard.instance.ratingStartArray;
        Assert.Equal(lit, stars.Count(s => s.Tint == ProfileDisplay.LitStar));
        // The count alone would accept any stars; this requires the lit ones to be the first in
        // the array.
        Assert.All(stars.Take(lit), s => Assert.Equal(ProfileDisplay.LitStar, s.Tint));
    }

    [Fact]
    public void ALowerRankingLaterLeavesTheEarlierStarsLit()
    {
        var h = LobbyHarness.NewClient();
        h.SignIn(LobbyHarness.Profile(ranking: 4));
        // A profile only lights stars and does not dim them, so ranking 1 after ranking 4 still
        // shows four.
        h.SignIn(LobbyHarness.Profile(ranking: 1));
        Assert.Equal(4, h.Dashboard.ratingStartArray.Count(s => s.Tint == ProfileDisplay.LitStar));
    }

    /// <summary>
    /// An address containing https anywhere is stored unchanged, even when it does not begin with
    /// it. Anything else gets the site base in front, including a full http address.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a.png", "https://cdn.test/a.png")]
    [InlineData("proxy?u=https://cdn.test/a.png", "proxy?u=https://cdn.test/a.png")]
    [InlineData("http://plain.test/a.png", "http://site.test/http://plain.test/a.png")]
    public void ThePictureAddressFollowsThePictureRule(string pp, string stored)
    {
        var h = LobbyHarness.NewClient();
        h.SignIn(LobbyHarness.Profile(pp: pp));
        Assert.Equal(stored, h.Settings.GetString("pp"));
    }

    [Fact]
    public void TheSkullButtonLabelFollowsTheDesignAtEveryAcceptedProfile()
    {
        var store = new MemorySettingsStore();
        // Must be stored before the client is built, because the design is read at start.
        store.SetString("piece_type", "skull_piece");
        var h = LobbyHarness.NewClient(store);
        Assert.Equal("skull_piece", Constants.piece_type);
        // Both labels are overwritten after start, so whatever they show later was written by the
        // sign-in, which touches the skull button alone.
        h.Store.txt_piece_Button.Text = "";
        h.Store.txt_free_Button.Text = "untouched";
        h.SignIn();
        Assert.Equal("Applied", h.Store.txt_piece_Button.Text);
        Assert.Equal("untouched", h.Store.txt_free_Button.Text);
    }

    [Fact]
    public void AFirstStartStoresTheStandardDesign()
    {
        var h = LobbyHarness.NewClient();
        Assert.Equal("free", h.Settings.GetString("piece_type"));
        Assert.Equal("free", Constants.piece_type);
    }
}
