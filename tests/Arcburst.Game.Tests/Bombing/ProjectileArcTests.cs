/*
 * Checks the line drawn for an aimed throw against the launcher's prediction, the marker and
 * flight formulas worked out again here. The scene tests build a LauncherRig and mostly drive it
 * through Aim, then read the line, marker and launcher. Gravity is set on the type, not on the
 * rig, so tests that change it do so after building the rig and before reading values that depend
 * on it. The content test at the end needs no rig: it writes a scene and runs the content checker
 * over it.
 */
using System.Numerics;
using Arcburst.Platform.Rendering;
using PhysicsQueries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Game.Tests.Bombing;

public sealed class ProjectileArcTests : IDisposable
{
    private LauncherRig rig = null!;

    /// <summary>
    /// Null-conditional because the content test never builds a rig, although the field is declared
    /// as non-null.
    /// </summary>
    public void Dispose() => rig?.Dispose();

    private LineRenderer Line => rig.Arc.GetComponent<LineRenderer>()!;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Aims with a press and lets the arc draw for a frame.</summary>
    private void Aim(Vector2 drag = default)
    {
        LauncherRig.Down();
        // A zero drag counts as none, so a plain Aim() is a press without a move. The frame comes
        // last so that the arc is drawn from the input given before it.
        if (drag != default) LauncherRig.Move(drag);
        rig.Frame();
    }

    [Fact]
    public void The_line_runs_from_the_launcher_down_to_height_zero_and_ends_where_the_marker_stands()
    {
        rig = new LauncherRig();
        Aim(new Vector2(-0.15f, 0.2f));

        var p0 = rig.Launcher.Transform.Position;
        var v = rig.Launcher.LaunchVel;
        var g = PhysicsQueries.Gravity;
        // There is one more point than segments: 20 segments give 21 points, so index 20 is the
        // landing point and index 10 the middle.
        Assert.Equal(21, Line.PositionCount);
        Assert.Equal(p0, Line.GetPosition(0));
        var last = Line.GetPosition(20);
        Assert.Equal(0f, last.Y, 4);
        // Compared exactly, unlike the flight point below: line, marker and prediction have to
        // agree on one landing point, not merely come close.
        Assert.Equal(rig.Marker.Transform.Position, last);
        Assert.Equal(rig.Launcher.BombSpotPos, last);
        // every point lies on the flight: the middle one at half the landing time
        float t = (-v.Y - MathF.Sqrt(v.Y * v.Y - 2 * g.Y * p0.Y)) / g.Y;
        // Here t is the later root of p0.Y + v.Y*t + g.Y*t*t/2 = 0; as g.Y is negative,
        // subtracting the square root gives the positive time. With p0.Y = 1.5, v.Y = 0 and g.Y =
        // -9.81 it is -5.425 / -9.81, about 0.553 s.
        Near(p0 + v * (t / 2) + g * 0.5f * (t / 2) * (t / 2), Line.GetPosition(10));
        // the drag to the left turned the throw towards -x
        Assert.True(last.X < -0.5f);
    }

    [Fact]
    public void Speed_changes_show_on_the_next_frame()
    {
        rig = new LauncherRig();
        Aim();
        float before = Line.GetPosition(Line.PositionCount - 1).Z;
        // An upward drag makes the throw faster. One frame must be enough to show it, and the
        // margin of a whole unit below rules out a mere rounding difference.
        LauncherRig.Move(new Vector2(0, 0.3f));
        rig.Frame();
        Assert.True(Line.GetPosition(Line.PositionCount - 1).Z > before + 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)] // a content error; at run time it draws one segment rather than dividing by zero
    public void One_segment_is_a_straight_line_from_the_launcher_to_the_landing_point(int resolution)
    {
        rig = new LauncherRig();
        // Set before the first Aim so that the first drawing already uses it. Both 0 and 1 must
        // give two points, the launcher and the landing point.
        rig.Arc.resolution = resolution;
        Aim();
        Assert.Equal(2, Line.PositionCount);
        Assert.Equal(rig.Launcher.Transform.Position, Line.GetPosition(0));
        Assert.Equal(rig.Marker.Transform.Position, Line.GetPosition(1));
        Assert.True(Finite(Line.GetPosition(1)));
    }

