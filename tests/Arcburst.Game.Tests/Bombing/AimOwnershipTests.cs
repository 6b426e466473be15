using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Physics;
using PhysicsQueries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// The launcher owns the aim: the drag of a frame arrives in its input step, the landing is computed from
/// it before anything draws or detects, and a bomb leaves with exactly the aim the player last saw.
/// </summary>
public sealed class AimOwnershipTests
{
    /// <summary>Drag frames, then frames held still, then the release.</summary>
    public static TheoryData<string, int, int, float> Drags => new()
    {
        { "SC Level 1", 20, 0, 1 / 60f },  // released in the frame after the last movement
        { "SC Level 1", 20, 1, 1 / 60f },
        { "SC Level 5", 7, 0, 1 / 30f },
        { "SC Level 6", 45, 0, 1 / 144f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_bomb_leaves_with_the_velocity_whose_landing_the_marker_and_the_arc_showed(string scene, int dragFrames, int stillFrames, float dt)
    {
        using var level = new AimOutcome(scene, dt);
        var from = new Vector2(0.5f, 0.75f);
        var to = new Vector2(0.62f, 0.68f);
        level.Frame(from, true);
        for (int i = 1; i <= dragFrames; i++) level.Frame(Vector2.Lerp(from, to, i / (float)dragFrames), true);
        for (int i = 0; i < stillFrames; i++) level.Frame(to, true);

        var launcher = BombLauncher.Instance!;
        var arc = launcher.projectileArc!.GetComponent<ProjectileArc>()!;
        var line = arc.GetComponent<Arcburst.Platform.Rendering.LineRenderer>()!;
        Vector3 drawnEnd = line.GetPosition(line.PositionCount - 1);
        Vector3 markerAt = launcher.bombSpot!.Transform.Position;
        Vector3 thrownWith = default, copyAt = default;
        // registered after the launcher: runs right after its throw, before physics moves the bomb
        EventManager.StartListening(Events.INPUT_POINTER_UP, () =>
        {
            var bomb = launcher.curBomb!;
            thrownWith = bomb.GetComponent<Rigidbody>()!.velocity;
            copyAt = bomb.GetComponent<Bomb>()!.bombSpot!.Transform.Position;
        });
        level.Frame(to, false);

        var g = PhysicsQueries.Gravity;
        var p0 = launcher.Transform.Position;
        var landing = BallisticPath.PointAt(p0, thrownWith, g, BallisticPath.LandingTime(thrownWith.Y, g.Y, p0.Y));
        Assert.Equal(landing, copyAt);
        Assert.Equal(landing, markerAt);
        Assert.Equal(landing, drawnEnd);
    }

    [Fact]
    public void An_aim_off_the_field_hides_the_marker_and_its_disc_and_shows_them_again_back_on_it()
    {
        using var level = new AimOutcome("SC Level 1", 1 / 60f);
        var from = new Vector2(0.5f, 0.75f);
        level.Frame(from, true);
        var launcher = BombLauncher.Instance!;
        Assert.True(launcher.bombSpot!.ActiveSelf);
        Assert.True(launcher.AimOnField);

        // far up the screen: a throw fast enough to clear the whole level
        for (int i = 1; i <= 30; i++) level.Frame(Vector2.Lerp(from, new Vector2(0.5f, 0.05f), i / 30f), true);
        Assert.False(launcher.AimOnField);
        Assert.False(launcher.bombSpot.ActiveSelf);
        Assert.True(launcher.projectileArc!.ActiveSelf); // the arc still shows where it goes

        for (int i = 1; i <= 30; i++) level.Frame(Vector2.Lerp(new Vector2(0.5f, 0.05f), from, i / 30f), true);
        Assert.True(launcher.AimOnField);
        Assert.True(launcher.bombSpot.ActiveSelf);
    }
}
