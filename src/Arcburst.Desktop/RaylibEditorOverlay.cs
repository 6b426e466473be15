/*
 * Draws the designer loop's state each frame in immediate mode, reading it afresh from the loop.
 * DrawWorld has to run inside the 3D pass, while Draw works in window pixels once the UI is drawn.
 * Both flush raylib's batch before and after they change the depth test, so that geometry batched
 * by others is not drawn with this class's settings. In Draw, banners stack from the top by
 * handing back the y below them, and the other text is gathered into a list of lines that Box
 * wraps, measures and paints.
 */
using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Editing;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Arcburst.Desktop;

/// <summary>
/// What the designer's loop shows over the game: the content errors of a save that could not be loaded,
/// and in edit mode the key bar, the template palette, the selection panel and the solver's verdict with
/// its best throw's arc. Text is sized from the window's shorter side, so it reads at any window size.
/// </summary>
public sealed class RaylibEditorOverlay
{
    private static readonly Color Panel = new(16, 20, 28, 200);
    private static readonly Color ErrorPanel = new(90, 12, 16, 235);
    private static readonly Color Accent = new(60, 220, 255, 255);
    private readonly DesignerLoop loop;
    private readonly Engine engine;
    /// <summary>
    /// Kept between frames so that drawing the arc does not need a new list each time.
    /// </summary>
    private readonly List<Vector3> arc = new();

    public RaylibEditorOverlay(DesignerLoop loop, Engine engine)
    {
        this.loop = loop;
        this.engine = engine;
    }

    /// <summary>
    /// A 32nd of the shorter side, cut to whole pixels and held within 11 to 30: a 1280x720 window
    /// gives 22, and 1920x1080 gives 30 instead of 33.
    /// </summary>
    private static int Size => (int)Math.Clamp(Math.Min(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) / 32f, 11f, 30f);

    /// <summary>Inside the 3D pass: the best throw's arc.</summary>
    public void DrawWorld()
    {
        // The arc needs edit mode, a solver run, its verdict and a best throw; if one is missing,
        // no drawing state is touched.
        if (!loop.Editing || loop.Solve?.Verdict?.Best is not { } best) return;
        LevelSolvers.Arc(best, ProjectSettings.Of(engine).Gravity, arc);
        // Line width and depth test apply when the batch is drawn, not when vertices are added, so
        // what is pending has to go out first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetLineWidth(3f);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(255, 120, 40, 255);
        // Lines mode takes vertices in pairs, so inner points are sent twice: 10 points make 9
        // segments, and fewer than two make none.
        for (int i = 1; i < arc.Count; i++)
        {
            // x is negated because the scene is drawn mirrored in x; without it the arc would fly
            // to the wrong side.
            Rlgl.Vertex3f(-arc[i - 1].X, arc[i - 1].Y, arc[i - 1].Z);
            Rlgl.Vertex3f(-arc[i].X, arc[i].Y, arc[i].Z);
        }
        Rlgl.End();
        // The arc must leave the batch while the wide line and the disabled depth test still hold;
        // only then are they restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(1f);
        Rlgl.EnableDepthTest();
    }

