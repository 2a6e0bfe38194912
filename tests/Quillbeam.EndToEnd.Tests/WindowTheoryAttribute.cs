namespace Quillbeam.EndToEnd.Tests;

/// <summary>A theory that needs a display; skipped with a clear reason where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY: window tests run under the Xvfb display that ./test.sh starts";
        }
    }
}
