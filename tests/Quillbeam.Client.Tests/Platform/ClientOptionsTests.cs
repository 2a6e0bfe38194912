/*
 * Checks how ClientOptions.Parse merges the command line with the settings file in the data
 * folder, and how it reports bad input. Parse adds its complaints to the list passed in and still
 * returns options, so the tests look at both. Each test that reads settings points --data-dir at
 * its own temporary folder.
 */
using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Tests.Platform;

public class ClientOptionsTests
{
    [Fact]
    public void TheCommandLineWinsOverTheSettingsFile()
    {
        using var dir = new TempFolder();
        // Only the server is given in both places, so it shows which source wins. The help address
        // and the client id come from the file alone, the site from the command line alone.
        File.WriteAllText(dir.File(ClientOptions.SettingsFileName),
            """{"server":"http://file.test:3000","helpUrl":"https://file.test/help","googleClientId":"g-1"}""");
        var problems = new List<string>();
        var o = ClientOptions.Parse(new[] { "--data-dir", dir.Path, "--server", "http://cli.test:4000", "--site", "https://cdn.test/" }, problems);

        Assert.Empty(problems);
        Assert.Equal(dir.Path, o.DataFolder);
        Assert.Equal("http://cli.test:4000", o.Build.ServerUrl);
        Assert.Equal("https://cdn.test/", o.Build.SiteBaseUrl);
        Assert.Equal("https://file.test/help", o.Build.HelpUrl);
        Assert.Equal("g-1", o.Build.GoogleClientId);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--server")]
    [InlineData("--server", "ftp://x")]
    [InlineData("--help-url", "javascript:alert(1)")]
    [InlineData("--screenshot-frames", "-3")]
    public void BadOptionsAreReported(params string[] args)
    {
        using var dir = new TempFolder();
        var problems = new List<string>();
        // The data folder is appended last, so the bare "--server" is followed by another option
        // and not by the end of the arguments.
        ClientOptions.Parse(args.Concat(new[] { "--data-dir", dir.Path }).ToArray(), problems);
        Assert.NotEmpty(problems);
    }

    [Fact]
    public void ADamagedSettingsFileIsReportedAndIgnored()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(ClientOptions.SettingsFileName), "{ nope");
        var problems = new List<string>();
        // The broken file must not stop the parse: the problem names the file and the server
        // address stays at its default.
        var o = ClientOptions.Parse(new[] { "--data-dir", dir.Path }, problems);
        Assert.Contains(problems, p => p.Contains("client.json"));
        Assert.Equal("", o.Build.ServerUrl);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        // These arguments name no data folder, so the last parameter supplies one.
        var o = ClientOptions.Parse(new[] { "--help" }, new List<string>(), () => Path.GetTempPath());
        Assert.True(o.ShowHelp);
        var help = ClientOptions.HelpText();
        foreach (var option in new[] { "--server", "--data-dir", "--site", "--help-url", "--developer-url", "--google-client-id", "--facebook-app-id", "--screenshot" })
        {
            Assert.Contains(option, help);
        }
        // Every meaning starts in one column, apart from its option (the longest ones too).
        var starts = help.Split(Environment.NewLine).Where(l => l.StartsWith("  --", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  --\S+(?: [A-Z]+)? {2,}(?=\S)"))
            .Select(m => m.Success ? m.Length : -1).Distinct().ToList();
        // A line that does not fit the pattern counts as -1. One distinct value other than -1
        // therefore means that all option lines matched and their meanings start in the same
        // column.
        Assert.Single(starts);
        Assert.NotEqual(-1, starts[0]);
    }
}
