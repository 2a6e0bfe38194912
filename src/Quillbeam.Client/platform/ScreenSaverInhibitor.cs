using System.Diagnostics;

namespace Quillbeam.Client.Platform;

/// <summary>
/// Keeps the screen awake where the desktop offers a way: on Linux, xdg-screensaver suspends the
/// screen saver for our window for as long as it exists. Elsewhere it says once that it cannot.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenAwake
{
    private readonly Func<long> _windowId;
    private readonly IDiagnosticLog _log;

    public ScreenSaverInhibitor(Func<long> windowId, IDiagnosticLog log)
    {
        _windowId = windowId;
        _log = log;
    }

    public void KeepAwake()
    {
        var tool = OperatingSystem.IsLinux() ? FindOnPath("xdg-screensaver") : null;
        var id = _windowId();
        if (tool == null || id == 0)
        {
            _log.Info("screen awake: no way to hold off the screen saver here; the desktop's own settings apply");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, };
            start.ArgumentList.Add("suspend");
            start.ArgumentList.Add("0x" + id.ToString("x"));
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Info("screen awake: xdg-screensaver could not be started: " + e.Message);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
