/*
 * Checks how CameraBrain picks a virtual camera and moves the real one to it by cut or by blend,
 * and how CameraShake offsets the view. Rig supplies a scene, a camera and a brain with a given
 * blend time; the tests then add virtual cameras or an impulse, step frames with scene.Run and
 * read the camera's pose and lens. The last test calls CameraShake directly with its own times.
 * CameraShake is static and its impulses belong to no rig, so the tests that check its Count need
 * it to hold none from elsewhere.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class VirtualCameraTests
{
    /// <summary>
    /// The camera starts at z = -20 with a 70 degree lens, unlike the virtual cameras in the tests,
    /// so a pose or lens taken over from one of them shows.
    /// </summary>
    private static (RenderScene scene, Camera camera, CameraBrain brain) Rig(float blend)
    {
        var scene = new RenderScene();
        var camera = RenderScene.Camera(new Vector3(0, 0, -20), Vector3.Zero, 70f);
        var brain = camera.SceneObject.AddComponent<CameraBrain>();
        brain.defaultBlend = blend;
        return (scene, camera, brain);
    }

    [Fact]
    public void The_camera_cuts_to_the_first_live_virtual_camera_and_takes_its_lens()
    {
        var (scene, camera, brain) = Rig(1f);
        var a = RenderScene.VirtualCamera("A", new Vector3(1, 2, 3), new Vector3(30, 40, 0), 45f);
        scene.Run(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        // The blend time is one second, yet a single frame is enough: with no earlier virtual
        // camera there is nothing to blend from.
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(a.Transform.Position, camera.Transform.Position) < 1e-4f);
        Assert.Equal(45f, camera.fieldOfView);
    }

    [Fact]
    public void Switching_blends_over_the_authored_time_with_an_eased_curve()
    {
        var (scene, camera, brain) = Rig(1f);
        var a = RenderScene.VirtualCamera("A", new Vector3(0, 0, 0), Vector3.Zero, 40f);
        // Created inactive, or it would compete with A before the switch.
        var b = RenderScene.VirtualCamera("B", new Vector3(10, 0, 0), Vector3.Zero, 80f, active: false);
        // Lets the brain take A first; otherwise B would be the first live camera and the view
        // would cut to it.
        scene.Run(2);

        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        scene.Run(30); // half the blend
        Assert.True(brain.IsBlending);
        // The easing is symmetric, so halfway in time is halfway in value: x = 10 * 0.5 = 5 and
        // the lens is 40 + 40 * 0.5 = 60.
        Assert.Equal(5f, camera.Transform.Position.X, 1);
        Assert.Equal(60f, camera.fieldOfView, 0);
        // At 36 of 60 frames t is 0.6, and 3t² - 2t³ gives 0.648, so x is near 6.5 where a
        // straight line would have reached 6.
        scene.Run(6);
        // smoothstep: past the middle it moves ahead of a straight line
        Assert.True(camera.Transform.Position.X > 6f, $"x {camera.Transform.Position.X}");

        scene.Run(30);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, camera.Transform.Position.X, 3);
        Assert.Equal(80f, camera.fieldOfView, 3);
    }

    [Fact]
    public void A_zero_blend_cuts_and_priority_then_recency_picks_the_active_one()
    {
        var (scene, camera, brain) = Rig(0f);
        var low = RenderScene.VirtualCamera("Low", new Vector3(1, 0, 0), Vector3.Zero);
        low.priority = 1;
        var high = RenderScene.VirtualCamera("High", new Vector3(2, 0, 0), Vector3.Zero);
        high.priority = 5;
        scene.Run(1);
        Assert.Same(high, brain.ActiveVirtualCamera);

        // Shares priority 5 with High, so only the later start can decide between them.
        var later = RenderScene.VirtualCamera("Later", new Vector3(3, 0, 0), Vector3.Zero);
        later.priority = 5;
        scene.Run(1);
        Assert.Same(later, brain.ActiveVirtualCamera);
        Assert.Equal(3f, camera.Transform.Position.X, 4);

        // Retires one camera by its component and the other by its object; both ways must take it
        // out of the choice, leaving the lower priority.
        later.Enabled = false;
        high.SceneObject.SetActive(false);
        scene.Run(1);
        Assert.Same(low, brain.ActiveVirtualCamera);
        Assert.Equal(1f, camera.Transform.Position.X, 4);
    }

    [Fact]
    public void An_impulse_shakes_the_camera_then_leaves_it_exactly_where_it_was()
    {
        var (scene, camera, _) = Rig(1f);
        // No virtual camera exists in this scene, so the pose read next is the camera's own
        // resting pose.
        scene.Run(2);
        var rest = camera.Transform.Position;
        var restRotation = camera.Transform.Rotation;

        var source = new SceneObject("Blast").AddComponent<CameraImpulseSource>();
        source.amplitude = 0.5f;
        source.duration = 0.5f;
        source.GenerateImpulse();
        float largest = 0f;
        // Twenty frames are a third of a second, within the half second the impulse lasts; the
        // largest offset is kept because any single frame may catch the noise near zero.
        for (int i = 0; i < 20; i++)
        {
            scene.Run(1);
            largest = MathF.Max(largest, Vector3.Distance(camera.Transform.Position, rest));
        }
        Assert.True(largest > 0.05f, $"largest offset {largest}");
        // Each axis may move by at most the amplitude, so the length is bounded by 0.5 * √3, about
        // 0.87.
        Assert.True(largest <= 0.5f * MathF.Sqrt(3f) + 1e-4f, $"largest offset {largest}");

        scene.Run(30);
        Assert.Equal(0, CameraShake.Count);
        Assert.True(Vector3.Distance(camera.Transform.Position, rest) < 1e-5f);
        // The absolute value is needed because q and -q describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.Transform.Rotation, restRotation)) > 0.99999f);
    }

    [Fact]
    public void Shake_fades_with_time_and_distance_and_a_zero_duration_emits_nothing()
    {
        new RenderScene();
        CameraShake.Emit(new CameraImpulse { origin = Vector3.Zero, startTime = 0, duration = 1f, amplitude = 1f, frequency = 7f, dissipationDistance = 10f });
        CameraShake.Emit(new CameraImpulse { duration = 0f, amplitude = 100f });
        // NaN fails every ordered comparison, so a guard written as duration <= 0 would let this
        // one in. The amplitude of 100 would make either rejected impulse obvious in the values
        // below.
        CameraShake.Emit(new CameraImpulse { duration = float.NaN, amplitude = 100f });
        Assert.Equal(1, CameraShake.Count);

        // distance scales the same noise: 8 of a 10-unit reach leaves a fifth
        for (double t = 0.05; t < 0.9; t += 0.1)
        {
            var near = CameraShake.Evaluate(Vector3.Zero, t).position;
            var far = CameraShake.Evaluate(new Vector3(8, 0, 0), t).position;
            Assert.True(Vector3.Distance(far, near * 0.2f) < 1e-5f, $"at {t}: {far} vs {near}");
            // At 20 units a bare 1 - 20/10 would be -1 and shake in reverse, so the falloff has to
            // stop at zero.
            Assert.Equal(Vector3.Zero, CameraShake.Evaluate(new Vector3(20, 0, 0), t).position);
        }
        // strength falls with the square of the time left: late in the impulse it stays within that bound
        float early = 0f;
        for (int i = 0; i < 200; i++) early = MathF.Max(early, CameraShake.Evaluate(Vector3.Zero, i * 0.001).position.Length());
        for (int i = 0; i < 100; i++)
        {
            // Runs from 0.8 to 0.899, where the time left falls from 0.2 to about 0.1 and the
            // squared bound shrinks with it.
            double t = 0.8 + i * 0.001;
            float left = 1f - (float)t;
            Assert.True(CameraShake.Evaluate(Vector3.Zero, t).position.Length() <= MathF.Sqrt(3f) * left * left + 1e-5f);
        }
        // The early peak has to beat the bound that holds at t = 0.8, √3 * 0.2² or about 0.07.
        // Without this, noise that was always zero would pass the loop above.
        Assert.True(early > MathF.Sqrt(3f) * 0.04f, $"early shake {early}");
        // Evaluates at the very end of the impulse, after which none is counted; it has to come
        // last because the checks above need the impulse alive.
        Assert.Equal(Vector3.Zero, CameraShake.Evaluate(Vector3.Zero, 1.0).position);
        Assert.Equal(0, CameraShake.Count);
    }
}
