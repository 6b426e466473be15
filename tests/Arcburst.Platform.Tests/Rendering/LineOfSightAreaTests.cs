/*
 * Checks the outline that a LineOfSightArea draws around itself, ray by ray. Each test places
 * boxes in a PhysicsScene, adds an area through the Area helper and runs frames, since the outline
 * is built during a frame and not when fields are set. Reach then turns an outline point back into
 * the length of its ray, with ray 0 pointing along +z and the rest spread evenly round the circle.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class LineOfSightAreaTests
{
    /// <summary>
    /// Call it after the scene has been made and before it runs, so the first outline already uses
    /// these settings.
    /// </summary>
    private static LineOfSightArea Area(Vector3 position, int resolution, LayerMask mask, float radius = 4f)
    {
        var o = new SceneObject("Blast Area");
        o.Transform.Position = position;
        var area = o.AddComponent<LineOfSightArea>();
        area.resolution = resolution;
        area.radius = radius;
        area.obstacleMask = mask;
        return area;
    }

    /// <summary>
    /// Measured in the ground plane, leaving out height, because the outline is not drawn at the
    /// height of the rays.
    /// </summary>
    private static float Reach(LineOfSightArea area, int ray) =>
        Vector2.Distance(new Vector2(area.Points[ray].X, area.Points[ray].Z), new Vector2(area.Center.X, area.Center.Z));

    [Fact]
    public void A_wall_on_the_obstacle_layers_cuts_the_rays_that_meet_it_and_no_others()
    {
        using var scene = new PhysicsScene();
        // a wall 2 units ahead (+z), 2 wide, facing the area
        scene.Box("Wall", new Vector3(0, 1, 2.1f), new Vector3(2, 2, 0.2f), PhysicsScene.Obstacle);
        // Eight rays stand 45 degrees apart. Ray 1 gets to the wall's depth, z = 2, at x = 2, past
        // the wall's end at x = 1, and so keeps its full length.
        var area = Area(Vector3.Zero, 8, LayerMask.Of("Obstacle"));
        scene.Run(2);

        Assert.Equal(8, area.Points.Count);
        Assert.Equal(2f, Reach(area, 0), 2);          // straight at the wall
        Assert.Equal(4f, Reach(area, 1), 3);          // 45 degrees passes its end
        Assert.Equal(4f, Reach(area, 4), 3);          // away from it
        Assert.All(area.Points, p => Assert.Equal(area.Center.Y, p.Y, 5));

        var tris = new List<Vector3>();
        area.BuildFan(tris);
        // One triangle of three corners per ray, so the fan closes from the last ray back to the
        // first.
        Assert.Equal(8 * 3, tris.Count);
    }

    [Fact]
    public void Colliders_off_the_mask_do_not_block_and_the_mask_is_read_each_frame()
    {
        using var scene = new PhysicsScene();
        scene.Box("Crate", new Vector3(0, 0.5f, 1.5f), new Vector3(1, 1, 1), PhysicsScene.Enemy);
        var area = Area(Vector3.Zero, 4, LayerMask.Of("Obstacle"));
        scene.Run(2);
        Assert.Equal(4f, Reach(area, 0), 3);

        // the launcher sets the mask at run time
        area.obstacleMask = LayerMask.Of("Obstacle", "Enemy");
        scene.Run(1);
        // The crate's near face is at 1.5 - 0.5 = 1, now that its layer is in the mask.
        Assert.Equal(1f, Reach(area, 0), 2);
    }

    [Fact]
    public void Rays_run_at_their_height_above_the_object_so_a_low_block_does_not_cut_them()
    {
        using var scene = new PhysicsScene();
        scene.Box("Kerb", new Vector3(0, 0.1f, 1.5f), new Vector3(3, 0.2f, 0.4f), PhysicsScene.Obstacle);
        var area = Area(Vector3.Zero, 4, LayerMask.Of("Obstacle"));
        scene.Run(2);
        Assert.Equal(4f, Reach(area, 0), 3);
        // Below the kerb's top at 0.2, so ray 0 now stops at its near face, 1.5 - 0.2 = 1.3.
        area.rayHeight = 0.1f;
        scene.Run(1);
        Assert.Equal(1.3f, Reach(area, 0), 2);
    }

    [Theory]
    [InlineData(0, 4f)]
    [InlineData(-2, 4f)]
    [InlineData(16, 0f)]
    [InlineData(16, float.NaN)]
    public void No_rays_or_no_radius_draw_nothing_and_leave_no_NaN(int resolution, float radius)
    {
        using var scene = new PhysicsScene();
        var area = Area(Vector3.Zero, resolution, LayerMask.Of("Obstacle"), radius);
        scene.Run(2);
        Assert.Empty(area.Points);
        var tris = new List<Vector3>();
        area.BuildFan(tris);
        Assert.Empty(tris);
        // The centre is checked too, since a NaN radius must not spread into it even when no
        // points are made.
        Assert.True(RenderScene.Finite(area.Center));
    }
}
