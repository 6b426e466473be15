/*
 * Plays the effect components for a fixed number of frames and checks the values they leave on
 * lights, sprites, transforms and lines. A RenderScene is made first in each test, since the
 * objects live in its engine and LightWith instantiates through Engine.Current. LightWith, Effect
 * and Circle each build an object with one component under test, and scene.Run then advances time,
 * by 1/60 s a frame unless a step is given. Most expected numbers follow from elapsed time over
 * duration, read on a simple curve.
 */
using System.Numerics;
using Arcburst.Game.FX;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.FX;

public sealed class FXComponentTests
{
    /// <summary>The curve's value is its time, so what a light shows is the normalised time the curve was read at.</summary>
    private static KeyframeCurve Identity => KeyframeCurve.Linear(0f, 0f, 10f, 10f);

    /// <summary>
    /// The light and its curve are set up on a prototype that is then instantiated, so the light
    /// returned is the instance's and not the one built here. The component reads its authored
    /// intensity there.
    /// </summary>
    private static Light LightWith(float intensity, Action<FXIntensityCurve> setup)
    {
        var o = SceneObject.CreatePrototype("Flash");
        o.AddComponent(new Light { intensity = intensity });
        var fx = new FXIntensityCurve();
        setup(fx);
        o.AddComponent(fx);
        return Engine.Current.Instantiate(new ObjectTemplate("Flash", o)).GetComponent<Light>()!;
    }

