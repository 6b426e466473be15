/*
 * Drives the level editor end to end from scripted keys and pointer, and checks the scene text,
 * the live objects and the saved file against each other. EditRig builds a content folder, an
 * engine and a DesignerLoop, and its Frame runs them in step. ScriptInput feeds what a test sets
 * into the engine through EditorInput. Tests enter edit mode with F2 before using Edit, and need
 * an extra frame after changing input, because the loop acts on it one frame after it is read.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Editing;
using Arcburst.Platform.Input;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Editing;

/// <summary>A level of boxes under a camera looking down at 45 degrees, edited as the editor does.</summary>
internal sealed class EditRig : IDisposable
{
    /// <summary>
    /// The exact text matters: tests replace pieces of it, compare saved files with it, and expect
    /// load errors at a given line and column. Changing the spacing or adding a line means updating
    /// those tests.
    /// </summary>
    public const string Scene = """
        # test level
        objects:
          - name: Main Camera
            position: [0, 10, -10]
            rotation: [45, 0, 0]
            components:
              - { type: Camera, fieldOfView: 50 }
          - name: Ground
            components:
              - { type: MeshRenderer, mesh: Plane }
          - name: Props
            children:
              - { template: Crate, name: Crate 1, position: [0, 0.5, 0] }
              - { template: Crate, name: Crate 2, position: [2, 0.5, 0], rotation: [0, 10, 0] }

        """;

    public ContentFixture Content { get; } = new();
    public ContentLibrary Library { get; }
    public Engine Engine { get; }
    public ScriptInput Source { get; } = new();
    public EditorInput Input { get; }
    public DesignerLoop Loop { get; }

    /// <summary>
    /// The template and scene files must exist before the library opens the folder, and the loop is
    /// built before the scene loads. The closing Frame gives the tests a scene that has already run
    /// once.
    /// </summary>
    public EditRig(bool watch = false, string scene = Scene, ILevelSolver? solver = null)
    {
        Content.Write("templates/Crate.yaml", "object:\n  name: Crate\n  components:\n    - { type: MeshRenderer, mesh: Box }\n");
        Content.Write("scenes/SC Test.yaml", scene);
        Library = ContentLibrary.Open(Content.Root, ContentFixture.Registry());
        Engine = new Engine(new EngineOptions { Content = Library, RethrowHookExceptions = true });
        Input = new EditorInput(Source);
        // The engine polls the editor's wrapper and not the script itself, which lets edit mode
        // hold keys back from the game.
        Engine.InputSource = Input;
        Loop = new DesignerLoop(Engine, Library, Input, watch, solver);
        Engine.Scenes.LoadSceneNow(Library.LoadScene("SC Test")!);
        Frame();
    }

    /// <summary>
    /// Null-forgiving, so it is meant for use once F2 has put the loop in edit mode.
    /// </summary>
    public EditSession Edit => Loop.Edit!;

    public void Frame()
    {
        // The loop must run on both sides of the engine's frame. The time step is fixed, so
        // results don't depend on how fast the test runs.
        Loop.BeforeFrames();
        Engine.Frame(1 / 60f);
        Loop.AfterFrames();
    }

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Press(params Key[] keys)
    {
        // All keys go down together, so a pair such as LeftControl and D is seen as one chord.
        foreach (var k in keys) Source.Keys.Add(k);
        Frame(); // the input of a frame is read in its Frame, the loop acts on it before the next
        Frame();
        foreach (var k in keys) Source.Keys.Remove(k);
        // This frame reports the release; without it, a second press of the same key would not
        // register as a change.
        Frame();
    }

    /// <summary>The window pixel (from the bottom-left) where a world point is drawn.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Names and poses of the live scene's objects, to compare two scenes.</summary>
    public List<string> LiveState()
    {
        // Walks each parent before its children and formats with the invariant culture, so equal
        // scenes give equal lists on any machine. Scale and components are not compared.
        var lines = new List<string>();
        foreach (var root in Engine.Roots) Walk(root, lines);
        return lines;

        static void Walk(SceneObject o, List<string> lines)
        {
            lines.Add(FormattableString.Invariant($"{o.Path} {o.Transform.LocalPosition} {o.Transform.LocalRotation}"));
            foreach (var c in o.Children) Walk(c, lines);
        }
    }

    public void Dispose()
    {
        // Taken down in reverse order of building, the content folder last, since the loop and
        // engine were built on it.
        Loop.Dispose();
        Engine.Dispose();
        Content.Dispose();
    }
}

/// <summary>Input set by the test: the pointer and the keys held, keys sent only when they change, as a script does.</summary>
internal sealed class ScriptInput : IInputSource
{
    public Vector2 Pointer;
    public bool Held;
    public HashSet<Key> Keys { get; } = new();
    /// <summary>
    /// The keys last reported as down; the difference from Keys is what the next poll sends.
    /// </summary>
    private readonly HashSet<Key> sent = new();

    public void Poll(Engine engine)
    {
        engine.Input.SetPointer(Pointer, Held);
        // ToList takes a snapshot, because the loop body changes the very set the query reads.
        foreach (var k in Keys.Except(sent).ToList()) { engine.Input.SetKey(k, true); sent.Add(k); }
        foreach (var k in sent.Except(Keys).ToList()) { engine.Input.SetKey(k, false); sent.Remove(k); }
    }
}

public class EditSessionTests
{
    [Fact]
    public void Edit_mode_stops_time_and_keeps_input_from_the_game()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        Assert.True(rig.Loop.Editing);
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        // Added directly and not through Press, so the key is still down when the checks run.
        rig.Source.Keys.Add(Key.Q);
        rig.Frame();
        Assert.False(rig.Engine.Input.GetKey(Key.Q));
        Assert.True(rig.Input.Held(Key.Q));
    }

    [Fact]
    public void A_click_selects_and_a_drag_moves_on_the_surface_snapped()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        // The crate's centre is at height 0.5, so this aims at the middle of its top face.
        rig.Source.Pointer = rig.ScreenOf(new Vector3(0, 1, 0));
        rig.Source.Held = true;
        rig.Frame();
        rig.Frame();
        Assert.Equal("Crate 1", rig.Edit.Selected?.Name);
        // drag to where the ground point (1.23, 0, 2.47) is drawn: the crate's top was grabbed, so aim a little higher
        var target = rig.ScreenOf(new Vector3(1.23f, 1, 2.47f));
        // Moves in ten steps, as a hand would, so the drag passes through points in between: step
        // 3 is 30 percent of the way.
        for (int i = 1; i <= 10; i++)
        {
            rig.Source.Pointer = Vector2.Lerp(rig.ScreenOf(new Vector3(0, 1, 0)), target, i / 10f);
            rig.Frame();
        }
        rig.Source.Held = false;
        rig.Frame();
        rig.Frame();
        var moved = rig.Edit.Text.FindByName("Crate 1")!;
        Assert.Equal(0.5f, moved.Position.Y, 3);
        // X must already sit on a 0.1 grid: 1.2 passes, 1.23 would not. The ranges below leave
        // room because the aim is only approximate.
        Assert.Equal(MathF.Round(moved.Position.X * 10) / 10, moved.Position.X);
        Assert.InRange(moved.Position.X, 0.9f, 1.5f);
        Assert.InRange(moved.Position.Z, 2.0f, 2.8f);
        Assert.Equal(moved.Position, rig.Edit.SelectedLive!.Transform.LocalPosition);
        Assert.Contains("name: Crate 1, position: [" + SceneText.Number(moved.Position.X) + ", 0.5, " + SceneText.Number(moved.Position.Z) + "]", rig.Edit.Text.Text, StringComparison.Ordinal);
        Assert.NotNull(rig.Edit.SelectedLive!.GetComponent<Outline>());
    }

    [Fact]
    public void Undo_and_redo_over_move_turn_duplicate_and_delete_return_the_exact_scene()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        var edit = rig.Edit;
        // Entry 0 is the untouched scene and entry i the scene after i steps, so text and live
        // state can be looked up by step in both directions.
        var texts = new List<string> { edit.Text.Text };
        var states = new List<List<string>> { rig.LiveState() };
        void Step(Func<bool> action)
        {
            Assert.True(action());
            // A frame runs before the snapshot, so the live scene is read after the loop has had
            // its turn with the edit.
            rig.Frame();
            texts.Add(edit.Text.Text);
            states.Add(rig.LiveState());
        }
        edit.Select(edit.Text.FindByName("Crate 2"));
        Step(() => edit.Move(new Vector3(2.5f, 0.5f, 1)));
        Step(() => edit.Turn(15));
        Step(edit.Duplicate);
        Assert.Equal("Crate 3", edit.Selected!.Name);
        Step(() => edit.Turn(-15));
        edit.Select(edit.Text.FindByName("Crate 1"));
        Step(edit.Delete);
        // Five steps, five entries: the two Select calls add nothing to the history.
        Assert.Equal(5, edit.UndoCount);
        Assert.DoesNotContain("Crate 1", edit.Text.Text, StringComparison.Ordinal);

        // Starts at the state before the last step, as the last entry is the current one; with six
        // entries that is index 4.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(edit.Undo());
            rig.Frame();
            Assert.Equal(texts[i], edit.Text.Text);
            Assert.Equal(states[i], rig.LiveState());
        }
        Assert.False(edit.Undo());
        Assert.Equal(EditRig.Scene, edit.Text.Text);
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(edit.Redo());
            rig.Frame();
            Assert.Equal(texts[i], edit.Text.Text);
            Assert.Equal(states[i], rig.LiveState());
        }
        Assert.False(edit.Redo());
    }

    [Fact]
    public void Keys_edit_the_selection_and_save_writes_the_file()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        rig.Edit.Select(rig.Edit.Text.FindByName("Crate 2"));
        rig.Press(Key.E);
        // One press of E adds 15 degrees of yaw, from 10 to 25.
        Assert.Equal(new Vector3(0, 25, 0), rig.Edit.Selected!.Rotation);
        rig.Press(Key.LeftControl, Key.D);
        Assert.Equal("Crate 3", rig.Edit.Selected!.Name);
        rig.Press(Key.Delete);
        Assert.Null(rig.Edit.Selected);
        rig.Press(Key.LeftControl, Key.Z);
        // Undoing a delete also selects the restored object again.
        Assert.Equal("Crate 3", rig.Edit.Selected?.Name);
        rig.Press(Key.LeftControl, Key.S);
        string saved = File.ReadAllText(rig.Library.SceneFile("SC Test")!);
        Assert.Equal(rig.Edit.Text.Text, saved);
        // The expected file differs only by the turned Crate 2 and one new line after it. The copy
        // keeps the 25 degree turn and stands one unit along X, at 3 instead of 2.
        Assert.Equal(EditRig.Scene
            .Replace("rotation: [0, 10, 0] }\n", "rotation: [0, 25, 0] }\n      - { template: Crate, name: Crate 3, position: [3, 0.5, 0], rotation: [0, 25, 0] }\n", StringComparison.Ordinal), saved);
    }

    [Fact]
    public void The_palette_places_a_template_beside_its_kind_and_play_and_escape_keep_the_edits()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        var (x, y, _, row) = EditSession.PaletteLayout(rig.Engine.ScreenWidth, rig.Engine.ScreenHeight, rig.Edit.Templates.Count);
        Assert.Equal(["Crate"], rig.Edit.Templates);
        // The layout counts y down from the top while the pointer counts up from the bottom, hence
        // the subtraction. Half a row down lands in the middle of the first entry.
        rig.Source.Pointer = new Vector2(x + 10, rig.Engine.ScreenHeight - (y + row * 0.5f));
        rig.Source.Held = true;
        rig.Frame();
        rig.Frame();
        rig.Source.Held = false;
        rig.Frame();
        Assert.Equal("Crate 3", rig.Edit.Selected?.Name);
        Assert.Equal(["Crate 1", "Crate 2", "Crate 3"], rig.Edit.Text.FindByName("Props")!.Children.Select(c => c.Name));

        rig.Press(Key.F5);
        Assert.False(rig.Loop.Editing);
        Assert.Equal(1, rig.Engine.Time.TimeScale);
        // Play runs the edited scene although nothing was saved, so the new crate must be there.
        Assert.NotNull(rig.Engine.Find("Props")!.FindChild("Crate 3"));
        rig.Press(Key.Escape);
        Assert.True(rig.Loop.Editing);
        Assert.NotNull(rig.Engine.Find("Props")!.FindChild("Crate 3"));
        // Neither playing nor returning may write the file or clear the unsaved mark.
        Assert.True(rig.Edit.Unsaved);
    }
}
