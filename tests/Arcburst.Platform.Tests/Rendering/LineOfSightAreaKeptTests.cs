/*
 * Runs two identical engines side by side to show that skipping ray casts never alters the outline
 * in the cases tried. Twins holds both fields: in one the area may keep its outline, in the other
 * the world reports a change at every look. A test alters both through Apply or directly, and
 * Frame then steps both and compares their outlines. The FansCast and FansReused counters of the
 * keeping area show whether it cast or kept, which equal outlines alone could not tell.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

/// <summary>
/// A blast area keeps its outline only while nothing its rays could strike has changed: every change to
/// the area or to a collider on its mask within its reach recasts the fan on the next frame, to exactly
/// the outline of a twin engine that casts every fan in full.
/// </summary>
public sealed class LineOfSightAreaKeptTests
{
    /// <summary>A wall ahead (+z), a second one out of reach (+x), a box off the mask (-x); built alike in both engines.</summary>
    private sealed class Field : IDisposable
    {
        public PhysicsScene Scene { get; }
        public LineOfSightArea Area { get; }
        public SceneObject Wall { get; }
        public SceneObject FarWall { get; }
        public SceneObject OffMask { get; }

        public Field(bool recastAll)
        {
            Scene = new PhysicsScene();
            // With this set the world reports a change even for an unaltered region, so the area
            // of this field recasts every frame and serves as the reference.
            Scene.World.AlwaysChanged = recastAll;
            Scene.Floor();
            var o = new SceneObject("Blast Area");
            Area = o.AddComponent<LineOfSightArea>();
            Area.resolution = 16;
            // The radius decides what is in reach: the wall's face is at z = 2, inside 4, while
            // the far wall begins at x = 5.9. The off-mask box is near enough at x = -2, so only
            // its layer keeps it from counting.
            Area.radius = 4f;
            Area.obstacleMask = LayerMask.Of("Ground", "Obstacle");
            Wall = Scene.Box("Wall", new Vector3(0, 1, 2.1f), new Vector3(2, 2, 0.2f), PhysicsScene.Obstacle);
            FarWall = Scene.Box("Far Wall", new Vector3(6, 1, 0), new Vector3(0.2f, 2, 2), PhysicsScene.Obstacle);
            OffMask = Scene.Box("Off Mask", new Vector3(-2, 1, 0), new Vector3(0.2f, 2, 2), PhysicsScene.Enemy);
        }

        public void Dispose() => Scene.Dispose();
    }

    private sealed class Twins : IDisposable
    {
        public Field Kept { get; } = new(recastAll: false);
        public Field Recast { get; } = new(recastAll: true);

        /// <summary>
        /// Each engine is made current before its change, because a change may create objects, and
        /// these have to land in the engine whose field is being altered.
        /// </summary>
        public void Apply(Action<Field> change)
        {
            foreach (var field in new[] { Kept, Recast })
            {
                field.Scene.Engine.MakeCurrent();
                change(field);
            }
        }

        /// <summary>One frame in each engine; the two outlines must agree bit for bit.</summary>
        public void Frame()
        {
            Kept.Scene.Run(1);
            Recast.Scene.Run(1);
            Assert.Equal(Recast.Area.Center, Kept.Area.Center);
            Assert.Equal(Recast.Area.Points, Kept.Area.Points);
        }

        public void Dispose()
        {
            Kept.Dispose();
            Recast.Dispose();
        }
    }

    /// <summary>
    /// Each entry must alter the outline, since the test demands different points afterwards. The
    /// numbers are chosen for that: the far wall comes to x = 2, within the radius of 4; a radius
    /// of 1.5 ends before the wall at 2; rays at 2.5 pass over its top at 2. The last entry changes
    /// the height of the points and leaves the rays where they were.
    /// </summary>
    private static readonly Dictionary<string, Action<Field>> ChangeTable = new()
    {
        ["a wall moves into the fan"] = f => f.FarWall.Transform.Position = new Vector3(2, 1, 0),
        ["the wall moves out of reach"] = f => f.Wall.Transform.Position = new Vector3(0, 1, 8),
        ["the wall turns"] = f => f.Wall.Transform.Rotation = EulerMath.FromEuler(0, 30, 0),
        ["the wall's object is switched off"] = f => f.Wall.SetActive(false),
        ["the wall's collider is disabled"] = f => f.Wall.GetComponent<BoxCollider>()!.enabled = false,
        ["a wall appears"] = f => f.Scene.Box("New Wall", new Vector3(0, 1, -1.5f), new Vector3(2, 2, 0.2f), PhysicsScene.Obstacle),
        ["the wall goes off the mask"] = f => f.Wall.Layer = PhysicsScene.Enemy,
        ["a box comes onto the mask"] = f => f.OffMask.Layer = PhysicsScene.Obstacle,
        ["the wall shrinks out of the rays' way"] = f => f.Wall.GetComponent<BoxCollider>()!.size = new Vector3(2, 0.2f, 0.2f),
        ["the area moves"] = f => f.Area.Transform.Position = new Vector3(0, 0, -1),
        ["the radius shrinks"] = f => f.Area.radius = 1.5f,
        ["the fan gets finer"] = f => f.Area.resolution = 24,
        ["the mask drops the walls"] = f => f.Area.obstacleMask = LayerMask.Of("Ground"),
        ["the rays rise over the wall"] = f => f.Area.rayHeight = 2.5f,
        ["the outline is drawn higher"] = f => f.Area.groundOffset = 0.2f,
    };

    /// <summary>
    /// Hands out the names and not the delegates, so each case is a plain string that the test
    /// looks up in the table.
    /// </summary>
    public static TheoryData<string> Changes()
    {
        var data = new TheoryData<string>();
        foreach (var name in ChangeTable.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_reach_or_to_the_area_is_seen_on_the_next_frame(string change)
    {
        using var twins = new Twins();
        twins.Frame();
        twins.Frame();
        // A copy, so the comparison further down is with the old values even if the area refills
        // its list in place.
        var before = twins.Kept.Area.Points.ToArray();
        int cast = twins.Kept.Area.FansCast;
        // nothing changed: the outline is kept
        twins.Frame();
        Assert.Equal(cast, twins.Kept.Area.FansCast);

        twins.Apply(ChangeTable[change]);
        twins.Frame();

        // Exactly one more cast: zero would mean the change was missed, and more would mean the
        // fan was cast again needlessly.
        Assert.Equal(cast + 1, twins.Kept.Area.FansCast);
        Assert.NotEqual(before, twins.Kept.Area.Points);
        // and it keeps the new outline
        twins.Frame();
        Assert.Equal(cast + 1, twins.Kept.Area.FansCast);
    }

    [Fact]
    public void A_body_sliding_across_the_fan_is_followed_frame_by_frame()
    {
        using var twins = new Twins();
        var boards = new List<SceneObject>();
        twins.Apply(f =>
        {
            var board = f.Scene.Crate("Board", new Vector3(3, 1, 1.5f), new Vector3(0.2f, 2, 1), PhysicsScene.Obstacle, kinematic: true);
            boards.Add(board);
        });
        // Read before the first frame, so the very first fan is one of the 60 expected below.
        int cast = twins.Kept.Area.FansCast;
        for (int i = 0; i < 60; i++)
        {
            // The list holds one board per engine, and both move alike. Sixty steps of 0.05 carry
            // them from z = 1.5 to -1.5 at x = 3, with the whole board inside the radius of 4 all
            // the way, so every frame has to recast.
            foreach (var board in boards) board.Transform.Position += new Vector3(0, 0, -0.05f);
            twins.Frame();
        }
        Assert.Equal(cast + 60, twins.Kept.Area.FansCast);
    }

    [Fact]
    public void A_body_off_the_mask_moving_in_reach_every_frame_leaves_the_outline_alone()
    {
        using var twins = new Twins();
        var bodies = new List<SceneObject>();
        twins.Apply(f => bodies.Add(f.Scene.Ball("Limb", new Vector3(1, 0.5f, 0), 0.2f, PhysicsScene.Enemy, kinematic: true)));
        // This frame takes the first cast, which is needed in any case, out of the counts read
        // next.
        twins.Frame();
        int cast = twins.Kept.Area.FansCast;
        int reused = twins.Kept.Area.FansReused;
        for (int i = 0; i < 30; i++)
        {
            foreach (var b in bodies) b.Transform.Position = new Vector3(1, 0.5f, 0.3f * MathF.Sin(i * 0.5f));
            twins.Frame();
        }
        Assert.Equal(cast, twins.Kept.Area.FansCast);
        // Counting reuse as well shows that the area did its look in each of the 30 frames and was
        // not simply idle.
        Assert.Equal(reused + 30, twins.Kept.Area.FansReused);
    }
}
