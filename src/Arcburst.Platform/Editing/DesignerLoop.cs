using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Editing;

/// <summary>
/// The level designer's loop around a running game: live reload of saved content (errors shown instead
/// of a broken scene), edit mode (F2) with its free camera, and playing the edited level (F5, Escape back).
/// A host polls it once per drawn frame, before and after the game's frames.
/// </summary>
public sealed class DesignerLoop : IDisposable
{
    private readonly Engine engine;
    private readonly ContentLibrary library;
    private ContentWatcher? watcher;
    private readonly ILevelSolver? solver;
    private string openScene = "";
    private float timeScaleBeforeEdit = 1;
    private double reloadSeen = -1;

    public DesignerLoop(Engine engine, ContentLibrary library, EditorInput input, bool watch, ILevelSolver? solver = null)
    {
        this.engine = engine;
        this.library = library;
        this.solver = solver;
        Input = input;
        if (watch) watcher = new ContentWatcher(library.Root);
        engine.Scenes.SceneLoaded += name => openScene = name;
    }

    public EditorInput Input { get; }
    public bool Watching => watcher != null;
    /// <summary>The open edit, also while its level is being played (F5); null outside edit mode.</summary>
    public EditSession? Edit { get; private set; }
    /// <summary>True while editing (time stopped); false in play, also when playing the edited level.</summary>
    public bool Editing { get; private set; }
    public EditorCamera? Camera { get; private set; }
    /// <summary>Errors of the last content change that could not be loaded; empty once the files are sound again.</summary>
    public IReadOnlyList<ContentError> Errors { get; private set; } = Array.Empty<ContentError>();
    public SolverRun? Solve { get; private set; }
    public bool HasSolver => solver != null;
    /// <summary>A short line for the screen about the last thing the loop did (reloaded, saved, nothing to solve).</summary>
    public string? Note { get; private set; }
    /// <summary>Raised after a reload of saved content reached the scene, with the seconds since the save was seen.</summary>
    public event Action<string, double>? Reloaded;

    /// <summary>
    /// Opens edit mode: on the edit already open (Escape from playing it), else on the open scene (F2, --edit). Time
    /// stops and the free camera starts where the camera stands.
    /// </summary>
    public bool EnterEdit(bool current = true)
    {
        // F2 on another level (the edited one was won and "next" pressed) edits that one, unless edits would be lost
        string active = engine.Scenes.ActiveSceneName;
        if (current && Edit != null && Edit.Scene != active && !Edit.Unsaved && library.HasScene(active)) Edit = null;
        string scene = Edit?.Scene ?? active;
        if (!library.HasScene(scene)) return false;
        try { Edit ??= new EditSession(engine, library, scene); }
        catch (SceneTextException e)
        {
            Note = $"cannot edit {scene}: {e.Line}:{e.Column}: {e.Message}";
            return false;
        }
        if (!Edit.Rebuild())
        {
            Note = Edit.Problem;
            return false;
        }
        timeScaleBeforeEdit = engine.Time.TimeScale > 0 ? engine.Time.TimeScale : 1;
        Editing = true;
        // edit mode always watches, also when it was opened with F2 in a run without --watch
        watcher ??= new ContentWatcher(library.Root);
        if (global::Arcburst.Platform.Rendering.Camera.Main is { } cam) Camera ??= EditorCamera.From(cam.Transform);
        Camera ??= new EditorCamera();
        return true;
    }

    /// <summary>Plays the edited level from its edited state (F5); Escape comes back to it.</summary>
    public bool PlayEdited()
    {
        if (Edit?.Definition() is not { } definition)
        {
            Note = Edit?.Problem;
            return false;
        }
        Editing = false;
        engine.Time.TimeScale = timeScaleBeforeEdit;
        engine.Scenes.LoadSceneNow(definition);
        return true;
    }

    /// <summary>Once per drawn frame before the game's frames: content changes, keys and the pointer of edit mode.</summary>
    public void BeforeFrames()
    {
        TakeChanges();
        Act();
        Input.Clear();
    }

    private void Act()
    {
        var i = Input;
        i.WithholdAll = Editing;
        i.Withheld.Clear();
        // while the edited level plays, Escape belongs to the editor, not to the game's back button
        if (Edit != null && !Editing) i.Withheld.Add(Key.Escape);
        if (Editing) engine.Time.TimeScale = 0;

        if (!Editing)
        {
            if (i.Down(Key.F2)) EnterEdit();
            else if (Edit != null && i.Down(Key.Escape)) EnterEdit(current: false);
            return;
        }
        var edit = Edit!;
        if (i.Down(Key.F5) || i.Down(Key.F2)) { PlayEdited(); return; }
        if (i.Control && i.Down(Key.S)) { edit.Save(); Note = "saved " + Path.GetFileName(edit.FilePath); }
        else if (i.Control && i.Down(Key.Z)) edit.Undo();
        else if (i.Control && i.Down(Key.Y)) edit.Redo();
        else if (i.Control && i.Down(Key.D)) edit.Duplicate();
        else if (i.Down(Key.Delete)) edit.Delete();
        else if (i.Down(Key.Q)) edit.Turn(-EditSession.TurnDegrees);
        else if (i.Down(Key.E)) edit.Turn(EditSession.TurnDegrees);
        else if (i.Down(Key.F6)) StartSolve();
        if (Camera != null)
        {
            if (i.Held(Key.Left)) Camera.Orbit(-1.5f, 0);
            if (i.Held(Key.Right)) Camera.Orbit(1.5f, 0);
            if (i.Held(Key.Up)) Camera.Orbit(0, 1f);
            if (i.Held(Key.Down)) Camera.Orbit(0, -1f);
        }
        edit.Pointer(i.Pointer, i.PointerDown, i.PointerHeld, i.PointerUp, i.Shift);
    }

