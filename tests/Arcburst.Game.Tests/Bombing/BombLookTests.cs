using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>The shipped bomb in flight: a smoke trail left behind it and a fuse that sparks, so the throw can be followed.</summary>
public sealed class BombLookTests
{
    [Fact]
    public void A_flying_bomb_leaves_its_trail_behind_it_and_its_fuse_throws_sparks()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        var engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true });
        var bomb = engine.Instantiate(content.LoadTemplate("Bomb")!, new Vector3(0, 20, 0));
        var velocity = new Vector3(0, 6, 9);
        bomb.GetComponent<Rigidbody>()!.velocity = velocity;
        for (int i = 0; i < 20; i++) engine.Frame(1 / 60f);

        var trail = bomb.Find("Trail")!.GetComponent<ParticleEmitter>()!;
        var sparks = bomb.Find("Spark")!.GetComponent<ParticleEmitter>()!;
        Assert.True(trail.ParticleCount > 10, $"{trail.ParticleCount} trail puffs");
        Assert.True(sparks.ParticleCount > 8, $"{sparks.ParticleCount} sparks");
        Assert.Equal(ParticleShape.Streak, sparks.shape);
        // the puffs stay where they were left, so they lie behind the bomb along its way
        var at = bomb.Transform.Position;
        var heading = Vector3.Normalize(bomb.GetComponent<Rigidbody>()!.velocity with { Y = 0 });
        float behind = trail.Particles.ToArray().Average(p => Vector3.Dot(p.position - at, heading));
        Assert.True(behind < -0.3f, $"the trail's puffs are {behind} m along the heading from the bomb");
    }
}
