/*
 * Loads scenes, writes them back through the resave and compares the result with the source text.
 * A shipped scene must return byte for byte, both by a direct call and through the launcher's
 * --resave. Where the loaded pose differs from the text, only the number may change while comments
 * and layout stay. Output goes to a temporary folder, so the shipped scenes are only read.
 */
using System.Numerics;
using Arcburst.Game;
using Arcburst.Platform.Content;
using Arcburst.Platform.Editing;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Editing;

public class SceneResaveTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_shipped_scene_comes_back_byte_identical()
    {
        using var folder = new TempFolder();
        var outcomes = SceneResave.Run(ContentLibrary.Open(ContentRoot, ComponentRegistry.Create(GameInfo.Assembly)), folder.Path);
        // A scene that was skipped would have no outcome to fail in the loop below, so the count
        // is compared with the files on disk.
        Assert.Equal(Directory.GetFiles(Path.Combine(ContentRoot, "scenes"), "*.yaml").Length, outcomes.Count);
        foreach (var o in outcomes)
        {
            Assert.True(o.Identical, $"{o.Scene}: {o.Error ?? "changed"}");
            // The files themselves are compared, so the Identical flag is not taken on its word.
            Assert.Equal(File.ReadAllBytes(Path.Combine(ContentRoot, "scenes", o.Scene + ".yaml")), File.ReadAllBytes(folder.File(o.Scene + ".yaml")));
        }
    }

    [Fact]
    public void The_launcher_resaves_and_says_so()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        int code = new GameLauncher([GameInfo.Assembly], null) { Out = output, ContentRoot = ContentRoot }.Run(["--resave", folder.Path]);
        Assert.Equal(GameLauncher.ExitOk, code);
        Assert.Contains("SC Level 4: identical", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_whose_loaded_pose_differs_from_its_text_is_written_with_the_loaded_pose()
    {
        // what the file says and what the engine made of it part: the resave writes the engine's pose
        using var content = new ContentFixture();
        // The text says x = 0, but NudgedOnCreate adds 0.1 while the scene loads. The trailing
        // comment and the two spaces before it are there to show that they survive the rewrite.
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A  # kept\n    position: [0, 0, 0]\n    components:\n      - type: NudgedOnCreate\n");
        using var folder = new TempFolder();
        var outcomes = SceneResave.Run(ContentLibrary.Open(content.Root, ContentFixture.Registry()), folder.Path);
        var single = Assert.Single(outcomes);
        Assert.False(single.Identical);
        Assert.Equal("objects:\n  - name: A  # kept\n    position: [0.1, 0, 0]\n    components:\n      - type: NudgedOnCreate\n", File.ReadAllText(folder.File("SC Test.yaml")));
    }

    [Fact]
    public void A_moved_crate_of_a_shipped_level_changes_exactly_its_number()
    {
        string original = File.ReadAllText(Path.Combine(ContentRoot, "scenes", "SC Level 4.yaml"));
        var text = SceneText.Parse(original);
        string moved = text.WithPosition(text.FindByName("Crate 3")!, new Vector3(-0.5f, 0.5f, 1.8f));
        var before = original.Split('\n');
        var after = moved.Split('\n');
        // Lines are compared by index below, which means something only while their number is
        // unchanged.
        Assert.Equal(before.Length, after.Length);
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        int line = Assert.Single(changed);
        // Only z goes from 2.5 to 1.8; the expected line keeps the rest of the original, including
        // how x and y are written.
        Assert.Equal(before[line].Replace("0.5, 2.5]", "0.5, 1.8]", StringComparison.Ordinal), after[line]);
    }
}

/// <summary>Moves its object at creation, so the loaded pose is not the written one.</summary>
public sealed class NudgedOnCreate : Arcburst.Platform.Core.Behaviour
{
    /// <summary>
    /// Runs while the object is created, so the pose is already moved when the resave reads it.
    /// </summary>
    protected internal override void OnCreate() => Transform.LocalPosition += new Vector3(0.1f, 0, 0);
}