    /// <summary>Mouse camera moves of edit mode, in window pixels: orbit (right button), pan (middle), zoom (wheel steps).</summary>
    public void CameraInput(Vector2 orbit, Vector2 pan, float wheel)
    {
        if (!Editing || Camera == null) return;
        if (orbit != Vector2.Zero) Camera.Orbit(orbit.X * 0.3f, orbit.Y * 0.3f);
        if (pan != Vector2.Zero)
        {
            float scale = 1f / MathF.Max(1, engine.ScreenHeight);
            Camera.Pan(-pan.X * scale, pan.Y * scale);
        }
        if (wheel != 0) Camera.Zoom(wheel);
    }

    /// <summary>Once per drawn frame after the game's frames: the free camera and the selection outline.</summary>
    public void AfterFrames()
    {
        if (!Editing || Edit == null) return;
        if (Camera != null && global::Arcburst.Platform.Rendering.Camera.Main is { } cam) Camera.Apply(cam.Transform);
        Edit.UpdateOutline();
        if (Solve is { IsDone: true } done && Note != null && Note.StartsWith("solving ", StringComparison.Ordinal))
            Note = done.Verdict == null ? "solver: " + (done.Failure ?? "no verdict") : null;
    }

    private void StartSolve()
    {
        if (solver == null)
        {
            Note = "no level solver in this build";
            return;
        }
        if (Edit?.Definition() is not { } definition)
        {
            Note = Edit?.Problem;
            return;
        }
        Solve?.Dispose();
        Solve = new SolverRun(solver, library, definition);
        Note = "solving " + definition.Name + "...";
    }

    /// <summary>Checks what was saved; reloads the open scene in place when everything it touches is sound.</summary>
    private void TakeChanges()
    {
        if (watcher == null) return;
        var changed = watcher.Take();
        if (changed.Count == 0) return;
        double seen = watcher.FirstSeen;
        string scene = Edit?.Scene ?? openScene;
        string sceneFile = "scenes/" + scene + ".yaml";
        // an editor's own save comes back as a change of what it already shows
        if (Edit != null && changed.All(c => c == sceneFile) && File.Exists(Edit.FilePath) && SceneFile.Read(Edit.FilePath).text == Edit.Text.Text)
            return;

        ContentLibrary check;
        try { check = ContentLibrary.Open(library.Root, library.Registry); }
        catch (ContentException e)
        {
            Show(e.Errors);
            return;
        }
        var files = changed.Where(c => c != sceneFile).ToList();
        var errors = check.CheckFiles(files).ToList();
        string? text = null;
        if (library.SceneFile(scene) is { } path && File.Exists(path))
        {
            text = SceneFile.Read(path).text;
            check.ReadSceneText(scene, text, out var found);
            errors.AddRange(found);
        }
        if (errors.Count > 0)
        {
            Show(errors);
            return;
        }
        Errors = Array.Empty<ContentError>();
        library.Refresh();
        if (text == null) return;
        if (Edit != null)
        {
            // the file under the editor changed: its text becomes the next undo step
            if (text != Edit.Text.Text ? !Edit.Replace(text) : !Edit.Rebuild()) { Note = Edit.Problem; return; }
            if (!Editing) PlayEdited();
        }
        else if (library.ReadSceneText(scene, text, out _) is { } definition) engine.Scenes.LoadSceneNow(definition);
        Note = "reloaded " + scene;
        reloadSeen = seen;
    }

    private void Show(IReadOnlyList<ContentError> errors)
    {
        Errors = errors.Distinct().ToArray();
        Note = null;
        Log.Warning($"content change not loaded: {errors.Count} error(s); the last good scene keeps running");
        foreach (var e in errors) Log.Warning(e.ToString());
    }

    /// <summary>Call once the frame after a reload is on screen: reports the time since the save was seen.</summary>
    public void FrameShown()
    {
        if (reloadSeen < 0 || watcher == null) return;
        double seconds = watcher.Now - reloadSeen;
        reloadSeen = -1;
        Log.Info(FormattableString.Invariant($"reload on screen {seconds * 1000:0.#} ms after the change was seen (unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()})"));
        Reloaded?.Invoke(Edit?.Scene ?? openScene, seconds);
    }

    public void Dispose()
    {
        watcher?.Dispose();
        Solve?.Dispose();
    }
}
