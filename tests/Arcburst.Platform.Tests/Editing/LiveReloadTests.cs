/*
 * Checks that files changed on disk reach the running scene, in play and in edit mode, and that a
 * broken file leaves the last good scene running. Each test writes into an EditRig's content
 * folder, then runs frames through Until until the effect shows. A rebuilt scene is recognised by
 * an old SceneObject reference no longer being alive.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Editing;
using Arcburst.Platform.Input;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Editing;

public class LiveReloadTests
{
    /// <summary>
    /// Frames must keep running while waiting, since the loop takes up changes in them. The ten
    /// second limit is real time and turns a missed change into a failure, not a hang.
    /// </summary>
    private static void Until(EditRig rig, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the change never arrived");
            Thread.Sleep(5);
            rig.Frame();
        }
    }

    private static string ScenePath(EditRig rig) => rig.Library.SceneFile("SC Test")!;

    [Fact]
    public void A_saved_change_reloads_the_scene_in_place()
    {
        using var rig = new EditRig(watch: true);
        // Put in the store to show that a reload replaces the scene but leaves stored values
        // alone.
        rig.Engine.Store.SetInt("currentLevelId", 3);
        var before = rig.Engine.Find("Props")!;
        File.WriteAllText(ScenePath(rig), EditRig.Scene.Replace("Crate 1, position: [0, 0.5, 0]", "Crate 1, position: [-3, 0.5, 1]", StringComparison.Ordinal));
        Until(rig, () => !SceneObjectAlive(before));
        Assert.Equal(new Vector3(-3, 0.5f, 1), rig.Engine.Find("Props")!.FindChild("Crate 1")!.Transform.LocalPosition);
        Assert.Empty(rig.Loop.Errors);
        Assert.Equal(3, rig.Engine.Store.GetInt("currentLevelId"));
    }

    [Fact]
    public void In_edit_mode_a_reload_keeps_the_camera_and_takes_the_file_as_an_undo_step()
    {
        // F2 starts watching in a run that was not asked to
        using var rig = new EditRig(watch: false);
        Assert.False(rig.Loop.Watching);
        rig.Press(Key.F2);
        Assert.True(rig.Loop.Watching);
        rig.Loop.Camera!.Orbit(30, 10);
        rig.Frame();
        // Recorded after a frame has applied the orbit; the comparison after the reload is exact,
        // with no tolerance.
        var pose = (Camera.Main!.Transform.Position, Camera.Main.Transform.Rotation);
        File.WriteAllText(ScenePath(rig), EditRig.Scene.Replace("Crate 1, position: [0, 0.5, 0]", "Crate 1, position: [-3, 0.5, 1]", StringComparison.Ordinal));
        Until(rig, () => rig.Edit.Text.FindByName("Crate 1")!.Position.X == -3);
        rig.Frame();
        Assert.Equal(new Vector3(-3, 0.5f, 1), rig.Engine.Find("Props")!.FindChild("Crate 1")!.Transform.LocalPosition);
        Assert.Equal(pose, (Camera.Main!.Transform.Position, Camera.Main.Transform.Rotation));
        Assert.True(rig.Loop.Editing);
        // One undo steps back over the outside change, to the text held before the file was
        // written.
        Assert.True(rig.Edit.Undo());
        Assert.Equal(EditRig.Scene, rig.Edit.Text.Text);
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { "scenes/SC Test.yaml", "objects:\n  - name: A\n    position: [0, 1\n", "SC Test.yaml:4:1:" },
        { "scenes/SC Test.yaml", EditRig.Scene.Replace("mesh: Plane", "mesh: Plank", StringComparison.Ordinal), "SC Test.yaml:10:37: " },
        { "templates/Crate.yaml", "object:\n  name: Crate\n  components:\n    - { type: NoSuchThing }\n", "Crate.yaml:4:15: " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_save_keeps_the_last_good_scene_and_lists_the_error(string file, string text, string place)
    {
        using var rig = new EditRig(watch: true);
        var props = rig.Engine.Find("Props")!;
        File.WriteAllText(Path.Combine(rig.Content.Root, file), text);
        Until(rig, () => rig.Loop.Errors.Count > 0);
        Assert.True(rig.Loop.Errors.Any(e => e.ToString().Contains(place, StringComparison.Ordinal)), string.Join("\n", rig.Loop.Errors));
        // One more frame, to show the old scene also survives the frames after the error.
        rig.Frame();
        Assert.True(SceneObjectAlive(props));
        // mended, it loads and the list clears
        rig.Content.Write("templates/Crate.yaml", "object:\n  name: Crate\n  components:\n    - { type: MeshRenderer, mesh: Box }\n");
        // Both files are restored, because which of them was broken depends on the row.
        File.WriteAllText(ScenePath(rig), EditRig.Scene);
        Until(rig, () => rig.Loop.Errors.Count == 0);
        // The old object dies only once the mended scene replaces it, so an empty error list alone
        // would not prove the reload.
        Until(rig, () => !SceneObjectAlive(props));
    }

    private static bool SceneObjectAlive(Arcburst.Platform.Core.SceneObject o) => o.IsAlive;
}
