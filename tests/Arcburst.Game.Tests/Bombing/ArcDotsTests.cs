/*
 * Checks how ArcDots lays its dots along a LineRenderer. One engine frame creates the dots as
 * children of the arc and places them; those beyond the line's end stay as children with zero
 * scale, so the tests tell shown from spare by scale.
 */
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Bombing;

public sealed class ArcDotsTests
{
    [Fact]
    public void Dots_sit_on_the_line_evenly_spaced_and_the_spare_ones_shrink_to_nothing()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var arc = new SceneObject("Arc");
        var line = arc.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 1.2f), new Vector3(0.9f, 1, 1.2f) });
        // With no scrolling the dots stay at whole multiples of the spacing, so exact positions
        // can be checked.
        var dots = new ArcDots { line = line, count = 10, spacing = 0.5f, scrollSpeed = 0 };
        arc.AddComponent(dots);
        engine.Frame(1 / 60f);

        var shown = arc.Children.Where(c => c.Transform.LocalScale != Vector3.Zero).Select(c => c.Transform.Position).ToList();
        // 2.1 units of line: dots at 0, 0.5, ... 2.0 along it
        Assert.Equal(5, shown.Count);
        Assert.Equal(10, arc.Children.Count);
        Assert.Equal(new Vector3(0, 1, 0), shown[0]);
        // The first leg is 1.2 long, so the dot at 1.5 lies 0.3 along the second.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 1.0f), shown[2]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 1, 1.2f), shown[3]) < 1e-5f); // past the corner
        Assert.True(Vector3.Distance(new Vector3(0.8f, 1, 1.2f), shown[4]) < 1e-5f);

        // A single point has no length to carry a dot.
        line.PositionCount = 1;
        engine.Frame(1 / 60f);
        Assert.All(arc.Children, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
    }
}
