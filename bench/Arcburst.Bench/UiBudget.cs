/*
 * Times the UI work of a frame on its own: a fixed screen is built once, then each step changes
 * some elements, lays the screen out and fills one reused draw list. Build makes the engine and
 * its scene and returns the elements that Measure's Step will alter. Engine frames are not part of
 * the timed loop, so the figures hold only the changes, the layout and the draw list. Run does
 * this twice on fresh screens, without and with text changes, and the difference between the two
 * lines is the price of rewriting texts.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Bench;

/// <summary>
/// The platform's share of the UI pass with 300 elements: the layout pass and the draw list the backend
/// turns into draw calls (hierarchy walk, rect placement, group opacity, nine-slicing, text runs).
/// </summary>
public static class UiBudget
{
    private const int Frames = 5000;

    public static void Run()
    {
        Measure(changingTexts: 0);
        Measure(changingTexts: 20);
    }

    /// <summary>
    /// changingTexts must not exceed the number of labels Build returns (80), since Step indexes
    /// the list directly.
    /// </summary>
    private static void Measure(int changingTexts)
    {
        var (engine, moving, texts) = Build();
        var ui = UISystem.For(engine)!;
        var list = new UIDrawList();
        // Made ahead of the loop so that building strings does not show up in the bytes allocated
        // per frame.
        string[] numbers = Enumerable.Range(0, 1000).Select(i => "Score " + i).ToArray();
        string title = $"300 elements, {moving.Count} moved and scaled each frame" + (changingTexts > 0 ? $", {changingTexts} texts rewritten each frame" : "");

        void Step(int frame)
        {
            // what tweens and counters do to a screen between two frames
            for (int i = 0; i < moving.Count; i++)
            {
                // Only Y survives from Build; X swings within 40 units of zero, with i shifting
                // the phase so the elements do not move in step.
                moving[i].anchoredPosition = new Vector2(MathF.Sin(frame * 0.05f + i) * 40, moving[i].anchoredPosition.Y);
                moving[i].Transform.LocalScale = new Vector3(1 + 0.1f * MathF.Sin(frame * 0.1f + i));
            }
            // The index moves on by one each frame, so a text never gets the string it already has
            // and its run cannot be reused unchanged.
            for (int i = 0; i < changingTexts; i++) texts[i].text = numbers[(frame + i) % numbers.Length];
            ui.Layout();
            ui.BuildDrawList(list);
        }

        // Untimed steps first, so JIT compilation and the growth of reused buffers stay out of the
        // figures.
        for (int f = 0; f < 500; f++) Step(f);
        var times = new double[Frames];
        // Read after the times array exists, so that array is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            sw.Restart();
            Step(f);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double mean = times.Average();
        // In the sorted array this is index 4950 of 5000, which leaves 49 slower frames above it.
        double p99 = times[(int)(Frames * 0.99)];
        Console.WriteLine(FormattableString.Invariant(
            $"{title}: layout + draw list {mean * 1000:0} us mean, {p99 * 1000:0} us p99 per frame, {bytes / (double)Frames:0} bytes allocated per frame; {ui.DrawnCount} drawn elements, {list.Quads.Count} quads, {list.Glyphs.Count} glyphs (target < 1000 us)"));
    }

    /// <summary>A busy screen: 20 panels, each with a sliced frame, a row of nine icons, four labels and a shade.</summary>
    private static (Engine, List<UIRect>, List<Text>) Build()
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var moving = new List<UIRect>();
        var texts = new List<Text>();
        int elements = 0;

        // Creates each counted element; the canvas is made outside it and so is not among the 300.
        UIRect Add(string name, SceneObject parent, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name);
            o.SetParent(parent, false);
            var r = o.AddComponent<UIRect>();
            r.anchorMin = min; r.anchorMax = max; r.anchoredPosition = pos; r.sizeDelta = size;
            elements++;
            return r;
        }

        for (int p = 0; p < 20; p++)
        {
            // Panels are 80 high and 90 apart, from y = 900 down to -810, so they do not overlap
            // at rest.
            var panel = Add("Panel " + p, canvasObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 900 - p * 90), new Vector2(1000, 80));
            panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.9f;
            var frame = panel.SceneObject.AddComponent<Image>();
            frame.texture = "ui/rounded-panel.png";
            frame.imageType = ImageType.Sliced;
            frame.border = new Vector4(24, 24, 24, 24);
            moving.Add(panel);
            for (int i = 0; i < 9; i++)
            {
                var icon = Add("Icon", panel.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40 + i * 60, 0), new Vector2(50, 50));
                icon.SceneObject.AddComponent<Image>().color = new Color(0.9f, 0.3f, 0.3f);
                // Picks icons 0, 4 and 8, which with the panel makes four moving elements a panel,
                // 80 in all. The icons also ride on a panel that moves itself.
                if (i % 4 == 0) moving.Add(icon);
            }
            for (int i = 0; i < 4; i++)
            {
                var label = Add("Label", panel.SceneObject, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-20, 0));
                var text = label.SceneObject.AddComponent<Text>();
                // One label per panel starts with "Score"; the sort below relies on that prefix to
                // find the 20 that change.
                text.text = i == 0 ? "Score 0" : "Label " + i;
                text.fontSize = 32;
                text.alignment = TextAlignment.Right;
                text.outlineWidth = 2;
                texts.Add(text);
            }
            var shadow = Add("Shade", panel.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            shadow.SceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.1f);
            shadow.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        }
        // Each panel adds 1 + 9 + 4 + 1 = 15 elements, times 20. The check keeps the count in the
        // printed title true when the layout is edited.
        if (elements != 300) throw new InvalidOperationException($"the bench screen has {elements} elements, not 300");
        engine.Frame(1 / 60f);
        // the texts that change each frame come first
        texts.Sort((a, b) => b.text.StartsWith("Score", StringComparison.Ordinal).CompareTo(a.text.StartsWith("Score", StringComparison.Ordinal)));
        return (engine, moving, texts);
    }
}
