/*
 * Checks what each tween component writes to its targets: alpha, colour, position, scale and
 * rotation. A test puts the targets on a SceneObject and sets their starting values, then adds the
 * tween and steps the shared engine by frames of TestEngine.Dt. Values are mostly read after a
 * frame, since a switch takes effect at the next update; the scale tween's out value and
 * SetValueIn show at once. Relative tweens measure from the values they first saw, so those must
 * be set before the tween is added.
 */
using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>What is particular to the fade, tint, slide, turn and pop members.</summary>
public sealed class ColorAndTransformTweenTests
{
    private readonly Engine engine = TestEngine.Create();

    [Fact]
    public void Alpha_with_a_canvas_group_and_an_image_changes_the_group_only()
    {
        var o = new SceneObject("panel");
        var group = o.AddComponent<CanvasGroup>();
        var image = o.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Starting in the out state makes the tween write valueOut on the first frame, without a
        // transition to wait for.
        o.Add(new TweenAlpha { valueOut = 0.25f, startState = false });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(0.25f, group.alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
    }

    [Fact]
    public void Alpha_without_a_group_sets_the_alpha_of_the_image_and_the_sprite_and_keeps_their_colours()
    {
        var o = new SceneObject("icon");
        var image = o.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.color = new Color(1f, 0.5f, 0f, 0.9f);
        // A timeIn of zero lets the Switch below finish within a single frame.
        var fade = o.Add(new TweenAlpha { valueOut = 0.25f, startState = false, timeIn = 0f });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), sprite.color);
        fade.Switch();
        engine.Frame(TestEngine.Dt);
        Assert.Equal((1f, 1f), (image.color.a, sprite.color.a));
    }

    [Fact]
    public void Alpha_defaults_fade_in_over_one_second_of_real_time()
    {
        var o = new SceneObject("fade");
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<TweenAlpha>();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(1f, group.alpha); // start state in
        // Game time is stopped, so the fade can only advance if it runs on real time.
        engine.Time.TimeScale = 0f;
        fade.ForceIn();
        engine.Frames(30);
        // Thirty frames are half of the one-second fade. The cubic ease-out gives 1 - 0.5³ = 0.875
        // there, where a linear fade would give 0.5.
        Assert.Equal(1 - MathF.Pow(0.5f, 3), group.alpha, 2);
        // With these, 61 frames have passed, one more than the second needs, so the end value must
        // be exact.
        engine.Frames(31);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void Color_reaches_the_ui_text_the_world_text_and_the_image_alpha_included()
    {
        var o = new SceneObject("label");
        var text = o.AddComponent<Text>();
        var world = o.AddComponent<WorldText>();
        var image = o.AddComponent<Image>();
        var tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        o.Add(new TweenColor { valueIn = tint });
        engine.Frame(TestEngine.Dt);
        Assert.Equal((tint, tint, tint), (text.color, world.color, image.color));
    }

    [Fact]
    public void Color_SetValueIn_during_an_out_transition_shows_until_the_next_update()
    {
        var o = new SceneObject("label");
        var image = o.AddComponent<Image>();
        var tween = o.Add(new TweenColor { valueIn = Color.White, valueOut = Color.Black, easeOut = Ease.Linear });
        engine.Frame(TestEngine.Dt);
        tween.Out();
        engine.Frames(30);
        tween.SetValueIn();
        Assert.Equal(Color.White, image.color);
        Assert.False(tween.State);
        engine.Frame(TestEngine.Dt);
        // The out transition was not disturbed by SetValueIn: after 31 of 60 linear frames red is
        // 1 - 31/60, about 0.483.
        Assert.Equal(1 - 31 / 60f, image.color.r, 3);
    }

    [Fact]
    public void Position_on_a_ui_element_offsets_x_and_y_from_the_anchored_origin_and_ignores_z()
    {
        var o = new SceneObject("tip");
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(100, 50);
        // The z of 3 is there to be left alone: the tween's own z of 5 must not reach the
        // transform of a UI element.
        o.Transform.LocalPosition = new Vector3(0, 0, 3);
        var slide = o.Add(new TweenPosition { relative = true, valueIn = new Vector3(0, 20, 5) });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Vector2(100, 50), rect.anchoredPosition);
        slide.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Vector2(100, 70), rect.anchoredPosition);
        Assert.Equal(new Vector3(0, 0, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void Position_leaves_an_axis_that_is_off_wherever_other_code_puts_it()
    {
        var o = new SceneObject("slider");
        var slide = o.Add(new TweenPosition { x = false, valueIn = new Vector3(9, 10, 0), timeIn = 0.5f, easeIn = Ease.Linear });
        engine.Frame(TestEngine.Dt);
        slide.In();
        engine.Frames(10);
        // Other code moves x and hands y back as it was, so the tween's own axis goes on
        // undisturbed.
        o.Transform.LocalPosition = new Vector3(-4, o.Transform.LocalPosition.Y, 0);
        engine.Frames(5);
        Assert.Equal(-4f, o.Transform.LocalPosition.X);
        // Fifteen frames are 0.25 of the 0.5 seconds, so y is halfway to 10.
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Position_relative_keeps_offsetting_from_the_first_seen_position_after_the_object_moved()
    {
        var o = new SceneObject("marker");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var slide = o.Add(new TweenPosition { relative = true, valueIn = new Vector3(0, 1, 0) });
        engine.Frame(TestEngine.Dt);
        // The move comes after the first frame, when the origin (1, 2, 3) has been taken. Going in
        // therefore leads to (1, 3, 3) and not to an offset from 50.
        o.Transform.LocalPosition = new Vector3(50, 50, 50);
        slide.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Vector3(1, 3, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void Scale_at_its_defaults_is_flat_from_creation_and_pops_to_1_1_0_at_the_next_update()
    {
        var o = new SceneObject("pop");
        var pop = o.AddComponent<TweenScale>();
        // The out scale is applied as the component is added, before any frame, so the object does
        // not show at full size first.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        pop.In();
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.LocalScale);
    }

    [Fact]
    public void Scale_relative_adds_to_the_origin_scale()
    {
        var o = new SceneObject("pop");
        o.Transform.LocalScale = new Vector3(2);
        var pop = o.Add(new TweenScale { relative = true, valueIn = Vector3.One, valueOut = Vector3.Zero });
        // The out value adds zero to the origin of 2, so the object keeps its size; going in adds
        // one and gives 3.
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        pop.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new Vector3(3), o.Transform.LocalScale);
    }

    [Fact]
    public void Rotation_from_350_to_10_degrees_turns_back_through_340_degrees()
    {
        var o = new SceneObject("dial");
        // The angles are interpolated as plain numbers, so 350 to 10 runs down through 340 degrees
        // instead of taking the 20-degree way across zero.
        var turn = o.Add(new TweenRotation
        {
            valueOut = new Vector3(0, 350, 0), valueIn = new Vector3(0, 10, 0), startState = false, timeIn = 1f, easeIn = Ease.Linear,
        });
        engine.Frame(TestEngine.Dt);
        turn.In();
        float swept = 0, previous = Yaw(o);
        // Seventy frames cover the one-second turn with some to spare. A frame turns about 5.7
        // degrees, far below 180, so the signed difference between frames is unambiguous and the
        // sum tells the direction as well as the distance.
        for (int i = 0; i < 70; i++)
        {
            engine.Frame(TestEngine.Dt);
            float yaw = Yaw(o);
            swept += EulerMath.DeltaAngle(previous, yaw);
            previous = yaw;
        }
        Assert.Equal(-340f, swept, 1);
        Assert.Equal(10f, EulerMath.Wrap360(Yaw(o)), 2);
    }

    /// <summary>
    /// Reads the heading from the forward vector, in the range -180 to 180 degrees. This measures
    /// where the object really points, whatever Euler angles are stored for it.
    /// </summary>
    private static float Yaw(SceneObject o)
    {
        var f = o.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * EulerMath.Rad2Deg;
    }

    [Fact]
    public void Rotation_keeps_the_angles_of_the_axes_that_are_off()
    {
        var o = new SceneObject("dial");
        o.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        // The 80s on x and z are decoys: with those axes off, the 30 and 0 set beforehand must
        // survive while y goes to 45.
        var turn = o.Add(new TweenRotation { x = false, z = false, valueIn = new Vector3(80, 45, 80) });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(30f, o.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(45f, o.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0f, o.Transform.LocalEulerAngles.Z, 2);
        Assert.True(turn.State);
    }

    [Fact]
    public void Rotation_relative_adds_to_the_angles_first_seen()
    {
        var o = new SceneObject("dial");
        o.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        o.Add(new TweenRotation { relative = true, valueIn = new Vector3(0, 30, 0) });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(50f, o.Transform.LocalEulerAngles.Y, 2);
    }
}