    /// <summary>After the UI: panels in window pixels.</summary>
    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), size = Size;
        // Leaves before any state changes when there is neither an edit session nor an error to
        // show.
        if (loop.Edit == null && loop.Errors.Count == 0) return;
        // over the 3D picture's depth, like the UI
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // A session can exist while Editing is false: the edited level is then being played, and
        // only the way back is shown.
        if (loop.Edit is { } edit)
        {
            if (loop.Editing) DrawEditing(edit, w, h, size);
            else Banner("PLAYING THE EDITED LEVEL  -  Escape: back to editing", 0, w, size, new Color(20, 70, 30, 220));
        }
        // Drawn last so that errors cover the editing panels, and shown without an edit session
        // too.
        if (loop.Errors.Count > 0) DrawErrors(w, h, size);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawEditing(EditSession edit, int w, int h, int size)
    {
        int y = Banner($"EDIT  {edit.Scene}{(edit.Unsaved ? "  (unsaved)" : "")}", 0, w, size, Panel);
        // The key bar starts where the title banner ended, in three-quarter size: 22 becomes 16.
        y = Banner("F5 play  Ctrl+S save  Ctrl+Z/Y undo/redo  Q/E turn  Del  Ctrl+D  F6 solve", y, w, size * 3 / 4, Panel);

        // EditSession decides the palette's place and row height. py is the top of the first
        // template row, so the heading sits one row above it and the background spans one row more
        // than there are templates.
        var (px, py, pw, row) = EditSession.PaletteLayout(w, h, edit.Templates.Count);
        // Text fills 70% of a row but is at least 10 pixels, and is centred by half the remainder:
        // a row of 20 gives text of 14, set 3 pixels down.
        int small = (int)Math.Max(10, row * 0.7f);
        Raylib.DrawRectangle((int)px, (int)(py - row), (int)pw, (int)(row * (edit.Templates.Count + 1)), Panel);
        Raylib.DrawText("palette", (int)px + 6, (int)(py - row + (row - small) / 2), small, Accent);
        for (int i = 0; i < edit.Templates.Count; i++)
            Raylib.DrawText(edit.Templates[i], (int)px + 6, (int)(py + i * row + (row - small) / 2), small, Color.RayWhite);

        var lines = new List<string>();
        if (edit.Selected is { } o)
        {
            // The live object's position wins over the one stored in the scene data, which serves
            // only when there is no live object.
            var live = edit.SelectedLive;
            var position = live?.Transform.LocalPosition ?? o.Position;
            lines.Add(o.Name);
            lines.Add("template: " + (o.Template ?? "-"));
            lines.Add("position: " + Vector(position));
            lines.Add("rotation: " + Vector(o.Rotation));
        }
        if (edit.Problem != null) lines.Add(edit.Problem);
        if (loop.Note != null) lines.Add(loop.Note);
        Verdict(lines);
        // beside the palette, which runs down the left edge
        int left = (int)(px + pw) + 8;
        // Grows upwards from 8 pixels above the window's bottom edge, and keeps a width of 160
        // even where the palette leaves less.
        if (lines.Count > 0) Box(lines, left, h - 8, Math.Max(160, w - left - 8), size, Panel, anchorBottom: true, first: Accent);
    }

    private void Verdict(List<string> lines)
    {
        // Adds nothing without a run or when a finished run has no verdict, and a single line
        // while the run is still working.
        if (loop.Solve is not { } run) return;
        if (!run.IsDone)
        {
            lines.Add("solver: working...");
            return;
        }
        if (run.Verdict is not { } v) return;
        lines.Add(v.Solvable ? $"solvable in {v.FewestBombs} bomb{(v.FewestBombs == 1 ? "" : "s")}" : "NOT solvable");
        // P1 multiplies by 100 itself, so WinShare is a fraction: 0.25 reads as 25.0 %.
        lines.Add(FormattableString.Invariant($"win share {v.WinShare:P1}, a tap {(v.TapWins ? "wins" : "does not win")}"));
        if (v.Best is { } b) lines.Add(FormattableString.Invariant($"best throw: yaw {b.Yaw:0.#}, speed {b.Speed:0.##}"));
    }

    private void DrawErrors(int w, int h, int size)
    {
        var lines = new List<string> { $"{loop.Errors.Count} content error{(loop.Errors.Count == 1 ? "" : "s")}: the last good scene keeps running" };
        // At most 12 errors are listed, to bound the panel's height; with 15, the line after them
        // says 3 more.
        foreach (var e in loop.Errors.Take(12))
            lines.Add($"{Path.GetFileName(e.File)}:{e.Line.ToString(CultureInfo.InvariantCulture)}:{e.Column.ToString(CultureInfo.InvariantCulture)}: {e.Message}");
        if (loop.Errors.Count > 12) lines.Add($"... and {loop.Errors.Count - 12} more (the log lists them all)");
        Box(lines, 8, (int)(h * 0.18f), w - 16, size, ErrorPanel, anchorBottom: false, first: new Color(255, 200, 90, 255));
    }

    /// <summary>
    /// Returns the y just below the bar so that the next one can be stacked there: size 22 at y 0
    /// makes a bar 33 high and returns 33.
    /// </summary>
    private static int Banner(string text, int y, int w, int size, Color back)
    {
        int height = size + size / 2;
        Raylib.DrawRectangle(0, y, w, height, back);
        Raylib.DrawText(Fit(text, w - 16, size), 8, y + size / 4, size, Color.RayWhite);
        return y + height;
    }

    /// <summary>Lines wrapped to the width in a panel; anchored by its top or its bottom edge.</summary>
    private static void Box(List<string> lines, int x, int y, int width, int size, Color back, bool anchorBottom, Color first)
    {
        // The head flag marks each wrapped piece of the first line, so a long heading keeps its
        // colour on all its rows.
        var wrapped = new List<(string text, bool head)>();
        for (int i = 0; i < lines.Count; i++)
            foreach (var part in Wrap(lines[i], width - 16, size)) wrapped.Add((part, i == 0));
        // Wrapping comes first because the height depends on the row count: at size 22, three rows
        // take 3 * 29 + 11 = 98 pixels, and a panel anchored at its bottom starts 98 above y.
        int lineHeight = size + size / 3;
        int height = wrapped.Count * lineHeight + size / 2;
        int top = anchorBottom ? y - height : y;
        Raylib.DrawRectangle(x, top, width, height, back);
        for (int i = 0; i < wrapped.Count; i++)
            Raylib.DrawText(wrapped[i].text, x + 8, top + size / 4 + i * lineHeight, size, wrapped[i].head ? first : Color.RayWhite);
    }

    /// <summary>
    /// Greedy wrap at spaces, with continuation rows indented by four. A word wider than the panel
    /// is not broken but runs over the edge.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, int width, int size)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            // The length check keeps an overlong first word from yielding an empty row before it.
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                yield return line;
                line = "    " + word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    /// <summary>
    /// Each pass cuts four characters and adds three dots, so the text shrinks by one: "abcdefgh"
    /// becomes "abcd...", then "abc...". It stops at four characters, which ends the loop however
    /// narrow the width is.
    /// </summary>
    private static string Fit(string text, int width, int size)
    {
        while (text.Length > 4 && Raylib.MeasureText(text, size) > width) text = text[..^4] + "...";
        return text;
    }

    private static string Vector(Vector3 v) => $"[{SceneText.Number(v.X)}, {SceneText.Number(v.Y)}, {SceneText.Number(v.Z)}]";
}
