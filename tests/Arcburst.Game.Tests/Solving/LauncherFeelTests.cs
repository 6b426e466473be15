using Arcburst.Game.Bombing;
using Arcburst.Game.Solving;
using Arcburst.Game.Tests.Levels;

namespace Arcburst.Game.Tests.Solving;

/// <summary>
/// The drag the solver makes for an aim is the aim the launcher takes from it: yaw and speed as the script's
/// comments name them, through the real pointer input, at the edges of the reachable drag too.
/// </summary>
public sealed class LauncherFeelTests
{
    public static TheoryData<float, float> Aims => new()
    {
        { 0f, 8f },                 // no drag: the tap's aim
        { 12.5f, 10.2f },           // up and right
        { -30f, 6f },               // down and left
        { 71f, 15f },               // the far corners of the reachable drag
        { -71f, 2.7f },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_launcher_aims_where_the_drag_says(float yaw, float speed)
    {
        var feel = new LauncherFeel(8, 220, 14, 540, 960);
        var drag = feel.DragFor(yaw, speed);
        Assert.InRange(drag.Dx, -LevelSolver.MaxDx - 1e-3f, LevelSolver.MaxDx + 1e-3f);
        Assert.InRange(drag.Dy, LevelSolver.MinDy - 1e-3f, LevelSolver.MaxDy + 1e-3f);
        foreach (int v in new[] { drag.PressX, drag.PressY, drag.ReleaseX, drag.ReleaseY }) Assert.InRange(v, 0, Drag.Scale);

        // the plan's script without its release: the aim held after the drag
        string script = string.Join('\n', ThrowPlan.Single(drag).ToScript().Split('\n').Where(l => !l.Contains(" up ", StringComparison.Ordinal)));
        using var run = new LevelRun("SC Level 1", script);
        run.Run(ThrowPlan.FirstPress + ThrowPlan.HoldSeconds);
        var launcher = BombLauncher.Instance!;
        Assert.True(launcher.isPointerDown);

        // the scripts write four decimals of the window, so the aim is as near as that allows
        Assert.Equal(feel.SpeedOf(drag.Dy), launcher.speed, 0.01f);
        Assert.Equal(speed, launcher.speed, 0.02f);
        float turned = launcher.launchDir!.EulerAngles.Y;
        if (turned > 180) turned -= 360;
        Assert.Equal(feel.YawOf(drag.Dx), turned, 0.05f);
        Assert.Equal(yaw, turned, 0.1f);
    }
}