    [Fact]
    public void The_intensity_curve_tests_the_end_before_advancing_so_a_loop_reads_past_its_end_once()
    {
        var scene = new RenderScene();
        // a frame of 0.1 s on a 0.25 s pass: 0.4 of the pass per frame
        var light = LightWith(2f, fx => { fx.curve = Identity; fx.duration = 0.25f; fx.loop = true; });
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            scene.Run(1, 0.1f);
            seen.Add(light.intensity / 2f);
        }
        // The steps are 0.1 / 0.25 = 0.4. At 0.8 the end is not yet reached, so the time still
        // advances to 1.2; only the next frame finds the end passed and starts again at 0.
        // Dividing by the authored intensity of 2 leaves the bare curve value, and Identity runs
        // on to 10, so 1.2 shows and is not clamped to 1.
        Assert.Equal(new[] { 0.4f, 0.8f, 1.2f, 0f, 0.4f, 0.8f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Without_a_loop_the_intensity_curve_holds_its_end_and_without_the_multiplier_it_replaces_the_intensity()
    {
        var scene = new RenderScene();
        var held = LightWith(2f, fx => { fx.curve = Identity; fx.duration = 1f; });
        var replaced = LightWith(7f, fx => { fx.curve = KeyframeCurve.Constant(3f); fx.mutiplier = false; });
        // 15 frames of 0.1 s make 1.5 s, past the 1 s pass. The first light holds 2 * 1 = 2; the
        // second shows the curve's 3 itself and not 7 * 3 = 21.
        scene.Run(15, 0.1f);
        Assert.Equal(2f, held.intensity, 4);
        Assert.Equal(3f, replaced.intensity, 4);
    }

    [Fact]
    public void A_zero_duration_intensity_curve_and_one_without_a_light_stay_finite()
    {
        var scene = new RenderScene();
        // Elapsed time over a duration of 0 would give infinity or NaN, which would stay in the
        // light's intensity.
        var light = LightWith(1f, fx => { fx.curve = Identity; fx.duration = 0f; fx.loop = true; });
        var lonely = new SceneObject("No Light").AddComponent<FXIntensityCurve>();
        scene.Run(5);
        Assert.True(float.IsFinite(light.intensity));
        Assert.True(lonely.IsAlive);
    }

    private static FXUtils Effect(Action<FXUtils, SceneObject> setup)
    {
        var o = new SceneObject("Effect");
        var fx = new FXUtils();
        // The setup runs before the component is attached, so its flags and any sprite or light on
        // the object are in place when the component starts.
        setup(fx, o);
        o.AddComponent(fx);
        return fx;
    }

    [Fact]
    public void Auto_destroy_stops_playback_at_its_time_and_removes_the_effect_after_the_delay()
    {
        var scene = new RenderScene();
        var child = new SceneObject("Glow");
        var emitter = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        var fx = Effect((f, o) =>
        {
            child.SetParent(o);
            f.sceneObjects.Add(child);
            f.particleSystems.Add(emitter);
            f.enableAutoDestroy = true;
            f.autoDestroyTime = 2f;
            f.autoDestroyDelay = 1f;
        });
        scene.Run(115); // 1.92 s
        Assert.True(child.ActiveSelf && emitter.emissionEnabled);
        // 125 frames are 2.08 s, just past the stop at 2 s. The effect must then live for its
        // delay of 1 s more: it is still there after 175 frames (2.92 s) and gone after 190 (3.17
        // s).
        scene.Run(10);
        Assert.False(child.ActiveSelf);
        Assert.False(emitter.emissionEnabled);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        scene.Run(50);
        Assert.True(fx.IsAlive);
        scene.Run(15);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Auto_enable_turns_playback_on_but_a_default_effect_is_already_playing()
    {
        var scene = new RenderScene();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var late = Effect((f, _) => { f.isPlaying = false; f.sceneObjects.Add(hidden); f.enableAutoEnable = true; f.autoEnableTime = 0.5f; });
        var visible = new SceneObject("Visible");
        visible.SetActive(false);
        // This effect keeps the default state, which is already playing. Switching playback on is
        // then no change, so its object stays inactive even though the time has passed.
        Effect((f, _) => { f.sceneObjects.Add(visible); f.enableAutoEnable = true; f.autoEnableTime = 0.5f; });
        scene.Run(40);
        Assert.True(late.IsPlaying && hidden.ActiveSelf);
        // The flag clears itself once it has fired, so the effect is not switched on again later.
        Assert.False(late.enableAutoEnable);
        Assert.False(visible.ActiveSelf);
    }

    [Fact]
    public void Writing_the_same_playing_state_twice_does_nothing_the_second_time()
    {
        var scene = new RenderScene();
        var target = new SceneObject("Target");
        var fx = Effect((f, _) => f.sceneObjects.Add(target));
        fx.IsPlaying = false;
        // The first write switched the target off. Turning it on by hand makes a second write
        // visible, should it act again.
        target.SetActive(true);
        fx.IsPlaying = false;
        Assert.True(target.ActiveSelf);
        fx.IsPlaying = true;
        Assert.True(target.ActiveSelf);
        scene.Run(1);
    }

    [Fact]
    public void A_single_pass_scale_curve_ends_on_its_last_key_and_switches_itself_off()
    {
        var scene = new RenderScene();
        var fx = Effect((f, _) =>
        {
            f.enableScaleCurve = true;
            f.scaleCurve = KeyframeCurve.Linear(0f, 1f, 1f, 3f);
            f.scaleCurveDuration = 0.5f;
            f.scaleCurveLoop = false;
        });
        scene.Run(15);
        // 15 frames are 0.25 s, half of the pass, and halfway from 1 to 3 is 2.
        Assert.Equal(2f, fx.Transform.LocalScale.X, 1);
        scene.Run(30);
        // Compared without tolerance: 45 frames are 0.75 s, past the pass of 0.5 s, and the scale
        // must rest on the last key and not near it.
        Assert.Equal(new Vector3(3f), fx.Transform.LocalScale);
        Assert.False(fx.enableScaleCurve);
    }

    [Fact]
    public void A_random_start_reads_the_scale_curve_only_in_its_first_half()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var scene = new RenderScene(seed: seed);
            var fx = Effect((f, _) =>
            {
                f.enableScaleCurve = true;
                f.scaleCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
                f.scaleCurveDuration = 2f;
                f.scaleCurveRandomStartPos = true;
            });
            scene.Run(1, 0.05f);
            // One frame of 0.05 s on a 2 s pass advances 0.025, and the random start lies between
            // 0 and 0.5, so the scale, equal to the time read, falls between 0.025 and 0.525.
            // Twenty seeds try different starts.
            Assert.InRange(fx.Transform.LocalScale.X, 0.025f - 1e-4f, 0.525f + 1e-4f);
        }
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void The_alpha_curve_multiplies_or_replaces_the_sprite_alpha(bool multiplier, float expected)
    {
        var scene = new RenderScene();
        SpriteRenderer sprite = null!;
        Effect((f, o) =>
        {
            sprite = o.AddComponent<SpriteRenderer>();
            sprite.color = new Color(1f, 0.2f, 0.2f, 0.5f);
            f.enableAlphaCurve = true;
            f.alphaCurve = KeyframeCurve.Constant(1f);
            f.alphaCurveDuration = 1f;
            f.alphaCurveMutiplier = multiplier;
        });
        scene.Run(3);
        // The curve is a constant 1: multiplied with the authored alpha it leaves 0.5, replacing
        // it gives 1. The colour channels must not be touched.
        Assert.Equal(expected, sprite.color.a, 4);
        Assert.Equal(0.2f, sprite.color.g, 4);
    }

    [Fact]
    public void With_a_sprite_and_a_light_both_scale_by_the_light_s_authored_intensity()
    {
        var scene = new RenderScene();
        SpriteRenderer sprite = null!;
        Light light = null!;
        Effect((f, o) =>
        {
            sprite = o.AddComponent<SpriteRenderer>();
            sprite.color = new Color(1f, 1f, 1f, 0.5f);
            light = o.AddComponent<Light>();
            light.intensity = 0.25f;
            f.enableAlphaCurve = true;
            f.alphaCurve = KeyframeCurve.Constant(2f);
            f.alphaCurveDuration = 1f;
        });
        scene.Run(2);
        // The curve's 2 times the light's 0.25 gives 0.5 for both. Scaled by its own alpha of 0.5
        // the sprite would show 1, and so would the light if the second frame multiplied the first
        // one's result.
        Assert.Equal(0.5f, light.intensity, 4);
        Assert.Equal(0.5f, sprite.color.a, 4);
    }

    [Fact]
    public void Zero_durations_and_spinning_stay_finite()
    {
        var scene = new RenderScene();
        var fx = Effect((f, o) =>
        {
            o.AddComponent<SpriteRenderer>();
            f.enableScaleCurve = true;
            f.scaleCurveDuration = 0f;
            f.enableAlphaCurve = true;
            f.alphaCurveDuration = 0f;
            f.enableRotation = true;
            f.rotationSpeed = new Vector3(0, 90, 0);
        });
        scene.Run(60);
        Assert.True(RenderScene.Finite(fx.Transform.LocalScale));
        Assert.True(float.IsFinite(fx.GetComponent<SpriteRenderer>()!.color.a));
        // 60 frames are 1 s, so 90 degrees a second ends at 90.
        Assert.Equal(90f, fx.Transform.LocalEulerAngles.Y, 1);
    }

    private static LineRenderer Circle(int vertexCount, float radius)
    {
        var o = new SceneObject("Ring");
        var circle = new FXLineRendererCircle { vertexCount = vertexCount, radius = radius };
        o.AddComponent(circle);
        // Only the circle component is added here, so the line renderer returned is one it brought
        // along.
        return o.GetComponent<LineRenderer>()!;
    }

    [Fact]
    public void A_four_point_circle_is_a_closed_square_in_local_space()
    {
        new RenderScene();
        var line = Circle(4, 1f);
        Assert.True(line.loop);
        Assert.False(line.useWorldSpace);
        Assert.Equal(0.2f, line.widthMultiplier);
        // Point i lies at i * 90 degrees on the xz plane, as (cos, 0, sin). There are four points
        // and not five, because the loop flag joins the last to the first.
        var expected = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1) };
        Assert.Equal(4, line.PositionCount);
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], line.GetPosition(i)) < 1e-5f, $"point {i}: {line.GetPosition(i)}");
    }

    [Fact]
    public void Writing_a_property_redraws_the_circle()
    {
        new RenderScene();
        var line = Circle(8, 1f);
        var circle = line.GetComponent<FXLineRendererCircle>()!;
        circle.Radius = 2.5f;
        // Point 0 lies at angle 0, so its x is the radius. No frame runs in this test: each setter
        // must redraw the line at once.
        Assert.Equal(2.5f, line.GetPosition(0).X, 5);
        circle.LineWitdh = 0.05f;
        Assert.Equal(0.05f, line.widthMultiplier);
        circle.VertexCount = 3;
        Assert.Equal(3, line.PositionCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_vertices_draw_nothing_and_leave_no_NaN(int count)
    {
        new RenderScene();
        var line = Circle(count, 1f);
        // A count of zero or less ends as an empty line, with no angle step divided by it, and
        // building the strip from no points must add no triangle.
        Assert.Equal(0, line.PositionCount);
        var tris = new List<Vector3>();
        line.BuildStrip(Vector3.UnitY * 5, tris);
        Assert.Empty(tris);
    }
}
