namespace Quillbeam.EndToEnd.Tests;

/// <summary>The real client where no window can be opened: it says why and ends, it does not crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData("")]      // no display named at all
    [InlineData(":239")]  // a display nobody serves
    public void WithoutADisplayTheClientSaysWhyAndEndsCleanly(string display)
    {
        var data = Path.Combine(Path.GetTempPath(), "quillbeam-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ChildProcess("dotnet", [RepoPaths.ClientDll(), "--data-dir", data, "--server", "http://127.0.0.1:9"],
                new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client kept running without a display\n" + client.Output);
            Assert.Equal(1, client.ExitCode); // a crash would end with a signal's code
            Assert.Contains("no window could be opened", client.Output);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