    /// <summary>
    /// In these rows the landing formula has no usable answer: the root is taken of a negative
    /// number, or the division is by a vertical gravity of zero. At height 1.5 with gravity +9.81,
    /// for example, the term is v.Y*v.Y - 29.43, negative while v.Y stays within about 5.42 either
    /// way.
    /// </summary>
    public static TheoryData<string, Vector3, float> NoLanding => new()
    {
        // name, gravity, launcher height: the throw never comes down to height 0
        { "launcher below the floor", new Vector3(0, -9.81f, 0), -2f },
        { "gravity pointing up", new Vector3(0, 9.81f, 0), 1.5f },
        { "no vertical gravity", new Vector3(0.5f, 0, 0), 1.5f },
        { "no gravity at all", Vector3.Zero, 1.5f },
    };

    [Theory]
    [MemberData(nameof(NoLanding))]
    public void Without_a_landing_the_arc_and_the_marker_end_at_the_apex_and_stay_finite(string _, Vector3 gravity, float height)
    {
        rig = new LauncherRig(launcherAt: new Vector3(0, height, -5));
        PhysicsQueries.Gravity = gravity;
        Aim();

        var p0 = rig.Launcher.Transform.Position;
        var v = rig.Launcher.LaunchVel;
        // Time at which the vertical speed reaches zero: v.Y = 4.905 with gravity -9.81 gives 0.5
        // s. A turning point in the past is clamped to 0, as is the case without vertical gravity,
        // and the expected end is then the launcher itself.
        float apex = gravity.Y != 0 ? MathF.Max(0, -v.Y / gravity.Y) : 0f;
        var expected = p0 + v * apex + gravity * 0.5f * apex * apex;
        for (int i = 0; i < Line.PositionCount; i++) Assert.True(Finite(Line.GetPosition(i)), $"point {i} is {Line.GetPosition(i)}");
        Near(expected, rig.Marker.Transform.Position);
        Near(expected, Line.GetPosition(Line.PositionCount - 1));
        Assert.True(Finite(rig.ExplodePoint.Transform.Position));
        // Further frames bring in the area, so a value that turns non-finite later, or there
        // alone, fails too.
        rig.Frame(3);
        Assert.True(Finite(rig.Area.Center));
        foreach (var p in rig.Area.Points) Assert.True(Finite(p));
    }

    [Fact]
    public void The_apex_is_used_for_the_launchers_prediction_too_when_gravity_points_up()
    {
        rig = new LauncherRig();
        PhysicsQueries.Gravity = new Vector3(0, 9.81f, 0);
        rig.Launcher.launchDir!.LocalEulerAngles = new Vector3(30, 0, 0); // thrown downwards: the apex is the lowest point
        var v = rig.Launcher.LaunchVel;
        // Positive because v.Y is negative here: -4.905 gives 0.5 s. No frame is run, so the
        // launcher's prediction has to follow the new gravity and angles when it is read.
        float t = -v.Y / 9.81f;
        Near(rig.Launcher.Transform.Position + v * t + new Vector3(0, 9.81f, 0) * 0.5f * t * t, rig.Launcher.BombSpotPos);
    }

    [Fact]
    public void While_not_aiming_neither_the_line_nor_the_marker_moves()
    {
        rig = new LauncherRig();
        Aim();
        LauncherRig.Up();
        rig.Frame();
        var marker = rig.Marker.Transform.Position;
        int count = Line.PositionCount;
        // This would move the landing point if aiming went on. The frame after the release has
        // already run, so the recorded values are those of the idle state.
        rig.Launcher.speed = 20;
        rig.Frame(3);
        Assert.Equal(marker, rig.Marker.Transform.Position);
        Assert.Equal(count, Line.PositionCount);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(1, false)]
    public void A_resolution_below_one_is_a_content_error(int resolution, bool error)
    {
        using var content = new ContentFixture();
        content.Write("scenes/SC Test.yaml", $$"""
            objects:
              - name: Arc
                components:
                  - type: LineRenderer
                  - type: ProjectileArc
                    resolution: {{resolution}}
            """);
        var errors = content.Check();
        if (!error) { Assert.Empty(errors); return; }
        var e = Assert.Single(errors);
        Assert.Contains("ProjectileArc.resolution", e.ToString());
        Assert.Contains("at least 1", e.ToString());
        // The resolution key stands on the sixth line of the scene written above, so adding or
        // removing a line there changes this number.
        Assert.Contains("SC Test.yaml:6:", e.ToString());
    }
}
