using System.Numerics;
using Arcburst.Game.FX;
using Arcburst.Platform.Content;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.FX;

/// <summary>The shipped explosion effect, loaded from content and played out.</summary>
public sealed class FXExplosionTemplateTests
{
    [Fact]
    public void The_explosion_flashes_bursts_shakes_grows_its_ring_and_removes_itself()
    {
        var library = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(FXUtils).Assembly));
        var template = library.LoadTemplate("FX Explosion");
        Assert.NotNull(template);
        var scene = new RenderScene();
        var camera = RenderScene.Camera(new Vector3(0, 5, -6), new Vector3(35, 0, 0));
        camera.SceneObject.AddComponent<CameraBrain>();
        var boom = scene.Engine.Instantiate(template!, new Vector3(2, 0, 1));

        var flash = boom.Find("Flash")!.GetComponent<Light>()!;
        var fire = boom.Find("Fire")!.GetComponent<ParticleEmitter>()!;
        var ring = boom.Find("Shock Ring")!;
        boom.GetComponent<CameraImpulseSource>()!.GenerateImpulse();
        scene.Run(3);
        float early = flash.intensity;
        Assert.True(early > 1f, $"flash {early}");
        Assert.True(fire.ParticleCount > 30, $"{fire.ParticleCount} fire particles");
        Assert.True(CameraShake.Count > 0);

        scene.Run(40);
        Assert.True(flash.intensity < early * 0.5f, $"flash after 0.7 s: {flash.intensity}");
        Assert.True(ring.Transform.LocalScale.X > 3f, $"ring scale {ring.Transform.LocalScale.X}");
        Assert.Equal(48, ring.GetComponent<LineRenderer>()!.PositionCount);

        scene.Run(120);
        Assert.False(boom.IsAlive);
    }
}
