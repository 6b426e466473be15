using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Editing;

/// <summary>
/// The writer's own check: every scene is loaded into an engine, each object's live pose is written back
/// through <see cref="SceneText"/> wherever it differs from the text, and the result goes to a folder.
/// A writer that reads and writes faithfully leaves every shipped scene byte-identical.
/// </summary>
public static class SceneResave
{
    public sealed record Outcome(string Scene, bool Identical, string? Error);

    public static IReadOnlyList<Outcome> Run(ContentLibrary library, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var outcomes = new List<Outcome>();
        foreach (var name in library.SceneNames)
        {
            try { outcomes.Add(Resave(library, name, outDir)); }
            catch (SceneTextException e) { outcomes.Add(new Outcome(name, false, $"{e.Line}:{e.Column}: {e.Message}")); }
        }
        return outcomes;
    }

    private static Outcome Resave(ContentLibrary library, string name, string outDir)
    {
        var (original, bom) = SceneFile.Read(library.SceneFile(name)!);
        var text = SceneText.Parse(original);
        var definition = library.LoadScene(name);
        if (definition == null) return new Outcome(name, false, "the scene has content errors");
        using var engine = new Engine(new EngineOptions { Content = library });
        engine.Scenes.LoadSceneNow(definition);
        foreach (var path in text.All().Select(o => o.IndexPath).ToList())
        {
            var o = text.Find(path)!;
            if (SceneLink.Live(engine, o) is not { } live) return new Outcome(name, false, $"{o.Line}:{o.Column}: '{o}' is not in the loaded scene");
            // a value the file leaves out is the template's; only what it says is compared
            if (o.HasPosition && live.Transform.LocalPosition != o.Position)
                text = SceneText.Parse(text.WithPosition(o, live.Transform.LocalPosition));
            o = text.Find(path)!;
            if (o.HasRotation && !SameRotation(EulerMath.FromEuler(o.Rotation), live.Transform.LocalRotation))
                text = SceneText.Parse(text.WithRotation(o, EulerMath.ToEuler(live.Transform.LocalRotation)));
        }
        SceneFile.Write(Path.Combine(outDir, name + ".yaml"), text.Text, bom);
        return new Outcome(name, text.Text == original, null);
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-6f;
}
