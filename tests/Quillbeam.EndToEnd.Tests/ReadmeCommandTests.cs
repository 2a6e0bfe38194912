/*
 * Starts the server and the desktop client through "dotnet run" with a fresh temporary folder as
 * the working directory, and checks that relative paths on the command line land in that folder.
 * Run builds the arguments, ChildProcess carries them out, and the tests then read the process
 * output and the disk. Nothing is built on the way, so both projects must already be built in the
 * configuration "dotnet run" uses by default.
 */
namespace Quillbeam.EndToEnd.Tests;

/// <summary>The README's commands as a newcomer types them: "dotnet run --project" from a folder of his own.</summary>
[Collection("window")]
public class ReadmeCommandTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The bare "--" ends dotnet's own options, so everything in args reaches the program itself.
    /// </summary>
    private static string[] Run(string project, params string[] args) =>
        new[] { "run", "--no-build", "--project", Path.Combine(RepoPaths.Root, "src", project), "--" }.Concat(args).ToArray();

    [Fact]
    public void TheServersRelativeDataFolderIsTheShellsFolder()
    {
        using var here = new TestFolder();
        using var server = new ChildProcess("dotnet", Run("Quillbeam.Server", "--port", "0", "--data-dir", "./server-data"), workingDirectory: here.Path);
        Assert.True(ChildProcess.WaitUntil(() => server.Output.Contains("listening on"), Patience), "the server did not start\n" + server.Output);

        Assert.Contains(Path.Combine(here.Path, "server-data", "quillbeam.db"), server.Output);
        Assert.True(File.Exists(Path.Combine(here.Path, "server-data", "quillbeam.db")));
        // This folder would appear if "./server-data" were resolved against the project instead of
        // the shell's folder.
        Assert.False(Directory.Exists(Path.Combine(RepoPaths.Root, "src", "Quillbeam.Server", "server-data")));
    }

    [WindowFact]
    public void TheClientKeepsItsFolderHereAndStartsWithoutTheSoundSystemsNoise()
    {
        using var here = new TestFolder();
        using var client = new ChildProcess("dotnet",
            Run("Quillbeam.Desktop", "--data-dir", "./alice", "--screenshot", "start.png", "--screenshot-frames", "30", "--quit-after-screenshot"),
            workingDirectory: here.Path);
        Assert.True(client.WaitForExit(Patience), "the client did not take its screenshot and close\n" + client.Output);

        Assert.True(File.Exists(Path.Combine(here.Path, "alice", "quillbeam.log")), client.Output);
        Assert.True(File.Exists(Path.Combine(here.Path, "start.png")), client.Output);
        // Without a sound device the client says so once, and the sound library says nothing.
        var lines = client.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // Zero is accepted too, since a machine with a sound device has no reason to print the
        // line.
        Assert.True(lines.Count(l => l.Contains("plays silently")) <= 1, client.Output);
    }
}
