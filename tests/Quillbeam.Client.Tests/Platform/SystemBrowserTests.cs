using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Tests.Platform;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.org/help", "https://example.org/help")]
    [InlineData("http://example.org/a b?x=1&y=$(id)", "http://example.org/a%20b?x=1&y=$(id)")]
    [InlineData("HTTPS://Example.org/Path", "https://example.org/Path")]
    public void AWebAddressTravelsAsOneArgument(string url, string argument)
    {
        var linux = SystemBrowser.StartInfoFor(url, SystemBrowser.Os.Linux)!;
        Assert.Equal("xdg-open", linux.FileName);
        Assert.False(linux.UseShellExecute);
        Assert.Equal(new[] { argument }, linux.ArgumentList);
        Assert.Equal("", linux.Arguments);

        var mac = SystemBrowser.StartInfoFor(url, SystemBrowser.Os.MacOs)!;
        Assert.Equal(("open", argument), (mac.FileName, Assert.Single(mac.ArgumentList)));

        var windows = SystemBrowser.StartInfoFor(url, SystemBrowser.Os.Windows)!;
        Assert.Equal(argument, windows.FileName);
        Assert.Empty(windows.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData("ftp://example.org/x")]
    public void EverythingElseIsRefused(string url)
    {
        foreach (var os in Enum.GetValues<SystemBrowser.Os>()) Assert.Null(SystemBrowser.StartInfoFor(url, os));
    }
}
