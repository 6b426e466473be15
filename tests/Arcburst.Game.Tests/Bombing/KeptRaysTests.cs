using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// A marker reuses its rays only while nothing they could strike has changed: every change to the
/// marker or to a collider within its reach makes it cast again on the next frame and list what a marker
/// casting every ray lists (a twin engine that casts every fan in full plays the same frames).
/// </summary>
public sealed class KeptRaysTests
{
    /// <summary>
    /// A marker at the origin; "Near" in sight, "Far" out of reach, "Hidden" behind a wall lower than
    /// itself, "Crate" in sight; built alike in both engines.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public BlastScene Scene { get; }
        public BombSpot Marker { get; }
        public Enemy Near { get; }
        public Enemy Far { get; }
        public Enemy Hidden { get; }
        public SceneObject Wall { get; }
        public Breakable Crate { get; }

        public Yard(bool recastAll)
        {
            Scene = new BlastScene();
            PhysicsWorld.Of(Scene.Engine).AlwaysChanged = recastAll;
            Scene.Floor();
            Marker = Scene.Marker(Vector3.Zero);
            Near = Scene.Enemy("Near", new Vector3(2, 0, 0));
            Far = Scene.Enemy("Far", new Vector3(0, 0, -6));
            Hidden = Scene.Enemy("Hidden", new Vector3(-2.5f, 0, 0));
            Wall = Scene.Wall(new Vector3(-1.5f, 0, 0), new Vector3(0.2f, 1.2f, 3f));
            Crate = Scene.Crate("Crate", new Vector3(0, 0, 2.2f), size: 0.8f);
        }

        public string Listed => string.Join(", ", Marker.enemyList.Select(e => e.Name).Concat(Marker.breakableList.Select(b => b.Name)));

        public void Dispose() => Scene.Dispose();
    }

    private sealed class Twins : IDisposable
    {
        public Yard Kept { get; } = new(recastAll: false);
        public Yard Recast { get; } = new(recastAll: true);

        public void Apply(Action<Yard> change)
        {
            foreach (var yard in new[] { Kept, Recast })
            {
                yard.Scene.Engine.MakeCurrent();
                change(yard);
            }
        }

        /// <summary>One frame in each engine; the two markers must list the same.</summary>
        public void Frame()
        {
            Kept.Scene.Run(1);
            Recast.Scene.Run(1);
            Assert.Equal(Recast.Listed, Kept.Listed);
        }

        public void Dispose()
        {
            Kept.Dispose();
            Recast.Dispose();
        }
    }

    public static TheoryData<string> Changes()
    {
        var data = new TheoryData<string>();
        foreach (var name in ChangeTable.Keys) data.Add(name);
        return data;
    }

    private static readonly Dictionary<string, Action<Yard>> ChangeTable = new()
    {
        ["an enemy walks into the fan"] = y => y.Far.Transform.Position = new Vector3(0, 0, -2),
        ["an enemy walks out of reach"] = y => y.Near.Transform.Position = new Vector3(6, 0, 0),
        ["the wall's object is switched off"] = y => y.Wall.SetActive(false),
        ["the wall's collider is disabled"] = y => y.Wall.GetComponent<BoxCollider>()!.enabled = false,
        ["a wall appears before an enemy"] = y => y.Scene.Wall(new Vector3(1, 0, 0), new Vector3(0.2f, 2.5f, 3f)),
        ["an enemy's hit box goes off the mask"] = y => y.Near.hitBox!.Layer = BlastScene.Layer("Default"),
        ["the wall goes off the mask"] = y => y.Wall.Layer = BlastScene.Layer("Default"),
        ["the wall shrinks out of the rays' way"] = y => y.Wall.GetComponent<BoxCollider>()!.size = new Vector3(0.2f, 0.1f, 3f),
        ["the marker moves"] = y => y.Marker.Transform.Position = new Vector3(0, 0, -3),
        ["the radius grows"] = y => y.Marker.radius = 7f,
        ["the mask drops enemies"] = y => y.Marker.raycastLayerMask = LayerMask.Of("Ground", "Breakable", "Obstacle"),
        ["the fan gets coarser"] = y => y.Marker.resolution = 3,
        ["the fan gets a second level of rays over the wall"] = y => y.Marker.raycastHeight = 1,
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_reach_or_to_the_marker_is_seen_on_the_next_frame(string change)
    {
        using var twins = new Twins();
        twins.Frame();
        twins.Frame();
        string before = twins.Kept.Listed;
        int cast = twins.Kept.Marker.FansCast;
        // nothing changed: the rays are reused
        twins.Frame();
        Assert.Equal(cast, twins.Kept.Marker.FansCast);

        twins.Apply(ChangeTable[change]);
        twins.Frame();

        Assert.Equal(cast + 1, twins.Kept.Marker.FansCast);
        Assert.NotEqual(before, twins.Kept.Listed);
        // and it settles on reusing the new rays
        twins.Frame();
        Assert.Equal(cast + 1, twins.Kept.Marker.FansCast);
    }

    [Fact]
    public void A_body_sliding_across_the_fan_is_followed_frame_by_frame()
    {
        using var twins = new Twins();
        var sliders = new List<SceneObject>();
        twins.Apply(y =>
        {
            // a kinematic board on the wall's layer, pushed a little each frame across Near's line
            var board = y.Scene.Box("Board", new Vector3(1.2f, 1f, 2.5f), new Vector3(0.2f, 2f, 1f), "Obstacle");
            var body = board.AddComponent<Rigidbody>();
            body.isKinematic = true;
            sliders.Add(board);
        });
        var seen = new HashSet<string>();
        int cast = twins.Kept.Marker.FansCast;
        for (int i = 0; i < 100; i++)
        {
            foreach (var board in sliders) board.Transform.Position += new Vector3(0, 0, -0.05f);
            twins.Frame();
            seen.Add(twins.Kept.Listed);
        }
        // it hid Near and let it show again, and every frame it moved the rays were cast again
        Assert.Contains("Near, Crate", seen);
        Assert.Contains("Crate", seen);
        Assert.Equal(cast + 100, twins.Kept.Marker.FansCast);
    }

    [Fact]
    public void A_body_off_the_mask_moving_in_reach_every_frame_leaves_the_rays_alone()
    {
        using var twins = new Twins();
        var limbs = new List<SceneObject>();
        twins.Apply(y =>
        {
            // a limb of a living character: a kinematic trigger on "Ignore Raycast", swaying in front of Near
            var limb = y.Scene.Box("Limb", new Vector3(1, 0.5f, 0), new Vector3(0.2f, 0.6f, 0.2f), "Ignore Raycast", trigger: true);
            limb.AddComponent<Rigidbody>().isKinematic = true;
            limbs.Add(limb);
        });
        twins.Frame();
        int cast = twins.Kept.Marker.FansCast;
        for (int i = 0; i < 30; i++)
        {
            foreach (var limb in limbs) limb.Transform.Position = new Vector3(1, 0.5f, 0.3f * MathF.Sin(i * 0.5f));
            twins.Frame();
        }
        Assert.Equal(cast, twins.Kept.Marker.FansCast);
        Assert.Equal("Near, Crate", twins.Kept.Listed);
    }
}
