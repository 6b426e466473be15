namespace Arcburst.Window.Tests;

/// <summary>A table of window cases: runs, like <see cref="WindowFactAttribute"/>, only where ARCBURST_WINDOW_TESTS=1.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("ARCBURST_WINDOW_TESTS") != "1")
            Skip = "window tests run with ARCBURST_WINDOW_TESTS=1 under a display (see .ci/run)";
    }
}
