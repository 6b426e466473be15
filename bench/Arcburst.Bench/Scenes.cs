/*
 * Supplies the engines, content folder and component registry that benchmarks start from.
 * `EngineWithBehaviours` works purely in memory, while `LevelSizedContent` copies shipped content
 * to a temporary folder and adds a generated scene called "SC Bench". That folder is then opened
 * with `Registry`, as `SceneLoadBenchmarks` does, and the caller has to delete it.
 */
using System.Globalization;
using System.Text;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Bench;

/// <summary>Builds the scenes the benchmarks measure.</summary>
public static class Scenes
{
    public static Engine EngineWithBehaviours(int count)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Spinner " + i);
            o.AddComponent<Spinner>();
        }
        engine.Frame(1 / 60f); // first-frame hooks out of the way
        return engine;
    }

    /// <summary>A content folder holding the shipped templates and a level-sized scene: 150 objects, 60 of them template instances.</summary>
    public static string LevelSizedContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "arcburst-bench-" + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(shipped, "project.yaml"), Path.Combine(root, "project.yaml"));
        // Copies only the files directly in the folder, so a template placed in a subfolder would
        // not come along.
        foreach (var t in Directory.GetFiles(Path.Combine(shipped, "templates")))
            File.Copy(t, Path.Combine(root, "templates", Path.GetFileName(t)));
        // the templates name sound definitions, which name their sounds
        foreach (var folder in new[] { "data", "sounds" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }

        // The YAML is written by hand, so the spaces inside these strings are its structure. The
        // list holds 92 entries: camera, ground, 60 template instances and 30 props.
        var sb = new StringBuilder("objects:\n");
        sb.Append("  - name: Main Camera\n    position: [0, 10, -8]\n    rotation: [50, 0, 0]\n    components:\n      - type: Camera\n");
        sb.Append("  - name: Ground\n    layer: Ground\n    components:\n      - type: MeshRenderer\n        mesh: Plane\n");
        string[] templates = { "Crate", "Barrel", "Figure" };
        for (int i = 0; i < 60; i++)
        {
            // Ten per row, with integer division choosing the row. Thing 27 is a Crate at x = 2, z
            // = 2, turned by 27 * 17 % 360 = 99.
            float x = (i % 10) - 5, z = i / 10;
            sb.Append(CultureInfo.InvariantCulture, $"  - {{ template: {templates[i % 3]}, name: Thing {i}, position: [{x}, 0, {z}], rotation: [0, {i * 17 % 360}, 0] }}\n");
        }
        for (int i = 0; i < 30; i++)
            sb.Append(CultureInfo.InvariantCulture, $"  - name: Prop {i}\n    position: [{i % 6}, 0.5, {i / 6}]\n    components:\n      - type: MeshRenderer\n        mesh: Box\n        color: \"#808080\"\n");
        File.WriteAllText(Path.Combine(root, "scenes", "SC Bench.yaml"), sb.ToString());
        // Changes only the copy, and only if it holds exactly this text. The new name must match
        // the scene file written above.
        File.WriteAllText(Path.Combine(root, "project.yaml"),
            File.ReadAllText(Path.Combine(root, "project.yaml")).Replace("startScene: SC Start", "startScene: SC Bench"));
        return root;
    }

    /// <summary>
    /// Covers the game's components and this assembly's own, so scenes may name either.
    /// </summary>
    public static ComponentRegistry Registry() => ComponentRegistry.Create(Arcburst.Game.GameInfo.Assembly, typeof(Scenes).Assembly);
}
