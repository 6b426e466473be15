/*
 * Tests three small widgets on the headless UI rig, each assembled in code from scene objects and
 * tweens instead of a shipped scene. Setters and taps are applied first and their immediate effect
 * is checked, then frames are run where a tween has to progress. A tween's in direction runs from
 * valueOut to valueIn over timeIn, which explains the scales expected right after a restart.
 */
using System.Numerics;
using Arcburst.Game.Services;
using Arcburst.Game.Tweens;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>The health bar, the life counter and the click ripple.</summary>
public sealed class WidgetTests
{
    private readonly GameUiRig rig = new();

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void The_health_bar_reads_back_its_value_clamped(float given, float read)
    {
        var o = GameUiRig.Element("Bar", rig.CanvasObject, Vector2.Zero, new Vector2(400, 40)).SceneObject;
        // The range reaches 2 so that the bar's own limit of 0 to 1 can be told apart from the
        // slider's: given 1.5, the bar reads 1 while the slider holds 1.5.
        var slider = o.AddComponent(new Slider { minValue = 0, maxValue = 2 }) as Slider;
        var bar = o.AddComponent<UIHealthBar>();
        bar.Value = given;
        Assert.Equal(read, bar.Value);
        Assert.Same(slider, bar.Slider);
        // the slider gets the value as given and bounds it to its own range
        Assert.Equal(Math.Clamp(given, 0, 2), slider!.Value);
    }

    [Fact]
    public void The_life_counter_pops_its_icon_only_when_the_number_goes_down()
    {
        var icon = new SceneObject("Icon").AddComponent(new TweenScale { valueIn = Vector3.One, valueOut = Vector3.Zero, timeIn = 0.5f, startState = true }) as TweenScale;
        var label = new SceneObject("Label").AddComponent<Text>();
        var counter = new SceneObject("Counter").AddComponent(new UILifeCounter { text = label, icon = icon }) as UILifeCounter;
        rig.Frames(1);
        counter!.Count = 3;
        // The first assignment counts as no loss, so the icon stays at full scale.
        Assert.Equal(Vector3.One, icon!.Transform.LocalScale);
        counter.Count = 2;
        Assert.Equal("2", label.text);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale); // restarted from its out value
        // Longer than the 0.5 s tween, so the icon is back at full size before the rises are
        // tested.
        rig.Seconds(0.6f);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        counter.Count = 5;
        // The same number again must not restart the icon either. No frame follows, so a restart
        // would still show as zero scale below.
        counter.Count = 5;
        Assert.Equal("5", label.text);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
    }

    [Fact]
    public void Two_quick_taps_on_a_click_area_move_the_ripple_to_the_second_point_and_restart_it()
    {
        using var log = new LogCapture(LogLevel.Debug);
        var area = GameUiRig.Element("Area", rig.CanvasObject, Vector2.Zero, new Vector2(1080, 1920)).SceneObject;
        area.AddComponent<Image>();
        var ripple = GameUiRig.Element("Ripple", area, Vector2.Zero, new Vector2(100, 100)).SceneObject;
        var scale = ripple.AddComponent(new TweenScale { valueIn = Vector3.One, valueOut = Vector3.Zero, timeIn = 0.5f }) as TweenScale;
        // Runs opposite to the scale, from opaque to clear, so the ripple fades as it grows.
        var alpha = ripple.AddComponent(new TweenAlpha { valueIn = 0, valueOut = 1, timeIn = 0.5f, startState = false }) as TweenAlpha;
        // Keeps the ripple's picture out of pointer hits, so that taps go to the area beneath it.
        ripple.AddComponent<Image>().raycastTarget = false;
        var circle = ripple.AddComponent(new UIClickCircle { tweenAlpha = alpha, tweenScale = scale }) as UIClickCircle;
        area.AddComponent(new UIClickCircleArea { clickCircle = circle, hapticType = HapticType.Selection });
        rig.Frames(1);

        // The area is centred in 1080 x 1920, so the offset from (540, 960) is the anchored
        // position expected of the ripple.
        rig.Tap(new Vector2(540 + 100, 960 - 200));
        rig.Seconds(0.2f);
        // 0.2 s into a 0.5 s growth, where a linear run would be at 0.4. The second tap must bring
        // it back below 0.3.
        Assert.InRange(ripple.Transform.LocalScale.X, 0.3f, 0.99f);
        rig.Tap(new Vector2(540 - 300, 960 + 50));
        var rect = ripple.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(-300, 50), rect.anchoredPosition);
        Assert.InRange(ripple.Transform.LocalScale.X, 0f, 0.3f);
        // Each tap gives its own haptic, including the one that interrupts a running ripple.
        Assert.Equal(2, log.At(LogLevel.Debug).Count(l => l.StartsWith("haptic Selection", StringComparison.Ordinal)));
    }
}
