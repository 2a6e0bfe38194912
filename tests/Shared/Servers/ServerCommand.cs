using System.Diagnostics;

namespace Quillbeam.Tests.Shared.Servers;

/// <summary>
/// How a test starts the server as a process: the build beside the tests under "dotnet", or, when
/// QUILLBEAM_TEST_SERVER_PROGRAM names one, a published server's own program (tests/Installed
/// runs the process tests once more against the archive's server this way).
/// </summary>
public static class ServerCommand
{
    public const string ProgramVariable = "QUILLBEAM_TEST_SERVER_PROGRAM";

    /// <summary>A start of the server with its arguments still to add.</summary>
    public static ProcessStartInfo Create(string buildDll)
    {
        var published = Environment.GetEnvironmentVariable(ProgramVariable);
        if (!string.IsNullOrEmpty(published))
            return new ProcessStartInfo(published) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(buildDll);
        return start;
    }
}
