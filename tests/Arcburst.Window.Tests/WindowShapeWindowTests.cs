/*
 * Compares two runs of the same scene at the same window size. Layout loads it in a headless
 * engine and returns rectangles in image pixels; Shoot runs the desktop program and returns its
 * screenshot. The tests first check that the rectangles fit the window and do not overlap, then
 * count pixels of an expected colour inside or around them. Layout also adds the bomb icons under
 * keys starting with "bomb", which the tests pick out by that prefix.
 */
using System.Numerics;
using Arcburst.Game.UI;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;
using Arcburst.Platform.UI;

namespace Arcburst.Window.Tests;

/// <summary>
/// The screens drawn in real windows of four shapes: the elements are where the UI system puts them (a
/// headless engine at the same size gives the rectangles), wholly inside the window, and apart.
/// </summary>
[Collection("Window")]
public sealed class WindowShapeWindowTests : IDisposable
{
    /// <summary>
    /// Static, so the content is opened once and shared by the cases.
    /// </summary>
    private static readonly ContentLibrary Content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder for saves and
    /// screenshots until Dispose removes it.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },
        { 960, 960 },
        { 540, 1170 },
        { 1080, 1920 },
    };

    /// <summary>A rectangle in PNG pixels (x, y from the top-left).</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        /// <summary>
        /// X1 and Y1 are exclusive: a box from (0, 0) to (10, 10) covers 100 pixels.
        /// </summary>
        public int Area => (X1 - X0) * (Y1 - Y0);
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public Box Inset(int d) => new(X0 + d, Y0 + d, X1 - d, Y1 - d);
    }

    /// <summary>The rectangles the UI system gives the named elements at this window size, after the given setup.</summary>
    private Dictionary<string, Box> Layout(string scene, int width, int height, Action<Engine>? then, params string[] paths)
    {
        var engine = new Engine(new EngineOptions { Content = Content, Store = KeyValueStore.Open(Path.Combine(temp.Path, "layout")), ScreenWidth = width, ScreenHeight = height });
        Assert.False(engine.Scenes.LoadScene(scene).Failed);
        // Ninety frames are 1.5 simulated seconds, run before anything is measured or the setup is
        // called.
        for (int i = 0; i < 90; i++) engine.Frame(1 / 60f);
        if (then != null)
        {
            then(engine);
            // Another 1.5 seconds, so the rectangles are read after the setup's changes have had
            // time to play out.
            for (int i = 0; i < 90; i++) engine.Frame(1 / 60f);
        }
        var boxes = new Dictionary<string, Box>();
        foreach (var path in paths)
        {
            // The part before the first slash names a root object and the rest is looked up
            // beneath it: "Canvas/Page Menu/Play Button" finds "Page Menu/Play Button" under
            // "Canvas". A path therefore needs a slash.
            var root = engine.Roots.First(r => r.Name == path[..path.IndexOf('/')]);
            var o = root.Find(path[(path.IndexOf('/') + 1)..]);
            Assert.True(o is { ActiveInHierarchy: true }, $"'{path}' is not shown at {width}x{height}");
            // The flip makes the largest Y the top edge: in a window 720 high, corners from Y 600
            // to 700 give Y0 = 20 and Y1 = 120.
            var c = o!.GetComponent<UIRect>()!.GetWorldCorners();
            // screen pixels from the bottom-left to PNG pixels from the top-left
            boxes[path] = new Box((int)MathF.Round(c.Min(p => p.X)), (int)MathF.Round(height - c.Max(p => p.Y)),
                (int)MathF.Round(c.Max(p => p.X)), (int)MathF.Round(height - c.Min(p => p.Y)));
        }
        // The bomb icons are added without being asked for, so they take part in the overlap check
        // as well. A missing or hidden row adds nothing, but UIGame.instance must exist in the
        // scene being laid out.
        var row = UIGame.instance!.bombsTransform;
        for (int i = 0; row != null && i < row.ChildCount && row.SceneObject.ActiveInHierarchy; i++)
        {
            var c = row.GetChild(i).SceneObject.GetComponent<UIRect>()!.GetWorldCorners();
            boxes[$"bomb {i}"] = new Box((int)MathF.Round(c.Min(p => p.X)), (int)MathF.Round(height - c.Max(p => p.Y)),
                (int)MathF.Round(c.Max(p => p.X)), (int)MathF.Round(height - c.Min(p => p.Y)));
        }
        return boxes;
    }

    private PngImage Shoot(int width, int height, double seconds, params string[] args) => Shoot(width, height, seconds, true, args);

    /// <summary>
    /// Pass sameSize as false when the run itself may change the window's size; the caller then
    /// reads the real size from the image.
    /// </summary>
    private PngImage Shoot(int width, int height, double seconds, bool sameSize, params string[] args)
    {
        var shot = Path.Combine(temp.Path, $"shot-{Guid.NewGuid():N}.png");
        // The invariant culture keeps the dot in values such as 0.9 on machines that write
        // decimals with a comma.
        var all = new List<string> { "--size", $"{width}x{height}", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(temp.Path, "data"), "--no-warm-up" };
        all.AddRange(args);
        var (exit, output) = DesktopProcess.Run(all);
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var png = PngImage.Read(shot);
        if (sameSize) Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    private static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    private static int Count(PngImage png, Box b, (int, int, int) want, int tolerance = 14)
    {
        int n = 0;
        // The box is clipped to the image, so one that reaches past an edge counts only the pixels
        // that exist.
        for (int y = Math.Max(0, b.Y0); y < Math.Min(png.Height, b.Y1); y++)
        for (int x = Math.Max(0, b.X0); x < Math.Min(png.Width, b.X1); x++)
            if (Near(png.At(x, y), want, tolerance)) n++;
        return n;
    }

    private static void AssertInsideAndApart(Dictionary<string, Box> boxes, int width, int height)
    {
        foreach (var (name, b) in boxes)
            Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= width && b.Y1 <= height, $"{name} {b} leaves the {width}x{height} window");
        var list = boxes.ToList();
        // Starting j after i compares each pair once and no box with itself.
        for (int i = 0; i < list.Count; i++)
        for (int j = i + 1; j < list.Count; j++)
            Assert.False(list[i].Value.Overlaps(list[j].Value), $"{list[i].Key} {list[i].Value} overlaps {list[j].Key} {list[j].Value} at {width}x{height}");
    }

    private static readonly (int, int, int) Amber = (0xF2, 0xB2, 0x33);
    private static readonly (int, int, int) BombRed = (224, 80, 80);
    private static readonly (int, int, int) Panel = (0x1F, 0x2D, 0x3D);

    [WindowTheory, MemberData(nameof(Shapes))]
    public void The_start_menu_draws_its_play_button_where_the_layout_puts_it(int width, int height)
    {
        var boxes = Layout("SC Start", width, height, null, "Canvas/Title", "Canvas/Subtitle", "Canvas/Page Menu/Play Button");
        AssertInsideAndApart(boxes, width, height);
        var png = Shoot(width, height, 2);
        var play = boxes["Canvas/Page Menu/Play Button"];
        // the button's panel fills most of its rectangle (the label and rounded corners take the rest)
        Assert.True(Count(png, play, Amber) > play.Area / 2, $"no play button at {play}");
        // Amber in the whole image less amber in the button. For a button of 200 x 80 (area
        // 16000), more than 8000 must lie inside and fewer than 800 outside.
        int outside = Count(png, new Box(0, 0, width, height), Amber) - Count(png, play, Amber);
        Assert.True(outside < play.Area / 20, $"{outside} amber pixels outside the play button");
    }

    [WindowTheory, MemberData(nameof(Shapes))]
    public void While_aiming_the_overlay_shows_every_bomb_icon_where_the_layout_puts_it(int width, int height)
    {
        var boxes = Layout("SC Level 1", width, height, null, "Canvas/Page Game/Top/Pause Button", "Canvas/Page Game/Top/Restart Button", "Canvas/Page Game/Top/Level Name");
        AssertInsideAndApart(boxes, width, height);
        // mid-drag: the first press is at 0.5 s, the release at 1 s
        var png = Shoot(width, height, 0.9, "--level", "SC Level 1", "--input", Path.Combine(AppContext.BaseDirectory, "levels", "SC Level 1.txt"));
        // A quarter of the rectangle is enough, since an icon need not fill its box with one
        // colour.
        foreach (var (name, b) in boxes.Where(kv => kv.Key.StartsWith("bomb", StringComparison.Ordinal)))
            Assert.True(Count(png, b, BombRed, 20) > b.Area / 4, $"{name} is not drawn at {b}");
    }

    [WindowTheory, MemberData(nameof(Shapes))]
    public void The_success_panel_is_drawn_inside_the_window_clear_of_the_bomb_row(int width, int height)
    {
        // The headless engine plays no throw; the success handler is called directly to bring up
        // the page. The screenshot below gets there by playing the script.
        var boxes = Layout("SC Level 1", width, height, _ => UIGame.instance!.OnGameSuccess(), "Canvas/Page Succeeded/Panel", "Canvas/Page Game/Top/Restart Button");
        AssertInsideAndApart(boxes, width, height);
        // the winning throw without the script's Return, seen once the page is in and its confetti has fallen away
        string script = Path.Combine(Path.GetTempPath(), $"arcburst-win-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "levels", "SC Level 1.txt"))
            .Where(l => !l.Contains(" key ", StringComparison.Ordinal)));
        PngImage png;
        try { png = Shoot(width, height, 10, "--level", "SC Level 1", "--input", script); }
        finally { File.Delete(script); }
        var panel = boxes["Canvas/Page Succeeded/Panel"];
        // its left and right margins, beside the title, text and button
        int margin = Math.Max(2, (panel.X1 - panel.X0) / 40);
        // A strip starting 2 pixels inside the left edge and covering the middle third of the
        // height: rows 300 to 500 for a panel from 100 to 700.
        var left = new Box(panel.X0 + 2, panel.Y0 + (panel.Y1 - panel.Y0) / 3, panel.X0 + 2 + margin, panel.Y1 - (panel.Y1 - panel.Y0) / 3);
        Assert.True(Count(png, left, Panel, 10) > left.Area * 9 / 10, $"the panel is not drawn at {panel}");
        // Four rows ending 2 pixels above the panel, a gap that leaves room for rounding at the
        // edge.
        var above = new Box(panel.X0 + margin, Math.Max(0, panel.Y0 - 6), panel.X1 - margin, panel.Y0 - 2);
        Assert.True(Count(png, above, Panel, 10) < above.Area / 10, $"the panel reaches above {panel}");
    }

    public static TheoryData<int, bool> FullScreenPresses => new()
    {
        { 1, true },    // F11 fills the screen
        { 2, false },   // again: back to the window
    };

    [WindowTheory, MemberData(nameof(FullScreenPresses))]
    public void F11_resizes_the_window_and_the_overlay_follows_the_new_size(int presses, bool full)
    {
        var script = Path.Combine(temp.Path, "f11.txt");
        // Each press is held for 0.05 s and they start 0.5 s apart: two presses give down at 0.5,
        // up at 0.55, down at 1.0 and up at 1.05, all before the screenshot at 1.8 s.
        File.WriteAllLines(script, Enumerable.Range(0, presses).SelectMany(i => new[] { FormattableString.Invariant($"{0.5 + i * 0.5:0.0#} key F11 down"), FormattableString.Invariant($"{0.55 + i * 0.5:0.0#} key F11 up") }));
        var png = Shoot(540, 960, 1.8, false, "--level", "SC Level 1", "--input", script);
        // The full-screen size depends on the display, so it only has to differ from 540 x 960,
        // while the second press must restore exactly that size.
        Assert.Equal(full, (png.Width, png.Height) != (540, 960));
        // The layout comes after the screenshot here because its size is known only from the
        // image.
        var boxes = Layout("SC Level 1", png.Width, png.Height, null, "Canvas/Page Game/Top/Pause Button", "Canvas/Page Game/Top/Restart Button");
        AssertInsideAndApart(boxes, png.Width, png.Height);
        foreach (var (name, b) in boxes.Where(kv => kv.Key.StartsWith("bomb", StringComparison.Ordinal)))
            Assert.True(Count(png, b, BombRed, 20) > b.Area / 4, $"{name} is not drawn at {b} of the {png.Width}x{png.Height} window");
    }
}
