/*
 * Fills the library's ProjectSettings from project.yaml, before any scene, template or asset is
 * read. ReadProject deals with the file itself and gathers its errors into the library's list, on
 * which Open throws and Check returns early. ReadProjectKeys then takes each key that is present,
 * converts it through one ValueReader and stores it in a callback once it passes its range; an
 * absent key leaves the setting at its initial value. The order matters for layers, which must be
 * in place before the collision pairs that name them.
 */
using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

public sealed partial class ContentLibrary
{
    /// <summary>
    /// ExpectMapping accepts exactly these keys and draws its spelling suggestions from them. A new
    /// setting needs both an entry here and a branch that reads it: without the entry it is
    /// reported as unknown, without the branch it is accepted and ignored.
    /// </summary>
    private static readonly string[] ProjectKeys = ["startScene", "referenceResolution", "matchWidthOrHeight", "screenMatchMode", "layers", "collisions", "physics", "simulation"];
    private static readonly string[] CollisionKeys = ["ignore"];
    private static readonly string[] PhysicsKeys = ["gravity", "fixedTimeStep"];
    private static readonly string[] SimulationKeys = ["step", "maxFramesPerDraw", "killHeight"];

    private void ReadProject()
    {
        var path = Path.Combine(fullRoot, ProjectFile);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(Display(ProjectFile), 1, 1, "the project file is missing"));
            return;
        }
        ContentFile? file = null;
        try
        {
            file = ContentFile.Read(path, Display(ProjectFile));
            // A null root leaves the settings untouched, yet the file's errors are still collected
            // below. Unknown keys are reported but do not void the mapping, so the known ones
            // beside them are checked in the same pass.
            if (file.Root != null)
            {
                var map = ExpectMapping(file, file.Root, ProjectKeys);
                if (map != null) ReadProjectKeys(file, map);
            }
            Collect(file);
        }
        catch (Exception e) when (IsFault(e)) { Unreadable(file, ProjectFile, e); }
    }

    private void ReadProjectKeys(ContentFile file, YamlMappingNode map)
    {
        // The callback handles references to objects; a project file has none to point at, so each
        // one is an error at its node.
        var reader = new ValueReader(file, this, (node, _, _, _, _) => file.Error(node, "references are not allowed here"));
        var project = Project;
        if (Get(map, "startScene") is { } start) reader.Read(start, typeof(string), v => project.StartScene = (string)v!);
        if (Get(map, "referenceResolution") is { } res)
            reader.Read(res, typeof(Vector2), v =>
            {
                var size = (Vector2)v!;
                // Picks the node an error should point at: with [1920, 5] and a height out of
                // range, Side(1) is the 5 itself. If the value is not a list, or is too short, the
                // error falls on the whole value. The width is tested first, and a bad width ends
                // the test before the height.
                YamlNode Side(int i) => res is YamlSequenceNode { Children: var sides } && sides.Count > i ? sides[i] : res;
                if (InRange(file, Side(0), "each side of the reference resolution", size.X, ContentLimits.ReferenceSide)
                    && InRange(file, Side(1), "each side of the reference resolution", size.Y, ContentLimits.ReferenceSide))
                    project.ReferenceResolution = size;
            });
        if (Get(map, "matchWidthOrHeight") is { } match)
            reader.Read(match, typeof(float), v =>
            {
                if (InRange(file, match, "matchWidthOrHeight", (float)v!, ContentLimits.MatchWidthOrHeight)) project.MatchWidthOrHeight = (float)v!;
            });
        if (Get(map, "screenMatchMode") is { } mode)
            reader.Read(mode, typeof(UI.ScreenMatchMode), v =>
            {
                // Project is a real member of the enum, so the reader accepts it, but it is
                // refused here because this file is what sets the project's own mode.
                if ((UI.ScreenMatchMode)v! == UI.ScreenMatchMode.Project) file.Error(mode, "expected MatchWidthOrHeight or Expand");
                else project.ScreenMatchMode = (UI.ScreenMatchMode)v!;
            });
        if (Get(map, "layers") is { } layers)
        {
            if (layers is YamlMappingNode layerMap)
            {
                // Names go into a fresh table that replaces the project's at the end. A bad entry
                // is reported and skipped, so one pass finds the errors of all entries.
                var table = new LayerTable();
                foreach (var (k, v) in layerMap.Children)
                {
                    // A key such as -1 parses as an integer and is then turned away by the range
                    // test, before it can be used as an index.
                    if (k is not YamlScalarNode ks || !int.TryParse(ks.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index is < 0 or >= LayerTable.Count)
                    {
                        file.Error(k, $"expected a layer number from 0 to {LayerTable.Count - 1}");
                        continue;
                    }
                    if (v is not YamlScalarNode { Value: { Length: > 0 } name }) { file.Error(v, "expected a layer name"); continue; }
                    // A name must lead back to one layer. With 6: Enemy and 7: Enemy, the second
                    // finds layer 6 and is reported; a negative result means the name is still
                    // free.
                    int existing = table.NameToLayer(name);
                    if (existing >= 0 && existing != index) { file.Error(v, $"layer name '{name}' is already layer {existing}"); continue; }
                    table.SetName(index, name);
                }
                project.Layers = table;
            }
            else file.Error(layers, "expected a mapping from layer numbers to names");
        }
        // Must stay after the layers branch: that one assigns a new LayerTable, which would drop
        // any collision pairs already set on the old one.
        if (Get(map, "collisions") is { } collisions)
        {
            var cmap = ExpectMapping(file, collisions, CollisionKeys);
            if (cmap != null && Get(cmap, "ignore") is { } ignore)
            {
                if (ignore is not YamlSequenceNode pairs) file.Error(ignore, "expected a list of layer pairs [A, B]");
                else
                {
                    foreach (var pair in pairs.Children)
                    {
                        if (pair is not YamlSequenceNode { Children.Count: 2 } two) { file.Error(pair, "expected a pair of layer names [A, B]"); continue; }
                        int a = reader.ReadLayer(two.Children[0]);
                        int b = reader.ReadLayer(two.Children[1]);
                        // A negative number stands for a name that gave no layer; the pair is then
                        // left out and the next one is read.
                        if (a >= 0 && b >= 0) project.Layers.SetCollision(a, b, false);
                    }
                }
            }
        }
        if (Get(map, "simulation") is { } simulation) ReadSimulation(file, reader, project, simulation);
        if (Get(map, "physics") is { } physics)
        {
            var pmap = ExpectMapping(file, physics, PhysicsKeys);
            if (pmap != null)
            {
                if (Get(pmap, "gravity") is { } g)
                    reader.Read(g, typeof(Vector3), v =>
                    {
                        var gravity = (Vector3)v!;
                        // The limit applies to the vector's length, not to each component: (3, -4,
                        // 0) is tested as 5, whatever its direction.
                        if (InRange(file, g, "the length of gravity", gravity.Length(), ContentLimits.Gravity)) project.Gravity = gravity;
                    });
                if (Get(pmap, "fixedTimeStep") is { } step)
                    reader.Read(step, typeof(float), v =>
                    {
                        if (InRange(file, step, "the fixed time step", (float)v!, ContentLimits.FixedTimeStep, " s")) project.FixedTimeStep = (float)v!;
                    });
            }
        }
    }

    /// <summary>
    /// Serves as the guard before each assignment: a value outside the range adds an error with the
    /// range's reason and returns false, so the setting keeps what it had.
    /// </summary>
    private static bool InRange(ContentFile file, YamlNode at, string what, double value, ContentRange range, string unit = "")
    {
        if (range.Contains(value)) return true;
        file.Error(at, $"{what} must be {range}{unit} (found {ContentRange.Format(value)}): {range.Reason}");
        return false;
    }

    private static void ReadSimulation(ContentFile file, ValueReader reader, ProjectSettings project, YamlNode node)
    {
        var smap = ExpectMapping(file, node, SimulationKeys);
        if (smap == null) return;
        if (Get(smap, "step") is { } step)
            reader.Read(step, typeof(float), v =>
            {
                if (InRange(file, step, "the simulation step", (float)v!, ContentLimits.SimulationStep, " s")) project.SimulationStep = (float)v!;
            });
        if (Get(smap, "maxFramesPerDraw") is { } most)
            reader.Read(most, typeof(int), v =>
            {
                if (InRange(file, most, "maxFramesPerDraw", (int)v!, ContentLimits.MaxFramesPerDraw)) project.MaxFramesPerDraw = (int)v!;
            });
        if (Get(smap, "killHeight") is { } kill)
            reader.Read(kill, typeof(float), v =>
            {
                // Held to the same range as coordinates, since it is a height in the scene.
                if (InRange(file, kill, "the kill height", (float)v!, ContentLimits.Coordinate)) project.KillHeight = (float)v!;
            });
    }
}
