/*
 * Exercises how a LineRenderer turns its points into camera-facing triangles, and how it stores
 * and places those points. The tests create a RenderScene before calling Line, which attaches a
 * renderer to a new object and fills it. BuildStrip then writes plain triangle vertices, six per
 * segment, into a list the test owns, and the assertions read that list.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class LineRendererTests
{
    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.widthMultiplier = 0.2f;
        return line;
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 1)]
    [InlineData(3, false, 2)]
    [InlineData(3, true, 3)]
    [InlineData(2, true, 1)]
    public void A_strip_has_two_triangles_per_segment_and_a_loop_closes_itself(int points, bool loop, int segments)
    {
        // The zigzag in z keeps neighbouring points apart, so no segment is dropped for having no
        // length. Three looped points give 3 segments and 18 vertices, while two looped points
        // stay at 6, as the way back would repeat the same segment.
        new RenderScene();
        var pts = Enumerable.Range(0, points).Select(i => new Vector3(i, 0, i % 2)).ToArray();
        var line = Line(pts);
        line.loop = loop;
        var tris = new List<Vector3>();
        line.BuildStrip(new Vector3(0, 10, -10), tris);
        Assert.Equal(segments * 6, tris.Count);
    }

    [Fact]
    public void The_strip_faces_the_eye_and_is_as_wide_as_asked()
    {
        new RenderScene();
        var line = Line(new Vector3(-1, 0, 0), new Vector3(1, 0, 0));
        var tris = new List<Vector3>();
        line.BuildStrip(new Vector3(0, 0, -10), tris);
        // seen from -z the strip spreads in y, half the width each side
        Assert.Equal(0.1f, tris.Max(p => p.Y), 4);
        Assert.Equal(-0.1f, tris.Min(p => p.Y), 4);
        Assert.All(tris, p => Assert.Equal(0f, p.Z, 4));
    }

    [Fact]
    public void Repeated_points_no_width_and_an_eye_on_the_line_give_no_broken_geometry()
    {
        new RenderScene();
        // Two doubled points leave one segment of real length, hence six vertices. The eye at z =
        // 5 lies on that segment's own line, where the direction across the strip cannot come from
        // the eye and must still be finite.
        var line = Line(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0, 0, 1));
        var tris = new List<Vector3>();
        line.BuildStrip(new Vector3(0, 0, 5), tris);
        Assert.Equal(6, tris.Count);
        Assert.All(tris, p => Assert.True(RenderScene.Finite(p)));

        line.widthMultiplier = 0f;
        // The list still holds six vertices here, so finding it empty also shows that BuildStrip
        // clears it first.
        line.BuildStrip(new Vector3(0, 0, 5), tris);
        Assert.Empty(tris);
        line.widthMultiplier = float.NaN;
        line.BuildStrip(new Vector3(0, 0, 5), tris);
        Assert.Empty(tris);
    }

    [Fact]
    public void Local_points_follow_the_object_and_the_count_resizes_the_list()
    {
        new RenderScene();
        var line = Line(new Vector3(1, 0, 0));
        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(0, 2, 0);
        line.Transform.LocalScale = new Vector3(3, 3, 3);
        // Scale applies before position: (1, 0, 0) times 3, plus (0, 2, 0).
        Assert.Equal(new Vector3(3, 2, 0), line.WorldPoint(0));

        line.PositionCount = 3;
        Assert.Equal(3, line.positions.Count);
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        line.PositionCount = -4;
        Assert.Empty(line.positions);
        // Writing past the end neither throws nor grows the list, and reading there gives zero.
        line.SetPosition(5, Vector3.One);
        Assert.Equal(Vector3.Zero, line.GetPosition(5));
    }
}
