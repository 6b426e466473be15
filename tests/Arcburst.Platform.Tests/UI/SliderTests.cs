/*
 * Checks how a Slider turns a value or a pointer position into a clamped value, a fraction and the
 * anchors of its fill. Each test gets a fresh scene from Make, changes the slider, then reads the
 * results straight back from the slider and the fill.
 */
using System.Numerics;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// The slider is 800 wide and centred on a 1080 wide canvas, so it spans 140 to 940. Its fields
    /// are set before it is added, since coming up is what first places the fill.
    /// </summary>
    private static (UiScene ui, Slider slider, UIRect fill) Make(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var ui = new UiScene(1080, 1920);
        var rect = ui.Rect("Slider", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 60));
        rect.SceneObject.AddComponent<Image>();
        var fill = ui.Rect("Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, rect.SceneObject);
        var slider = new Slider { minValue = 10, maxValue = 20, value = 15, fillRect = fill, direction = direction };
        rect.SceneObject.AddComponent(slider);
        return (ui, slider, fill);
    }

    /// <summary>
    /// The fraction is (value - 10) / (20 - 10), so 12 gives 0.2. NaN ends at the minimum.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f, 0.2f)]
    [InlineData(25f, 20f, 1f)]
    [InlineData(-3f, 10f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    public void The_value_is_clamped_to_its_range_and_the_fill_follows(float set, float value, float fraction)
    {
        var (_, slider, fill) = Make();
        Assert.Equal(new Vector2(0.5f, 1), fill.anchorMax); // the authored 15 placed the fill when the slider came up

        slider.Value = set;

        Assert.Equal(value, slider.Value);
        Assert.Equal(fraction, slider.NormalizedValue, 4);
        Assert.Equal(Vector2.Zero, fill.anchorMin);
        Assert.Equal(new Vector2(fraction, 1), fill.anchorMax);
    }

    [Fact]
    public void Whole_numbers_round_and_a_reversed_slider_fills_from_the_far_end()
    {
        // 12.6 rounds to 13, a fraction of 0.3. Filling from the top, the lower anchor is 1 - 0.3
        // = 0.7.
        var (_, slider, fill) = Make(SliderDirection.TopToBottom);
        slider.wholeNumbers = true;
        slider.Value = 12.6f;

        Assert.Equal(13, slider.Value);
        Assert.Equal(new Vector2(0, 0.7f), fill.anchorMin);
        Assert.Equal(Vector2.One, fill.anchorMax);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_slider_set_the_value_and_fire_the_change_callbacks()
    {
        var (ui, slider, _) = Make();
        int changes = 0;
        slider.onValueChanged.AddListener(() => changes++);
        ui.Engine.Frame(UiScene.Dt);

        ui.Pointer(540 - 400 + 200, 960, true);  // a quarter along
        Assert.Equal(12.5f, slider.Value, 3);
        // x is 840, so (840 - 140) / 800 = 0.875 of the range, or 18.75.
        ui.Pointer(540 + 300, 960 + 200, true);    // dragged off the slider: still follows along its axis
        Assert.Equal(18.75f, slider.Value, 3);
        // The release far to the right neither moves the value nor counts as a change.
        ui.Pointer(2000, 960, false);
        Assert.Equal(18.75f, slider.Value, 3);
        Assert.Equal(2, changes);

        slider.SetValueWithoutNotify(11);
        Assert.Equal(2, changes);
    }
}
