/*
 * Loads explosion templates from the content folder beside the test binaries and checks either
 * their configured values or how they behave as frames pass. The tests share one content library,
 * while each builds its own scene and engine. Scene advances that engine in steps of 1/60 s, so
 * the frame counts in a test add up to the age of the blast.
 */
using System.Numerics;
using Arcburst.Game.FX;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.FX;

/// <summary>The shipped explosion effects, loaded from content and played out.</summary>
public sealed class FXExplosionTemplateTests
{
    private static readonly ContentLibrary Library = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(FXUtils).Assembly));

    private sealed class Scene
    {
        public Engine Engine { get; } = new(new EngineOptions { Content = Library, RethrowHookExceptions = true });

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Frame(1 / 60f);
        }
    }

    /// <summary>A scene of the shipped content's layers with a camera and a ground slab whose top is at height 0.</summary>
    private static Scene WithGround()
    {
        // The objects below are made without naming an engine, so the scene with its engine comes
        // first.
        var scene = new Scene();
        var camera = RenderScene.Camera(new Vector3(0, 5, -6), new Vector3(35, 0, 0));
        camera.SceneObject.AddComponent<CameraBrain>();
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        // The slab is 1 high and centred at -0.5, which puts its top at exactly 0; it reaches 15
        // units from the origin along X and Z.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        return scene;
    }

    /// <summary>
    /// Plain sum of the three colour channels; alpha is left out, so fading alone does not count as
    /// darkening.
    /// </summary>
    private static float Brightness(Color c) => c.r + c.g + c.b;

    /// <summary>
    /// Follows one blast through its life with cumulative frame counts: 3, 30, 40, 100, 400 and 460
    /// frames, or about 0.05, 0.5, 0.67, 1.67, 6.67 and 7.67 s. Inserting or changing a Run call
    /// shifts the age at which every later check looks.
    /// </summary>
    [Fact]
    public void The_explosion_flashes_burns_from_hot_to_dark_red_throws_sparks_lifts_smoke_and_leaves_a_fading_scorch()
    {
        var scene = WithGround();
        // the blast goes off a little above the ground, as a bomb's does when it touches down
        var boom = scene.Engine.Instantiate(Library.LoadTemplate("FX Explosion")!, new Vector3(2, 0.3f, 1));
        var flash = boom.Find("Flash")!.GetComponent<Light>()!;
        var fire = boom.Find("Fireball")!.GetComponent<ParticleEmitter>()!;
        var sparks = boom.Find("Sparks")!.GetComponent<ParticleEmitter>()!;
        var smoke = boom.Find("Smoke")!.GetComponent<ParticleEmitter>()!;
        var scorch = boom.Find("Scorch")!;
        var ring = boom.Find("Shock Ring")!;
        boom.GetComponent<CameraImpulseSource>()!.GenerateImpulse();

        scene.Run(3);
        // Kept as the baseline for the half-second check, which compares against this value
        // instead of a fixed brightness.
        float early = flash.intensity;
        Assert.True(early > 1f, $"flash {early}");
        Assert.True(CameraShake.Count > 0);
        Assert.True(fire.ParticleCount > 30, $"{fire.ParticleCount} fire particles");
        Assert.True(sparks.ParticleCount > 20, $"{sparks.ParticleCount} sparks");
        // fire: a pale hot start, orange, and a dark red end
        var born = fire.ColorAt(0f);
        var middle = fire.ColorAt(0.3f);
        var dying = fire.ColorAt(0.85f);
        Assert.True(born.r > 0.95f && born.g > 0.75f, $"born {born}");
        Assert.True(middle.r > middle.g && middle.g > middle.b, $"middle {middle}");
        // Red must be more than twice green, and the sum of channels lower than at 0.3, so the end
        // is both redder and darker.
        Assert.True(dying.r > 2 * dying.g && Brightness(dying) < Brightness(middle), $"dying {dying}");
        // the effects draw from their own generator: a blast's particles never move the game's draws
        Assert.Equal(new GameRandom(scene.Engine.Random.Seed).NextUInt(), scene.Engine.Random.NextUInt());
        // the scorch lies on the ground, not at the height of the blast
        Assert.True(scorch.ActiveSelf);
        // The blast is at 0.3 and the slab top at 0, so a scorch left at the blast's own height
        // would fall outside this range.
        Assert.InRange(scorch.Transform.Position.Y, 0.005f, 0.05f);

        scene.Run(27);
        Assert.True(flash.intensity < early * 0.25f, $"flash after half a second: {flash.intensity}");
        Assert.False(ring.IsAlive);
        // The vertical speeds are copied into a list before the next ten frames run, so the two
        // averages describe different moments.
        var sparkVelocities = sparks.Particles.ToArray().Select(p => p.velocity.Y).ToList();
        scene.Run(10);
        var later = sparks.Particles.ToArray().Select(p => p.velocity.Y).ToList();
        // Sparks may all have burnt out by now, and Average throws on an empty list, so the count
        // is tested first.
        Assert.True(later.Count == 0 || later.Average() < sparkVelocities.Average(), "sparks fall");

        scene.Run(60);
        Assert.True(smoke.ParticleCount > 10);
        // The blast started at 0.3, so an average above 1.2 means the smoke has climbed well
        // beyond its source.
        Assert.True(smoke.Particles.ToArray().Average(p => p.position.Y) > 1.2f, "smoke rises");
        var sprite = scorch.GetComponent<SpriteRenderer>()!;
        float shown = sprite.color.a;
        Assert.True(shown > 0.5f, $"scorch alpha {shown}");

        scene.Run(300);
        Assert.True(sprite.color.a < shown * 0.5f, $"scorch after 6.7 s: {sprite.color.a}");
        scene.Run(60);
        // The root object must be gone too, not just its faded parts.
        Assert.False(boom.IsAlive);
    }

    /// <summary>
    /// No frame is run here: the values are read straight from the two fresh instances. Both shake
    /// strengths must be more than 1.4 times the bomb's, and the two sounds may share no clip name.
    /// </summary>
    [Fact]
    public void A_barrel_shakes_the_camera_harder_and_plays_louder_than_a_bomb()
    {
        var scene = WithGround();
        var bomb = scene.Engine.Instantiate(Library.LoadTemplate("Bomb Explosion")!, Vector3.Zero);
        var barrel = scene.Engine.Instantiate(Library.LoadTemplate("Barrel Explosion")!, Vector3.Zero);
        var bombShake = bomb.GetComponent<CameraImpulseSource>()!;
        var barrelShake = barrel.GetComponent<CameraImpulseSource>()!;
        Assert.True(barrelShake.amplitude > bombShake.amplitude * 1.4f);
        Assert.True(barrelShake.rotationAmplitude > bombShake.rotationAmplitude * 1.4f);
        var bombSound = bomb.GetComponent<Arcburst.Game.Audio.AudioPlayOnStart>()!.audioData!;
        var barrelSound = barrel.GetComponent<Arcburst.Game.Audio.AudioPlayOnStart>()!.audioData!;
        Assert.True(barrelSound.volume > bombSound.volume);
        Assert.Empty(barrelSound.clips.Select(c => c.Name).Intersect(bombSound.clips.Select(c => c.Name)));
    }

    [Fact]
    public void Without_ground_below_the_scorch_does_not_hang_in_the_air()
    {
        // A bare scene without the slab, so there is nothing beneath the blast at height 3.
        var scene = new Scene();
        var boom = scene.Engine.Instantiate(Library.LoadTemplate("FX Explosion")!, new Vector3(0, 3, 0));
        scene.Run(2);
        // The scorch object can still be found under the blast; it is switched off.
        Assert.False(boom.Find("Scorch")!.ActiveSelf);
    }
}
