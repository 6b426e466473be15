/*
 * Drives a BombLauncher with pointer events and engine frames, and checks the aim, the gate that
 * closes it, the throw and the landing probe. Each test builds a LauncherRig, sends input through
 * its static Down, Move and Up, and calls Frame where the result depends on updates or physics.
 * Many checks come straight after an event with no frame between, because the launcher answers the
 * event at once. Reading BombSpotPos is not passive: it runs the probe, which can rewrite the
 * marker's settings and move the explode point.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

public sealed class BombLauncherTests : IDisposable
{
    /// <summary>
    /// Built by each test, since some need another bomb budget. It is still null if a test fails
    /// before that, which is why Dispose allows for it.
    /// </summary>
    private LauncherRig rig = null!;
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        rig?.Dispose();
    }

    /// <summary>
    /// Signed turn from zero, so a heading just left of straight ahead reads as a small negative
    /// number and not as nearly 360.
    /// </summary>
    private static float Yaw(Transform t) => EulerMath.DeltaAngle(0, t.EulerAngles.Y);

    [Fact]
    public void The_first_frame_hides_the_arc_and_the_marker()
    {
        rig = new LauncherRig();
        Assert.False(rig.Launcher.IsBombSpotShown);
        Assert.False(rig.Launcher.IsProjectileArcShown);
        Assert.False(rig.Marker.SceneObject.ActiveSelf);
        Assert.False(rig.Arc.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 5, false)]   // budget spent
    [InlineData(0, 0, false)]   // no budget at all
    [InlineData(1, 5, true)]    // level over
    public void A_closed_gate_shows_nothing_on_press_and_throws_nothing_on_release(int fired, int max, bool over)
    {
        rig = new LauncherRig(maxNumberOfBombs: max);
        rig.Level.numberOfBombsFired = fired;
        rig.Level.isGameOver = over;

        LauncherRig.Down();
        LauncherRig.Move(new Vector2(0.1f, 0.1f));
        Assert.False(rig.Launcher.isPointerDown);
        Assert.False(rig.Launcher.IsBombSpotShown);
        // A drag of 0.1 upward would have added 1 to the speed had the aim been open.
        Assert.Equal(rig.Launcher.startSpeed, rig.Launcher.speed);
        LauncherRig.Up();
        rig.Frame();

        Assert.Empty(rig.Bombs());
        Assert.Equal(fired, rig.Level.numberOfBombsFired);
        Assert.DoesNotContain(log.At(LogLevel.Info), l => l.StartsWith("bomb thrown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_that_ends_while_aiming_hides_the_aim_and_the_release_does_nothing()
    {
        rig = new LauncherRig();
        LauncherRig.Down();
        rig.Frame();
        rig.Level.GameFail();
        rig.Frame();

        // the result page is up: no arc or disc is left pointing at a throw that cannot happen
        Assert.False(rig.Marker.SceneObject.ActiveSelf);
        Assert.False(rig.Arc.SceneObject.ActiveSelf);
        LauncherRig.Up();
        rig.Frame();
        // The flag still stands because the release was ignored; a release that throws clears it.
        Assert.True(rig.Launcher.isPointerDown);
        Assert.False(rig.Marker.SceneObject.ActiveSelf);
        Assert.Empty(rig.Bombs());
    }

    [Fact]
    public void The_drag_turns_and_speeds_the_throw_without_limits_and_each_press_starts_afresh()
    {
        rig = new LauncherRig();
        LauncherRig.Down();
        LauncherRig.Move(new Vector2(0.2f, 0.3f));   // 20 degrees right, 3 faster
        LauncherRig.Move(new Vector2(0.05f, -1.5f)); // 5 more, 15 slower: below zero
        // A drag of 1 in height changes the speed by 10, and nothing clamps it: 8 + 3 - 15 gives
        // -4.
        Assert.Equal(8 + 3 - 15, rig.Launcher.speed, 4);
        // A drag of 1 in width turns by 100 degrees, so 0.2 and 0.05 add up to 25.
        Assert.Equal(25, Yaw(rig.LaunchDir), 2);
        Assert.Equal(-45, EulerMath.DeltaAngle(0, rig.LaunchDir.EulerAngles.X), 2);
        LauncherRig.Up();
        rig.Frame();

        LauncherRig.Down();
        // The press alone resets speed and yaw, before any frame runs.
        Assert.Equal(rig.Launcher.startSpeed, rig.Launcher.speed);
        Assert.Equal(0, Yaw(rig.LaunchDir), 3);
        Assert.Equal(-45, EulerMath.DeltaAngle(0, rig.LaunchDir.EulerAngles.X), 2); // the pitch stays
        Assert.True(rig.Marker.SceneObject.ActiveSelf);
        Assert.True(rig.Arc.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Moves_outside_an_aim_change_nothing()
    {
        rig = new LauncherRig();
        LauncherRig.Move(new Vector2(0.3f, 0.3f));
        Assert.Equal(rig.Launcher.startSpeed, rig.Launcher.speed);
        Assert.Equal(0, Yaw(rig.LaunchDir), 3);
    }

    [Fact]
    public void A_release_from_idle_throws_with_the_current_speed_and_direction_and_counts()
    {
        rig = new LauncherRig();
        rig.Launcher.speed = 6;
        var expected = rig.Launcher.LaunchVel;
        // No press came before this, yet the release throws: an open gate is enough. The checks
        // below run without a frame, so gravity has not yet changed the velocity and the bomb is
        // still at the launcher.
        LauncherRig.Up();

        var bomb = Assert.Single(rig.Bombs());
        var body = bomb.GetComponent<Rigidbody>()!;
        Assert.Equal(expected, body.velocity);
        Assert.Equal(rig.Launcher.Transform.Position, bomb.Transform.Position);
        Assert.Equal(1, rig.Level.numberOfBombsFired);
        Assert.Contains("bomb thrown 1/5", log.At(LogLevel.Info));
        Assert.Same(bomb.SceneObject, rig.Launcher.curBomb);
    }

    [Theory]
    [InlineData(-3f, 3f)]
    [InlineData(2.5f, 2.5f)]
    public void The_spin_is_drawn_per_component_from_the_range(float min, float max)
    {
        rig = new LauncherRig();
        rig.Launcher.angularVelRange = new Vector2(min, max);
        var seen = new HashSet<float>();
        // Four throws stay within the rig's default budget of five; a closed gate would leave
        // curBomb at the previous bomb.
        for (int i = 0; i < 4; i++)
        {
            LauncherRig.Up();
            var spin = rig.Launcher.curBomb!.GetComponent<Rigidbody>()!.angularVelocity;
            foreach (var c in new[] { spin.X, spin.Y, spin.Z })
            {
                Assert.InRange(c, min, max);
                seen.Add(c);
            }
        }
        // independent draws differ unless the range is a single value
        Assert.Equal(min == max ? 1 : 12, seen.Count);
    }

    [Fact]
    public void A_throw_hands_the_bomb_a_copy_of_the_explosive_list_and_a_copy_of_the_marker_left_at_the_aimed_spot()
    {
        rig = new LauncherRig();
        LauncherRig.Down();
        rig.Frame(2);
        // Read before the release, which hides the marker and leaves a copy at this spot for the
        // bomb.
        var markerAt = rig.Marker.Transform.Position;
        LauncherRig.Up();

        var bomb = Assert.Single(rig.Bombs());
        // The bomb must own its list, so that later changes to the marker's list while aiming
        // again do not alter what this bomb sets off.
        Assert.NotSame(rig.Marker.explosiveList, bomb.explosives);
        Assert.NotNull(bomb.bombSpot);
        Assert.NotSame(rig.Marker, bomb.bombSpot);
        Assert.Equal(markerAt, bomb.bombSpot!.Transform.Position);
        Assert.True(bomb.bombSpot.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Marker.SceneObject.ActiveSelf);
        Assert.False(rig.Arc.SceneObject.ActiveSelf);
        Assert.False(rig.Launcher.isPointerDown);
    }

    [Fact]
    public void A_thrown_bomb_bursts_where_the_arc_predicted_it_would_land()
    {
        rig = new LauncherRig();
        LauncherRig.Down();
        rig.Frame(2);
        var landing = rig.Launcher.BombSpotPos;
        LauncherRig.Up();
        var bomb = rig.Launcher.curBomb!;
        Vector3 last = bomb.Transform.Position;
        for (int i = 0; i < 240 && bomb.IsAlive; i++)
        {
            // Noted before each frame, so once the bomb is gone this holds its place at the start
            // of the frame in which it burst. That can be short of the real burst point, which the
            // 0.6 tolerance below allows for.
            last = bomb.Transform.Position;
            rig.Frame();
        }
        Assert.False(bomb.IsAlive);
        // Only X and Z are compared, since the predicted point is at height 0 while the bomb's
        // centre is above the surface it touches.
        Assert.True(Vector2.Distance(new Vector2(landing.X, landing.Z), new Vector2(last.X, last.Z)) < 0.6f,
            $"burst at {last}, predicted {landing}");
    }

    /// <summary>
    /// The surface the probe meets first, and whether the launcher then changes the marker, its
    /// blast area and the explode point.
    /// </summary>
    public static TheoryData<string?, bool> Surfaces => new()
    {
        { "Ground", true },
        { "Obstacle", true },
        { "Breakable", true },
        { "Enemy", false },   // another layer first: nothing changes
        { null, false },      // no hit
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_landing_probe_sets_the_marker_up_for_the_surface_it_finds(string? layer, bool changes)
    {
        rig = new LauncherRig();
        rig.Launcher.raycastLayerMask = LayerMask.Of("Ground", "Obstacle", "Breakable", "Enemy");
        // This first read only supplies the point. It also runs the probe, so the marker values
        // below must be set after it or they would be overwritten.
        var landing = rig.Launcher.BombSpotPos;
        // start from settings that no rule writes
        rig.Marker.raycastHeight = 7;
        rig.Marker.raycastLayerMask = LayerMask.Of("Debris");
        rig.Area.obstacleMask = LayerMask.Of("Debris");
        rig.ExplodePoint.Transform.Position = new Vector3(50, 50, 50);
        // With only "Hostage" in the mask the probe meets nothing, as the rig has nothing on that
        // layer under the probe.
        if (layer == null) rig.Launcher.raycastLayerMask = LayerMask.Of("Hostage");
        else if (layer != "Ground") rig.Box("Prop", new Vector3(landing.X, 0.5f, landing.Z), new Vector3(1, 1.6f, 1), layer);

        // The second read runs the probe again, now against the prop and the marker values set
        // above.
        var again = rig.Launcher.BombSpotPos;

        Assert.Equal(landing, again); // the point at height 0, whatever the probe found
        // For "Enemy" the prop is met before the floor, and its layer has no rule. The probe does
        // not go on to the ground below, so all four settings keep their values.
        if (!changes)
        {
            Assert.Equal(7, rig.Marker.raycastHeight);
            Assert.Equal(LayerMask.Of("Debris"), rig.Marker.raycastLayerMask);
            Assert.Equal(LayerMask.Of("Debris"), rig.Area.obstacleMask);
            Assert.Equal(new Vector3(50, 50, 50), rig.ExplodePoint.Transform.Position);
            return;
        }
        // The prop is centred at 0.5 and is 1.6 high, so its top is at 0.5 + 0.8 = 1.3.
        float top = layer == "Ground" ? 0f : 1.3f;
        var moved = rig.ExplodePoint.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(landing.X, top, landing.Z), moved) < 1e-4f, $"explode point at {moved}");
        if (layer == "Ground")
        {
            Assert.Equal(0, rig.Marker.raycastHeight);
            Assert.Equal(LayerMask.Of("Ground", "Breakable", "Obstacle", "Enemy", "Hostage", "Explosive"), rig.Marker.raycastLayerMask);
            Assert.Equal(LayerMask.Of("Ground", "Breakable", "Obstacle"), rig.Area.obstacleMask);
        }
        else
        {
            // On a raised surface the marker's rays start at height 1 and look only for enemies,
            // hostages and explosives, and only the ground counts as an obstacle.
            Assert.Equal(1, rig.Marker.raycastHeight);
            Assert.Equal(LayerMask.Of("Enemy", "Hostage", "Explosive"), rig.Marker.raycastLayerMask);
            Assert.Equal(LayerMask.Of("Ground"), rig.Area.obstacleMask);
        }
    }

    [Fact]
    public void The_probe_starts_at_world_height_ten_not_at_the_launchers_height()
    {
        rig = new LauncherRig();
        var landing = rig.Launcher.BombSpotPos;
        // a slab from 2 to 4 above the landing point: above the launcher's 1.5, below the probe's 10
        rig.Box("Slab", new Vector3(landing.X, 3, landing.Z), new Vector3(1, 2, 1), "Obstacle");
        // The value is dropped; the read is there to run the probe.
        _ = rig.Launcher.BombSpotPos;
        // A probe from the launcher's 1.5 would start under the slab, meet the floor and set
        // height 0. Height 1 and an explode point at 4 show that it came down onto the slab's top.
        Assert.Equal(1, rig.Marker.raycastHeight);
        Assert.Equal(4f, rig.ExplodePoint.Transform.Position.Y, 3);
    }
}
