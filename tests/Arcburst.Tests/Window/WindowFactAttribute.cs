namespace Arcburst.Tests.Window;

/// <summary>A test that opens a real window. It runs where ARCBURST_WINDOW_TESTS=1 (CI sets it and runs the tests under Xvfb) and is reported as skipped elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ARCBURST_WINDOW_TESTS") != "1")
            Skip = "window tests run with ARCBURST_WINDOW_TESTS=1 under a display (see .ci/run)";
    }
}
