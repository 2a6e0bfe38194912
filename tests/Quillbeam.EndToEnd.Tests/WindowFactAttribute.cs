namespace Quillbeam.EndToEnd.Tests;

/// <summary>A test that needs a display; skipped with a clear reason where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY: window tests run under the Xvfb display that ./test.sh starts";
        }
    }
}

/// <summary>Window tests share one display and look at the whole screen, so they run one at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
