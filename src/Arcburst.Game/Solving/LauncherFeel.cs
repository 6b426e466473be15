using Arcburst.Game.Bombing;

namespace Arcburst.Game.Solving;

/// <summary>
/// How a drag turns into an aim on one level's launcher, and back: the launcher turns by
/// <c>inputSensitivity.x</c> degrees and speeds up by <c>inputSensitivity.y</c> per unit of movement, movement
/// being pixels over (width + height) of the window, and dragging up the screen speeds the throw.
/// </summary>
public sealed class LauncherFeel
{
    public float StartSpeed { get; }
    public float YawPerUnit { get; }
    public float SpeedPerUnit { get; }
    public int Width { get; }
    public int Height { get; }

    public LauncherFeel(float startSpeed, float yawPerUnit, float speedPerUnit, int width, int height)
    {
        StartSpeed = startSpeed;
        YawPerUnit = yawPerUnit;
        SpeedPerUnit = speedPerUnit;
        Width = width;
        Height = height;
    }

    public static LauncherFeel Of(BombLauncher launcher, int width, int height) =>
        new(launcher.startSpeed, launcher.inputSensitivity.X, launcher.inputSensitivity.Y, width, height);

    private float WidthShare => Width / (float)(Width + Height);
    private float HeightShare => Height / (float)(Width + Height);

    /// <summary>Degrees of yaw a sideways drag of <paramref name="dx"/> of the window's width gives.</summary>
    public float YawOf(float dx) => YawPerUnit * dx * WidthShare;

    /// <summary>The launch speed a vertical drag of <paramref name="dy"/> of the window's height gives.</summary>
    public float SpeedOf(float dy) => StartSpeed - SpeedPerUnit * dy * HeightShare;

    public float DxOf(float yaw) => YawPerUnit == 0 ? 0 : yaw / (YawPerUnit * WidthShare);

    public float DyOf(float speed) => SpeedPerUnit == 0 ? 0 : (StartSpeed - speed) / (SpeedPerUnit * HeightShare);

    public Drag DragFor(float yaw, float speed) => Drag.Of(DxOf(yaw), DyOf(speed));
}
