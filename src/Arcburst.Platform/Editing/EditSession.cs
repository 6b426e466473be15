using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Editing;

/// <summary>
/// Editing one scene: its text is the truth. A move or turn changes the live object and the text; removing,
/// duplicating and placing rewrite the text and rebuild the scene from it. Every change is one undo step,
/// and saving writes the text as it is.
/// </summary>
public sealed partial class EditSession
{
    public const float Snap = 0.1f;
    public const float TurnDegrees = 15f;

    private readonly Engine engine;
    private readonly ContentLibrary library;
    private readonly List<(string text, int[]? selection)> undo = new();
    private readonly List<(string text, int[]? selection)> redo = new();
    private readonly bool bom;
    private Outline? outline;
    private (SceneText text, int[]? path) outlined;

    public EditSession(Engine engine, ContentLibrary library, string scene)
    {
        this.engine = engine;
        this.library = library;
        Scene = scene;
        FilePath = library.SceneFile(scene) ?? throw new ArgumentException($"no scene file for '{scene}'", nameof(scene));
        (string text, bom) = SceneFile.Read(FilePath);
        Text = SceneText.Parse(text);
        SavedText = text;
        Templates = Directory.Exists(Path.Combine(library.Root, "templates"))
            ? Directory.GetFiles(Path.Combine(library.Root, "templates"), "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
    }

    public string Scene { get; }
    public string FilePath { get; }
    public SceneText Text { get; private set; }
    /// <summary>The text as the file last had it (loaded or saved).</summary>
    public string SavedText { get; private set; }
    public bool Unsaved => Text.Text != SavedText;
    public IReadOnlyList<string> Templates { get; }
    public int UndoCount => undo.Count;
    public int RedoCount => redo.Count;
    public int[]? SelectionPath { get; private set; }
    public SceneTextObject? Selected => SelectionPath != null ? Text.Find(SelectionPath) : null;
    public SceneObject? SelectedLive => Selected is { } s ? SceneLink.Live(engine, s) : null;
    /// <summary>The last edit that could not be made, for the screen; null after one that could.</summary>
    public string? Problem { get; private set; }

    /// <summary>Builds the live scene from the text (entering edit mode, and after every structural change).</summary>
    public bool Rebuild() => Rebuild(Text.Text);

    private bool Rebuild(string text)
    {
        var definition = library.ReadSceneText(Scene, text, out var errors);
        if (definition == null)
        {
            Problem = errors.Count > 0 ? errors[0].ToString() : "the scene cannot be built";
            return false;
        }
        engine.Scenes.LoadSceneNow(definition);
        outline = null;
        return true;
    }

    /// <summary>The edited scene as a definition (to play it, or to solve it), or null with <see cref="Problem"/> set.</summary>
    public SceneDefinition? Definition()
    {
        var definition = library.ReadSceneText(Scene, Text.Text, out var errors);
        if (definition == null) Problem = errors.Count > 0 ? errors[0].ToString() : "the scene cannot be built";
        return definition;
    }

    public void Select(SceneTextObject? o) => SelectionPath = o?.IndexPath;

    // ---- edits ----

    /// <summary>Sets the selected object's position (already in its parent's space) in text and scene.</summary>
    public bool Move(Vector3 localPosition)
    {
        if (Selected is not { } o) return false;
        if (o.HasPosition && o.Position == localPosition) return false;
        Commit(o.Owner.WithPosition(o, localPosition), SelectionPath, rebuild: false);
        if (SelectedLive is { } live) live.Transform.LocalPosition = localPosition;
        return true;
    }

    /// <summary>Turns the selected object about the up axis by <paramref name="degrees"/>.</summary>
    public bool Turn(float degrees)
    {
        if (Selected is not { } o) return false;
        var euler = o.Rotation + new Vector3(0, degrees, 0);
        Commit(o.Owner.WithRotation(o, euler), SelectionPath, rebuild: false);
        if (SelectedLive is { } live) live.Transform.LocalRotation = EulerMath.FromEuler(euler);
        return true;
    }

    public bool Delete()
    {
        if (Selected is not { } o) return false;
        try { return Commit(o.Owner.WithoutObject(o), null, rebuild: true); }
        catch (SceneTextException e) { Problem = e.Message; return false; }
    }

    /// <summary>Copies the selected object next to itself, a step to the side, and selects the copy.</summary>
    public bool Duplicate()
    {
        if (Selected is not { } o) return false;
        var path = o.IndexPath;
        path[^1]++;
        var position = SceneLink.Live(engine, o)?.Transform.LocalPosition ?? o.Position;
        return Commit(o.Owner.WithDuplicate(o, FreeName(o.Parent, o.Name), position + new Vector3(1, 0, 0)), path, rebuild: true);
    }

    /// <summary>
    /// Places <paramref name="template"/> at <paramref name="worldPosition"/>: after the last placement of the
    /// same template (so an enemy joins the enemies), else at the end of the scene; selects it.
    /// </summary>
    public bool Place(string template, Vector3 worldPosition)
    {
        var kin = Text.All().LastOrDefault(x => x.Template == template);
        var parentLive = kin?.Parent is { } p ? SceneLink.Live(engine, p) : null;
        var local = parentLive != null ? parentLive.Transform.InverseTransformPoint(worldPosition) : worldPosition;
        local = SnapXZ(local);
        string name = FreeName(kin?.Parent, template);
        string text;
        int[] path;
        if (kin != null)
        {
            text = Text.WithTemplate(template, name, local, Vector3.Zero, kin);
            path = kin.IndexPath;
            path[^1]++;
        }
        else
        {
            text = Text.WithTemplate(template, name, local, Vector3.Zero, null);
            path = [Text.Roots.Count];
        }
        return Commit(text, path, rebuild: true);
    }

    public bool Undo() => Step(undo, redo);
    public bool Redo() => Step(redo, undo);

    private bool Step(List<(string text, int[]? selection)> from, List<(string text, int[]? selection)> to)
    {
        if (from.Count == 0) return false;
        var (text, selection) = from[^1];
        if (!Rebuild(text)) return false;
        from.RemoveAt(from.Count - 1);
        to.Add((Text.Text, SelectionPath));
        Text = SceneText.Parse(text);
        SelectionPath = selection != null && Text.Find(selection) != null ? selection : null;
        Problem = null;
        return true;
    }

    /// <summary>Takes text from outside (the file changed under the editor) as one undoable step.</summary>
    public bool Replace(string text)
    {
        SceneText parsed;
        try { parsed = SceneText.Parse(text); }
        catch (SceneTextException e) { Problem = $"{e.Line}:{e.Column}: {e.Message}"; return false; }
        if (!Rebuild(text)) return false;
        undo.Add((Text.Text, SelectionPath));
        redo.Clear();
        Text = parsed;
        SavedText = text;
        if (SelectionPath != null && Text.Find(SelectionPath) == null) SelectionPath = null;
        return true;
    }

    /// <summary>Writes the text to the scene's file.</summary>
    public void Save()
    {
        SceneFile.Write(FilePath, Text.Text, bom);
        SavedText = Text.Text;
        Log.Info($"saved {FilePath}");
    }

    private bool Commit(string text, int[]? selection, bool rebuild)
    {
        SceneText parsed;
        try { parsed = SceneText.Parse(text); }
        catch (SceneTextException e) { Problem = $"{e.Line}:{e.Column}: {e.Message}"; return false; }
        if (rebuild && !Rebuild(text)) return false;
        undo.Add((Text.Text, SelectionPath));
        redo.Clear();
        Text = parsed;
        SelectionPath = selection != null && Text.Find(selection) != null ? selection : null;
        Problem = null;
        return true;
    }

    /// <summary>A name no sibling has: the name's stem and the next free number ("Crate 6" gives "Crate 7").</summary>
    private string FreeName(SceneTextObject? parent, string name)
    {
        var siblings = (parent?.Children ?? Text.Roots).Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        string stem = name;
        int n = 1;
        int space = name.LastIndexOf(' ');
        if (space > 0 && int.TryParse(name[(space + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            stem = name[..space];
            n = number;
        }
        for (int i = n + 1; ; i++)
        {
            string candidate = $"{stem} {i}";
            if (!siblings.Contains(candidate)) return candidate;
        }
    }

    public static Vector3 SnapXZ(Vector3 v) => new(SnapValue(v.X), Round(v.Y), SnapValue(v.Z));

    private static float SnapValue(float v) => MathF.Round(v / Snap, MidpointRounding.AwayFromZero) * Snap is var s && MathF.Abs(s) < 1e-6f ? 0 : Round(s);

    // keeps numbers short in the file: a surface height is kept to the millimetre
    private static float Round(float v) => (float)Math.Round(v, 3);

    /// <summary>Keeps the selection outlined: the live object is rebuilt with the scene, so its outline is too.</summary>
    public void UpdateOutline()
    {
        // nothing to look up while neither the text nor the selection changed
        if (outline != null && SceneObject.Alive(outline.SceneObject) && outlined.text == Text && outlined.path == SelectionPath) return;
        outlined = (Text, SelectionPath);
        var live = SelectedLive;
        if (outline != null && SceneObject.Alive(outline.SceneObject) && outline.SceneObject == live) return;
        if (outline != null && SceneObject.Alive(outline.SceneObject)) engine.Destroy(outline);
        outline = null;
        if (live == null) return;
        outline = live.AddComponent<Outline>();
        outline.color = new Color(0.2f, 0.9f, 1f);
        outline.width = 8;
    }
}
