namespace Quillbeam.Client.Tests.Structure;

/// <summary>The repository the tests were built from, found above the test's own folder.</summary>
internal static class RepoRoot
{
    public static string Path { get; } = Find();

    public static bool IsBuildOutput(string file)
    {
        var sep = System.IO.Path.DirectorySeparatorChar;
        return file.Contains($"{sep}obj{sep}", StringComparison.Ordinal) || file.Contains($"{sep}bin{sep}", StringComparison.Ordinal);
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quillbeam.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Quillbeam.slnx) was not found above the test folder");
    }
}
