/*
 * Plays a timed script of pointer and key events into the desktop build's edit mode and compares
 * the scene file before and after, line by line. The constructor makes a private copy of the
 * content and writes the script, the test runs the game on that copy, and Dispose removes the
 * whole folder. Comparing text lines rather than parsed objects also proves that saving leaves the
 * rest of the file as it was.
 */
using Arcburst.Platform.Editing;

namespace Arcburst.Window.Tests;

/// <summary>Edit mode in the desktop build, driven by a script: the scene file it saves is the check.</summary>
[Collection("Window")]
public sealed class EditorWindowTests : IDisposable
{
    /// <summary>
    /// The editor writes into the content it opens, so each test instance edits a copy under a
    /// unique name and the content beside the test assembly stays unchanged.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"arcburst-editor-{Guid.NewGuid():N}");
    private readonly string content;

    public EditorWindowTests()
    {
        content = Path.Combine(root, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // Crate 4 is dragged toward the camera, Enemy B clicked and duplicated, the scene saved, played and left again
        File.WriteAllText(Path.Combine(root, "edit.txt"), """
            clock run
            1.00 down 0.556 0.410
            1.20 move 0.556 0.430
            1.60 move 0.640 0.560
            1.70 up   0.640 0.560
            2.00 down 0.610 0.330
            2.05 up   0.610 0.330
            2.30 key LeftControl down
            2.35 key D down
            2.40 key D up
            2.45 key LeftControl up
            2.80 key LeftControl down
            2.85 key S down
            2.90 key S up
            2.95 key LeftControl up
            3.30 key F5 down
            3.35 key F5 up
            4.60 key Escape down
            4.65 key Escape up
            """);
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        // The subfolders come first because File.Copy does not create missing parents.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_scripted_edit_saves_a_moved_crate_and_a_duplicated_enemy_and_nothing_else()
    {
        string scene = Path.Combine(content, "scenes", "SC Level 4.yaml");
        // This has to be read before the run, which overwrites the file.
        var before = File.ReadAllLines(scene);
        // At 60 frames a second 330 frames last 5.5 s, beyond the script's last event at 4.65.
        var (exit, output) = DesktopProcess.Run(["--content", content, "--level", "SC Level 4", "--edit", "--input", Path.Combine(root, "edit.txt"),
            "--frames", "330", "--no-warm-up", "--data-dir", Path.Combine(root, "data")]);
        Assert.True(exit == 0, output);
        Assert.Contains("saved ", output, StringComparison.Ordinal);
        var after = File.ReadAllLines(scene);

        // one line more: the copy right after its original; one line changed: the crate's position
        Assert.Equal(before.Length + 1, after.Length);
        // The comma in the searched text keeps a name such as "Enemy B 2" from matching.
        int enemy = Array.FindIndex(before, l => l.Contains("name: Enemy B,", StringComparison.Ordinal));
        Assert.StartsWith("      - { template: Enemy, name: Enemy B 2, position: [2, 0, 3.7], rotation: [0, 190, 0] }", after[enemy + 1], StringComparison.Ordinal);
        // Without the inserted line the two files align by index again: with the enemy at 5,
        // after[6] is dropped and after[7] is compared with before[6]. The length check above
        // guarantees an entry for each old line.
        var rest = after.Where((_, i) => i != enemy + 1).ToArray();
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != rest[i]).ToList();
        int crate = Assert.Single(changed);
        Assert.Contains("name: Crate 4,", before[crate], StringComparison.Ordinal);

        var moved = SceneText.Parse(string.Join("\n", after)).FindByName("Crate 4")!;
        // The drag keeps the height at 0.5 and moves Z away from 2.5. X and Z must lie on tenths:
        // 1.3 equals its rounded self, while 1.34 would round to 1.3 and fail.
        Assert.Equal(0.5f, moved.Position.Y);
        Assert.NotEqual(2.5f, moved.Position.Z);
        Assert.Equal(MathF.Round(moved.Position.X * 10) / 10, moved.Position.X);
        Assert.Equal(MathF.Round(moved.Position.Z * 10) / 10, moved.Position.Z);
    }
}
