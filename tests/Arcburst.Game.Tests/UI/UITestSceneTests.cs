/*
 * Loads the shipped UI test scene in a headless engine and replays timed pointer scripts against
 * it. Open loads the scene, attaches the script and runs the first frame; Run then advances the
 * engine to a given time, and the tests read component state, the debug log or the generated draw
 * list. Pointer positions in the scripts are fractions of the window, so one script serves several
 * resolutions.
 */
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>The shipped "SC UI Test" screen, run headless with a replayed script, as a player would press it.</summary>
public sealed class UITestSceneTests
{
    private static Engine Open(string script, int width = 540, int height = 960)
    {
        var library = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        // Exceptions thrown in component hooks are rethrown here, so they fail the test instead of
        // passing unnoticed.
        var engine = new Engine(new EngineOptions { Content = library, ScreenWidth = width, ScreenHeight = height, RethrowHookExceptions = true });
        Assert.False(engine.Scenes.LoadScene("SC UI Test").Failed);
        engine.InputSource = new ScriptedInput(InputScript.Parse(script, "clicks.txt"), engine);
        engine.Frame(1 / 60f); // the scene opens in the first frame; the script counts from then
        return engine;
    }

    /// <summary>
    /// The argument is a point on the engine's clock, not a duration: Run to 0.35 and then to 0.9
    /// adds 0.55 s. A time already passed runs no frames.
    /// </summary>
    private static void Run(Engine engine, double seconds)
    {
        while (engine.Time.Now < seconds) engine.Frame(1 / 60f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void A_scripted_double_tap_on_the_button_darkens_it_while_held_and_logs_down_up_and_click_with_the_count(int width, int height)
    {
        using var log = new LogCapture(LogLevel.Debug);
        var engine = Open("""
            0.30 down 0.50 0.33
            0.40 up   0.50 0.33
            0.50 down 0.50 0.33
            0.60 up   0.50 0.33
            """, width, height);
        var tint = engine.FindFirst<ColorTint>()!;
        var image = tint.GetComponent<Image>()!;

        // Stops between the press at 0.30 and the release at 0.40, the only span in which the
        // first press is held.
        Run(engine, 0.35);
        Assert.True(tint.IsPressed);
        Assert.Equal(tint.pressedColor, image.color);
        Run(engine, 0.9);
        Assert.Equal(tint.highlightedColor, image.color); // released, the pointer still over it
        // The second press comes 0.2 s after the first at the same point, so it continues the
        // click count instead of starting again at 1.
        Assert.Equal(2, tint.LastClickCount);

        Assert.Equal(
            new[]
            {
                "pointer down on 'Canvas/Button' (click 1)", "pointer up on 'Canvas/Button'", "pointer click on 'Canvas/Button' (count 1)",
                "pointer down on 'Canvas/Button' (click 2)", "pointer up on 'Canvas/Button'", "pointer click on 'Canvas/Button' (count 2)",
            },
            log.At(LogLevel.Debug).Where(l => l.StartsWith("pointer ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_press_on_the_slider_moves_its_fill_to_the_pointer()
    {
        // the slider spans 140 to 940 of the 1080 reference width
        var engine = Open("0.30 down 0.30 0.458\n0.40 up 0.30 0.458");
        var slider = engine.FindFirst<Slider>()!;
        Assert.Equal(0.65f, slider.Value, 3);

        Run(engine, 0.5);

        // The pointer is at 0.3 × 1080 = 324 reference units, 184 past the slider's left end, and
        // 184 / 800 gives 0.23.
        Assert.Equal((0.3f * 1080 - 140) / 800, slider.Value, 2);
        // The fill is sized through its right anchor, which follows the value directly.
        Assert.Equal(slider.Value, slider.fillRect!.anchorMax.X, 4);
    }

    [Fact]
    public void The_screen_draws_every_element_with_the_translucent_group_at_half_opacity()
    {
        var engine = Open("");
        Run(engine, 0.1);
        var list = new UIDrawList();
        UISystem.For(engine)!.BuildDrawList(list);

        var panel = engine.Find("Panel")!.GetComponent<Image>()!;
        Assert.Equal(0.5f, UISystem.For(engine)!.LaidOutAlpha(panel), 4);
        Assert.Contains(list.Quads, q => q.color == new Color(1, 1, 1, 0.5f));
        // Nine-slicing cuts the image into a 3 by 3 grid. The count covers the whole list, so
        // another textured image in the scene would change it.
        Assert.Equal(9, list.Quads.Count(q => q.texture >= 0)); // the sliced button
        // Texts point into the shared glyph list by start index. The glyph count is tested first
        // so that an empty text never indexes it.
        Assert.Contains(list.Texts, t => t.glyphCount > 0 && list.Glyphs[t.glyphStart].face == UISystem.For(engine)!.Fonts.Fallback!.Id); // the Arabic line
    }
}
