/*
 * Checks how SiteLinks picks the site, help and developer addresses from the build settings: an
 * address that is set wins, then the site base, then the game server's host, and last a local
 * default.
 */
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Tests.Lobby;

public class SiteLinksTests
{
    /// <summary>
    /// From a server address, ws becomes http and wss becomes https; the port is kept, while path
    /// and query are dropped. Text that is not an address gives the local default.
    /// </summary>
    [Theory]
    [InlineData("", "", "http://127.0.0.1:5000/", "http://127.0.0.1:5000/help")]
    [InlineData("", "ws://game.test:7001", "http://game.test:7001/", "http://game.test:7001/help")]
    [InlineData("", "wss://game.test/socket.io/?EIO=4", "https://game.test/", "https://game.test/help")]
    [InlineData("https://site.test", "ws://other.test", "https://site.test/", "https://site.test/help")]
    [InlineData("", "not a url", "http://127.0.0.1:5000/", "http://127.0.0.1:5000/help")]
    public void UnsetAddressesPointAtTheGameServersSite(string site, string server, string expectedSite, string expectedHelp)
    {
        var s = new BuildSettings { SiteBaseUrl = site, ServerUrl = server };
        Assert.Equal(expectedSite, SiteLinks.SiteBase(s));
        Assert.Equal(expectedHelp, SiteLinks.Help(s));
        Assert.Equal(expectedSite + "developer", SiteLinks.Developer(s));
    }

    [Fact]
    public void SetAddressesAreUsedAsTheyStand()
    {
        // The site base is set too, to show that the two specific addresses take precedence over
        // it.
        var s = new BuildSettings { SiteBaseUrl = "http://a.test/", HelpUrl = "http://h.test/how", DeveloperUrl = "http://d.test/me" };
        Assert.Equal("http://h.test/how", SiteLinks.Help(s));
        Assert.Equal("http://d.test/me", SiteLinks.Developer(s));
    }
}
