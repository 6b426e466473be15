/*
 * Writes a small scene as YAML, has the content checker read it, then loads it into an engine and
 * steps frames to see the authored tweens run. The scene starts itself: the page's `onIn` list
 * calls the fade and the outline once, and from then on their completion settings keep both going
 * without help from the test. The second test stops at the checker and never creates an engine.
 */
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;
using Arcburst.Tests.Content;

namespace Arcburst.Tests.Tweens;

/// <summary>Members authored in content: fields by name, eases by name or code, callback lists bound to members.</summary>
public sealed class TweenContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the two tests can write the same scene name
    /// without seeing each other's content.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    // a page fires its onIn on its first frame; the fade and the outline then loop through their own lists
    private const string Scene = """
        objects:
          - name: Starter
            components:
              - type: UIPage
                triggerInOnStart: true
                onIn:
                  - { target: Fade, component: TweenAlpha, method: ForceIn }
                  - { target: Crate, component: TweenOutlineWidth, method: In }
          - name: Fade
            components:
              - { type: CanvasGroup }
              - type: TweenAlpha
                valueIn: 0.9
                valueOut: 0.1
                timeIn: 0.5
                timeOut: 0.5
                easeIn: Linear
                easeOut: 0
                startState: false
                ignoreTimeScale: false
                triggerOutWhenInComplete: true
                onOutComplete: [ { target: Fade, component: TweenAlpha, method: In } ]
          - name: Crate
            components:
              - { type: Outline, width: 0 }
              - type: TweenOutlineWidth
                valueIn: 8
                timeIn: 0.25
                timeOut: 0.25
                easeIn: InOutSine
                easeOut: 3
                onInComplete: [ { target: Crate, component: TweenOutlineWidth, method: Out } ]
                onOutComplete: [ { target: Crate, component: TweenOutlineWidth, method: In } ]
          - name: Body
            components:
              - { type: MeshRenderer }
              - { type: TweenMPB, valueType: Color, valueName: _Emission, valueIn: [1, 0, 0, 1], startState: true }
        """;

    [Fact]
    public void Authored_members_load_with_their_eases_and_loop_through_their_bound_lists()
    {
        // The scene is later loaded by this file name without its folder and extension.
        content.Write("scenes/SC Test.yaml", Scene);
        Assert.Empty(content.Check());
        // An exception thrown inside a component hook then fails the test instead of being kept
        // from it.
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        // The page's trigger needs this first frame; the samples below start after it.
        engine.Frame(1 / 60f);

        var fade = engine.Find("Fade")!.GetComponent<TweenAlpha>()!;
        var outline = engine.Find("Crate")!.GetComponent<TweenOutlineWidth>()!;
        // The fade's `easeOut` is written as 0 and the outline's as 3, so both spellings must load
        // as the same ease as the name beside them.
        Assert.Equal((Ease.Linear, Ease.Linear), (fade.easeIn, fade.easeOut));
        Assert.Equal((Ease.InOutSine, Ease.InOutSine), (outline.easeIn, outline.easeOut));
        Assert.Equal(TweenMPB.ValueType.Color, engine.Find("Body")!.GetComponent<TweenMPB>()!.valueType);
        // No list calls this tween. Its `startState` of true alone must have put `valueIn` on the
        // renderer by now.
        Assert.Equal(new Color(1, 0, 0, 1), engine.Find("Body")!.GetComponent<MeshRenderer>()!.EffectiveEmission);

        var group = engine.Find("Fade")!.GetComponent<CanvasGroup>()!;
        var effect = engine.Find("Crate")!.GetComponent<Outline>()!;
        var alphas = new List<float>();
        var widths = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(1 / 60f);
            alphas.Add(group.alpha);
            widths.Add(effect.width);
        }
        // 2.5 s of half-second transitions: the fade peaked three times, the quicker outline five times
        Assert.InRange(alphas.Min(), 0.1f, 0.15f);
        // The bounds are inclusive: alpha may touch 0.9 but must not overshoot it.
        Assert.InRange(alphas.Max(), 0.85f, 0.9f);
        // One full cycle of the fade takes 0.5 + 0.5 = 1 s, one of the outline 0.25 + 0.25 = 0.5
        // s.
        Assert.Equal(3, Peaks(alphas));
        Assert.Equal(8f, widths.Max());
        Assert.Equal(5, Peaks(widths));
    }

    /// <summary>
    /// Counts samples that rise from the one before and do not rise further. A flat top counts
    /// once: in 0, 8, 8, 0 only the first 8 is greater than its predecessor. The first and last
    /// samples are never peaks.
    /// </summary>
    private static int Peaks(List<float> values)
    {
        int peaks = 0;
        for (int i = 1; i < values.Count - 1; i++)
            if (values[i] > values[i - 1] && values[i] >= values[i + 1]) peaks++;
        return peaks;
    }

    [Fact]
    public void An_unknown_ease_name_is_a_located_content_error()
    {
        content.Write("scenes/SC Test.yaml", """
            objects:
              - name: Fade
                components:
                  - { type: TweenAlpha, easeIn: Wobbly }
            """);
        var error = Assert.Single(content.Check());
        Assert.Contains("Wobbly", error.ToString() + error.Message);
        // This name does not occur in the scene, so the message must be offering valid eases to
        // choose from.
        Assert.Contains("OutCubic", error.Message);
    }
}
