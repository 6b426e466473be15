/*
 * Runs the content checker over the content folder beside the test binaries, first as it stands
 * and then on damaged copies. Copy clones the folder into a temporary one that the calling test
 * disposes, so no damage reaches the files the other tests read. One damaging test adds files that
 * must be reported, the other ruins existing files and expects each to be named.
 */
namespace Arcburst.Game.Tests.Core;

/// <summary>The content the game ships passes the same check a designer runs with --check-content, and that check reaches every file of it.</summary>
public sealed class ShippedContentTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_content_is_sound()
    {
        var errors = Arcburst.Platform.Content.ContentLibrary.Check(Shipped, ContentFixture.Registry());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>A copy of the shipped content to damage.</summary>
    private static TempFolder Copy()
    {
        var copy = new TempFolder();
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root is kept, so the copy has the same folders and
            // the check finds each file where it looks for it.
            var to = Path.Combine(copy.Path, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return copy;
    }

    [Fact]
    public void A_stray_file_in_any_folder_of_the_content_is_reported_and_nothing_else()
    {
        using var copy = Copy();
        // GetDirectories returns only what lies below the root, hence the root is appended.
        var strays = Directory.GetDirectories(copy.Path, "*", SearchOption.AllDirectories).Append(copy.Path)
            .Select(d => Path.Combine(d, "zz-stray.bin")).Order(StringComparer.Ordinal).ToList();
        foreach (var stray in strays) File.WriteAllText(stray, "left behind");

        var errors = Arcburst.Platform.Content.ContentLibrary.Check(copy.Path, ContentFixture.Registry());

        // Sorting both sides leaves the order of the reports free but not their number: a stray
        // reported twice, or an error on an untouched file, fails here.
        Assert.Equal(strays.Order(StringComparer.Ordinal), errors.Select(e => e.File).Order(StringComparer.Ordinal));
        Assert.All(errors, e => Assert.StartsWith("not a file the game reads", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_file_the_game_reads_is_read_by_the_check()
    {
        using var copy = Copy();
        // every file but the project (without which nothing else is read) and the notes turned to garbage
        var damaged = Directory.GetFiles(copy.Path, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "project.yaml" && Path.GetExtension(f) is not (".txt" or ".md"))
            .ToList();
        // Without this floor an empty or partial copy would pass, as no damaged file could then be
        // missing from the errors.
        Assert.True(damaged.Count > 50, $"only {damaged.Count} files");
        foreach (var file in damaged) File.WriteAllText(file, "garbage: [");

        var named = Arcburst.Platform.Content.ContentLibrary.Check(copy.Path, ContentFixture.Registry()).Select(e => e.File).ToHashSet();

        var unread = damaged.Where(f => !named.Contains(f)).ToList();
        Assert.True(unread.Count == 0, "no error names:\n" + string.Join("\n", unread));
    }
}
