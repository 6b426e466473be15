namespace Arcburst.Window.Tests;

/// <summary>A test that opens a real window. It runs where ARCBURST_WINDOW_TESTS=1 (CI sets it and runs the tests under Xvfb) and is reported as skipped elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ARCBURST_WINDOW_TESTS") != "1")
            Skip = "window tests run with ARCBURST_WINDOW_TESTS=1 under a display (see .ci/run)";
    }
}

/// <summary>
/// Window tests share one display: two windows at once take the focus from each other, and a window that
/// loses it covers the game (time stops), so they open one at a time.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
