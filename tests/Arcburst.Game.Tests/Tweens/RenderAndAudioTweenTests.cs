/*
 * Checks how the tween members for audio, materials, property blocks, outlines and volume weight
 * act on their target components, one simulated frame at a time. A typical test builds a
 * SceneObject, adds the target component and then the tween, and runs one frame, in which the
 * tween settles into its start state. It then calls In, Out or State and steps further frames,
 * counting transition time in units of TestEngine.Dt. The frame counts rely on Dt being a sixtieth
 * of a second, so 15 frames are 0.25 s. Small helpers build the repeated scenes.
 */
using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>What is particular to the audio, material, property-block, outline and volume-weight members.</summary>
public sealed class RenderAndAudioTweenTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row gets its
    /// own engine, and a changed TimeScale cannot reach another test.
    /// </summary>
    private readonly Engine engine = TestEngine.Create();

    /// <summary>
    /// Traced for the multiplier row: origin 0.8 gives 0.8 x 2 = 1.6 when in and 0.8 x 0.5 = 0.4
    /// when out. The second relative row sets both flags and still expects 1 + 0.5 = 1.5, where
    /// multiplying would give 0.5.
    /// </summary>
    [Theory]
    // relative: origin + value, and it wins over multiplier
    [InlineData(true, false, 1f, 0.5f, 0f, 1.5f, 1f)]
    [InlineData(true, true, 1f, 0.5f, 0f, 1.5f, 1f)]
    // multiplier: origin x value
    [InlineData(false, true, 0.8f, 2f, 0.5f, 1.6f, 0.4f)]
    // absolute
    [InlineData(false, false, 0.8f, 2f, 0.5f, 2f, 0.5f)]
    public void Audio_members_apply_their_value_relative_multiplied_or_absolute(bool relative, bool multiplier, float origin, float valueIn, float valueOut, float expectedIn, float expectedOut)
    {
        var o = new SceneObject("voice");
        var source = o.AddComponent<AudioSource>();
        // The origin has to be on the source before the first frame, because that frame already
        // replaces it with the out value.
        source.pitch = origin;
        source.volume = origin;
        var pitch = o.Add(new TweenAudioPitch { relative = relative, multiplier = multiplier, valueIn = valueIn, valueOut = valueOut });
        var volume = o.Add(new TweenAudioVolume { relative = relative, multiplier = multiplier, valueIn = valueIn, valueOut = valueOut });
        engine.Frame(TestEngine.Dt);
        Assert.Equal((expectedOut, expectedOut), (source.pitch, source.volume));
        pitch.In();
        volume.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(expectedIn, source.pitch, 5);
        Assert.Equal(expectedIn, source.volume, 5);
        // the origin was taken once; going out again lands on the same number
        pitch.Out();
        volume.Out();
        // An origin read again while in would show here: the multiplier row would take 1.6 as its
        // origin and land on 0.8 instead of 0.4.
        engine.Frame(TestEngine.Dt);
        Assert.Equal(expectedOut, source.pitch, 5);
        Assert.Equal(expectedOut, source.volume, 5);
    }

    /// <summary>
    /// Picks members by looking for the field through reflection, which also finds a public field
    /// declared in a base class.
    /// </summary>
    public static TheoryData<string> WithExternalTime => TweenRig.Where(r => r.Member.GetField("externalTimeIn") != null);

    [Theory]
    [MemberData(nameof(WithExternalTime))]
    public void An_external_in_time_wins_and_an_unset_external_out_time_falls_back_to_timeOut(string member)
    {
        var rig = TweenRig.Named(member);
        var delegateType = rig.Field("externalTimeIn").FieldType;
        Func<float> quarter = () => 0.25f;
        // The field may have its own delegate type, to which a Func<float> cannot be assigned even
        // with the same signature. Rebinding the lambda's target and method gives a delegate of
        // the exact type.
        var provider = Delegate.CreateDelegate(delegateType, quarter.Target, quarter.Method);
        // externalTimeOut is left unset on purpose. timeIn is far from the provider's 0.25 s, so
        // the two cannot be confused: 2 s would need 120 frames.
        var s = rig.Create(new() { ["externalTimeIn"] = provider, ["timeIn"] = 2f, ["timeOut"] = 0.5f });
        engine.Frame(TestEngine.Dt);
        s.Tween.In();
        // 0.25 s is 15 frames; the sixteenth leaves room for rounding in the summed frame times.
        engine.Frames(16);
        Assert.Equal(1, s.InCompletions);
        s.Tween.Out();
        // timeOut of 0.5 s is 30 frames, so 29 must fall short and the two that follow must pass
        // the end. A reused external time of 0.25 s would have completed by now.
        engine.Frames(29);
        Assert.Equal(0, s.OutCompletions);
        engine.Frames(2);
        Assert.Equal(1, s.OutCompletions);
    }

    [Fact]
    public void Material_starts_on_its_first_frame_and_switches_at_once()
    {
        var (o, renderer, a, b) = MaterialScene();
        var swap = o.Add(new TweenMaterial { valueIn = a, valueOut = b, startState = false });
        // Adding the member assigns nothing yet; its start state is applied by the first frame.
        Assert.Null(renderer.material);
        engine.Frame(TestEngine.Dt);
        Assert.Same(b, renderer.material);
        // No frame runs between the calls from here on, so each assert sees what the call itself
        // did. The active count of zero shows that no transition was queued.
        swap.In();
        Assert.Same(a, renderer.material);
        Assert.Equal(0, TweenEngine.Of(engine).ActiveCount);
        // Switch goes to the opposite of the current state, here from in to out.
        swap.Switch();
        Assert.Same(b, renderer.material);
        swap.ForceOut();
        Assert.Same(b, renderer.material);
        swap.ForceIn();
        Assert.Same(a, renderer.material);
        Assert.True(swap.State);
    }

    [Fact]
    public void Material_does_not_reassign_when_State_is_written_to_the_state_it_has()
    {
        var (o, renderer, a, b) = MaterialScene();
        var swap = o.Add(new TweenMaterial { valueIn = a, valueOut = b });
        engine.Frame(TestEngine.Dt);
        // A third material serves as a marker: it stays on the renderer only as long as the member
        // does not write.
        var other = new Material();
        renderer.material = other;
        // startState is true by default, so the first frame has already put the member in. Both
        // this write and In() therefore ask for the state it has, while ForceSetState below
        // assigns regardless.
        swap.State = true;
        swap.In();
        Assert.Same(other, renderer.material);
        swap.ForceSetState(true);
        Assert.Same(a, renderer.material);
    }

    [Fact]
    public void Material_without_a_mesh_renderer_keeps_only_its_state()
    {
        var o = new SceneObject("bare");
        // A SpriteRenderer is present but is not the kind of renderer the member writes to, so its
        // colour must stay untouched while State still follows Out().
        var sprite = o.AddComponent<SpriteRenderer>();
        var swap = o.Add(new TweenMaterial { valueIn = new Material(), valueOut = new Material() });
        engine.Frame(TestEngine.Dt);
        swap.Out();
        Assert.False(swap.State);
        Assert.Equal(Color.White, sprite.color);
    }

    /// <summary>
    /// The tests compare materials by reference with Assert.Same, so what matters is that the two
    /// are separate instances; the colours only help to tell them apart.
    /// </summary>
    private static (SceneObject, MeshRenderer, Material, Material) MaterialScene()
    {
        var o = new SceneObject("crate");
        var renderer = o.AddComponent<MeshRenderer>();
        return (o, renderer, new Material { color = Color.Red }, new Material { color = Color.Blue });
    }

    [Fact]
    public void MPB_as_a_float_writes_x_only()
    {
        // The fives in y, z and w would show up if more than x were written.
        var (renderer, mpb) = Block(TweenMPB.ValueType.Float, new Vector4(0.8f, 5, 5, 5));
        engine.Frame(TestEngine.Dt);
        var block = Overrides(renderer);
        Assert.True(block.TryGetFloat("_Dead", out float v));
        Assert.Equal(0.8f, v);
        Assert.False(block.HasColor("_Dead"));
        // The private field still holds all four numbers, so the narrowing to x happens at the
        // write. The lookup is by name: renaming curValue makes GetField return null and this line
        // throw.
        Assert.Equal(new Vector4(0.8f, 5, 5, 5), (Vector4)typeof(TweenMPB).GetField("curValue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(mpb)!);
    }

    [Theory]
    [InlineData(TweenMPB.ValueType.Color)]
    [InlineData(TweenMPB.ValueType.Vector)]
    public void MPB_as_a_colour_or_a_vector_goes_through_the_colour_write(TweenMPB.ValueType type)
    {
        // Four different numbers make a swapped channel visible: x, y, z and w must come back as
        // r, g, b and a in that order.
        var (renderer, _) = Block(type, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        engine.Frame(TestEngine.Dt);
        var block = Overrides(renderer);
        Assert.True(block.TryGetColor("_Dead", out var c));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c);
        Assert.False(block.HasFloat("_Dead"));
    }

    [Fact]
    public void MPB_keeps_the_overrides_the_renderer_had_at_its_creation_and_interpolates_all_four_numbers()
    {
        var o = new SceneObject("enemy");
        var renderer = o.AddComponent<MeshRenderer>();
        var existing = new PropertyBlock();
        existing.SetColor(PropertyBlock.ColorProperty, Color.Green);
        // The green override must be on the renderer before the tween is added, since what is
        // tested is that the tween's own writes leave it in place.
        renderer.SetPropertyBlock(existing);
        // Linear keeps the halfway value easy to predict. The default OutCubic would already be at
        // 1 - 0.5³ = 0.875 of the way there.
        var mpb = o.Add(new TweenMPB
        {
            valueType = TweenMPB.ValueType.Color, valueName = PropertyBlock.EmissionProperty,
            valueIn = new Vector4(1, 0.5f, 0, 1), timeIn = 0.5f, easeIn = Ease.Linear,
        });
        engine.Frame(TestEngine.Dt);
        mpb.In();
        // 15 frames are 0.25 s, half of timeIn. From the default zero vector towards (1, 0.5, 0,
        // 1) that gives 0.5, 0.25, 0 and 0.5.
        engine.Frames(15);
        Assert.Equal(Color.Green, renderer.EffectiveColor);
        var glow = renderer.EffectiveEmission;
        Assert.Equal(0.5f, glow.r, 2);
        Assert.Equal(0.25f, glow.g, 2);
        Assert.Equal(0.5f, glow.a, 2);
    }

    [Fact]
    public void MPB_with_no_property_name_or_no_renderer_writes_nothing_and_still_completes()
    {
        var o = new SceneObject("unnamed");
        var renderer = o.AddComponent<MeshRenderer>();
        // This one has a renderer but no valueName, the next one a name but no renderer. Both keep
        // the default timeIn of 0, so a single frame after In() completes them.
        var unnamed = o.Add(new TweenMPB { valueIn = Vector4.One });
        var bare = new SceneObject("bare").Add(new TweenMPB { valueName = "_Dead", valueIn = Vector4.One });
        int done = 0;
        unnamed.onInComplete.AddListener(() => done++);
        bare.onInComplete.AddListener(() => done++);
        engine.Frame(TestEngine.Dt);
        unnamed.In();
        bare.In();
        engine.Frame(TestEngine.Dt);
        Assert.False(renderer.HasPropertyBlock);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// With startState true the first frame writes valueIn, so a caller needs only one
    /// engine.Frame, and no In(), before reading the overrides.
    /// </summary>
    private (MeshRenderer, TweenMPB) Block(TweenMPB.ValueType type, Vector4 valueIn)
    {
        var o = new SceneObject("body");
        var renderer = o.AddComponent<MeshRenderer>();
        var mpb = o.Add(new TweenMPB { valueType = type, valueName = "_Dead", valueIn = valueIn, startState = true });
        return (renderer, mpb);
    }

    /// <summary>
    /// GetPropertyBlock fills a block supplied by the caller. A new one per call keeps values from
    /// an earlier read out of the asserts.
    /// </summary>
    private static PropertyBlock Overrides(Renderer renderer)
    {
        var block = new PropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void Outline_highlight_then_unhighlight_in_one_frame_stays_on_until_the_out_transition_ends()
    {
        var (outline, tween) = Outlined(new TweenOutlineWidth { timeIn = 0.5f, timeOut = 0.5f });
        engine.Frame(TestEngine.Dt);
        Assert.Equal(0f, outline.width);
        outline.Enabled = false; // as after an earlier un-highlight
        // Both writes happen between two frames, so the width never leaves 0. What remains to
        // observe is the Enabled flag, which must be on although the last request was out.
        tween.State = true;
        tween.State = false;
        Assert.True(outline.Enabled);
        // Halfway through the 0.5 s out transition: switching off belongs to its end, not to the
        // moment State became false.
        engine.Frames(15);
        Assert.True(outline.Enabled);
        Assert.Equal(0f, outline.width, 4);
        // 31 frames in total, one more than the 30 that 0.5 s takes.
        engine.Frames(16);
        Assert.False(outline.Enabled);
        Assert.Equal(0f, outline.width);
    }

    [Fact]
    public void Outline_highlight_switches_the_effect_on_and_grows_to_the_in_width()
    {
        var (outline, tween) = Outlined(new TweenOutlineWidth { valueIn = 6f, timeIn = 0.5f });
        engine.Frame(TestEngine.Dt);
        tween.State = true;
        Assert.True(outline.Enabled);
        // 0.5 s is 30 frames; the extra one ensures the end is reached, where the width must be
        // exactly valueIn.
        engine.Frames(31);
        Assert.Equal(6f, outline.width);
        Assert.True(outline.Enabled && outline.IsVisible);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Outline_switching_follows_enableWhenIn_and_disableWhenOut(bool enableWhenIn, bool disableWhenOut, bool onAfterOut)
    {
        var (outline, tween) = Outlined(new TweenOutlineWidth { enableWhenIn = enableWhenIn, disableWhenOut = disableWhenOut, startState = true });
        engine.Frame(TestEngine.Dt);
        Assert.True(tween.State);
        // Switched off by hand so that the effect of Out() on the flag can be seen. With
        // enableWhenIn set, starting the out transition also turns the outline on, as the next
        // assert expects.
        outline.Enabled = false;
        tween.Out();
        Assert.Equal(enableWhenIn, outline.Enabled);
        // Switched on by hand so that both rows enter the last frame alike. timeOut is 0 by
        // default, so that frame ends the transition and only disableWhenOut decides the result.
        outline.Enabled = true;
        engine.Frame(TestEngine.Dt);
        Assert.Equal(onAfterOut, outline.Enabled);
    }

    [Fact]
    public void Outline_auto_out_has_started_when_the_in_callbacks_run()
    {
        var (_, tween) = Outlined(new TweenOutlineWidth { triggerOutWhenInComplete = true });
        // The subject records the member's State each time the in callbacks run. One entry of
        // false means that they ran once and that the member was already on its way out.
        var s = new TweenSubject(tween.SceneObject, tween, TweenRig.Named(nameof(TweenOutlineWidth)));
        engine.Frame(TestEngine.Dt);
        tween.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { false }, s.StateAtInComplete);
    }

    [Fact]
    public void Outline_counts_game_time_whatever_else_is_set()
    {
        var (outline, tween) = Outlined(new TweenOutlineWidth { timeIn = 0.2f });
        engine.Frame(TestEngine.Dt);
        engine.Time.TimeScale = 0.5f;
        tween.In();
        engine.Frames(12); // 0.2 s of real time is only 0.1 s of game time
        // At half of timeIn the default OutCubic gives 0.875 of the width of 1. Counting real time
        // would have reached 1 by now, above the upper bound.
        Assert.InRange(outline.width, 0.5f, 0.99f);
        // 25 frames at half speed are about 0.208 s of game time, just past the 0.2 s needed.
        engine.Frames(13);
        Assert.Equal(1f, outline.width);
    }

    /// <summary>
    /// Callers set the fields on the tween before passing it in, so the values are in place when it
    /// joins the object and the first frame applies its start state.
    /// </summary>
    private static (Outline, TweenOutlineWidth) Outlined(TweenOutlineWidth tween)
    {
        var o = new SceneObject("enemy");
        var outline = o.AddComponent<Outline>();
        return (outline, o.Add(tween));
    }

    [Theory]
    [InlineData(false, true, 0.5f, 2f, 1f)]
    [InlineData(true, false, 0.5f, 0.25f, 0.75f)]
    [InlineData(false, false, 0.5f, 0.25f, 0.25f)]
    public void PPVWeight_applies_its_value_multiplied_relative_or_absolute(bool relative, bool multiplier, float origin, float valueIn, float expected)
    {
        var o = new SceneObject("volume");
        var volume = o.AddComponent<PostProcessVolume>();
        volume.weight = origin;
        // timeIn is set to 0 because this member's default is 1 s, and the single frame after In()
        // must reach the end. From an origin of 0.5 the rows expect 0.5 x 2 = 1, 0.5 + 0.25 = 0.75
        // and plain 0.25.
        var tween = o.Add(new TweenPPVWeight { relative = relative, multiplier = multiplier, valueIn = valueIn, valueOut = 0f, timeIn = 0f });
        engine.Frame(TestEngine.Dt);
        tween.In();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(expected, volume.weight, 5);
    }
}
