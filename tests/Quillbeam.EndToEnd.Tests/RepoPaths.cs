namespace Quillbeam.EndToEnd.Tests;

/// <summary>Where the built client lives and where screenshots go, found from the test's own folder.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Screenshots => Path.Combine(Root, "artifacts", "screenshots");

    /// <summary>The client built next to this test (referenced project output), as a dll to run with dotnet.</summary>
    public static string ClientDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Quillbeam.Client.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Quillbeam.Client.runtimeconfig.json"))) return beside;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(Root, "src", "Quillbeam.Client", "bin", configuration, "net10.0", "Quillbeam.Client.dll");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillbeam.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Quillbeam.slnx) was not found above the test folder");
    }
}
