/*
 * Checks that KeyValueStore keeps integers in a JSON file across reopening, replaces that file
 * whole, and moves aside whatever it cannot use as a save. Each test works in its own randomly
 * named folder and often damages it before calling KeyValueStore.Open, then looks at the values,
 * the log and the files left behind. LogLines has to be created before Open, or the warning raised
 * while opening would be missed. The damage cases live in one table and are run by name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Only a path at this point. Tests that plant a file create the folder themselves; the others
    /// leave that to the store.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "arcburst-store-" + Guid.NewGuid().ToString("N"));
    // outside the data folder: what a link may point at, and what must never be written
    private readonly TempFolder elsewhere = new();

    private string FilePath => Path.Combine(dir, KeyValueStore.FileName);
    private string Aside => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    public void Dispose()
    {
        // A test that never wrote to the folder ends up here too; the DirectoryNotFoundException
        // this raises is an IOException and is swallowed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        elsewhere.Dispose();
    }

    /// <summary>
    /// Reads the file without the store, which pins the format on disk: one flat JSON object of
    /// names and integers. Incomplete JSON makes it throw.
    /// </summary>
    private Dictionary<string, int> ReadFile() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))!;

    [Fact]
    public void Values_survive_reopening_the_store()
    {
        var store = KeyValueStore.Open(dir);
        store.SetInt("level", 7);
        store.SetInt("low", int.MinValue);
        store.SetInt("high", int.MaxValue);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        // The first store is neither closed nor flushed, so each change must already have been on
        // disk when its call returned.
        var reopened = KeyValueStore.Open(dir);

        Assert.Equal(7, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("low"));
        Assert.Equal(int.MaxValue, reopened.GetInt("high"));
        Assert.False(reopened.HasKey("gone"));
        // The fallback is returned, not the 1 that was stored before the deletion.
        Assert.Equal(-3, reopened.GetInt("gone", -3));
        Assert.Equal(FilePath, reopened.FilePath);
    }

    [Fact]
    public void Every_write_leaves_a_complete_file_and_no_temporary_one()
    {
        var store = KeyValueStore.Open(dir);
        var expected = new Dictionary<string, int>();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("key" + i, i * 10);
            expected["key" + i] = i * 10;

            // Checked after each write and not just at the end, so a file that is only briefly
            // incomplete between two writes is caught as well.
            Assert.Equal(expected, ReadFile());
            // The save file must be the only one in the folder, which rules out a left-over
            // temporary file.
            Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        store.DeleteAll();
        // Clearing the store keeps the file and empties its object; had the file been deleted,
        // ReadFile would throw.
        Assert.Empty(ReadFile());
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x88, 0x7B, 0x22, 0xC3 } },
        { "empty file", Array.Empty<byte>() },
        { "blank", Encoding.UTF8.GetBytes("  \n ") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "number", Encoding.UTF8.GetBytes("42") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "text value", Encoding.UTF8.GetBytes("{\"level\": \"three\"}") },
        { "fraction", Encoding.UTF8.GetBytes("{\"level\": 1.5}") },
        { "too large", Encoding.UTF8.GetBytes("{\"level\": 99999999999}") },
        { "nested object", Encoding.UTF8.GetBytes("{\"level\": {\"a\": 1}}") },
        { "cut short", Encoding.UTF8.GetBytes("{\"level\": 3, \"best\"") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_with_one_warning_and_the_store_starts_fresh(string what, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        // The cases cover bytes that are not JSON, JSON of the wrong shape, and values that do not
        // fit: 99999999999 exceeds int.MaxValue, 2147483647. The one cut short still holds a
        // readable level of 3, which must not be salvaged. A lone null parses without an error and
        // so needs its own check in the store.
        File.WriteAllBytes(FilePath, bytes);
        using var lines = new LogLines();

        var store = KeyValueStore.Open(dir);

        Assert.Single(lines.At(LogLevel.Warning), m => m.Contains(FilePath));
        // Compared byte for byte: the copy must be the file as found, not a repaired version.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bak"));
        Assert.False(store.HasKey("level"), what);
        Assert.Equal(0, store.GetInt("level"));

        // Saving after the failure must give a healthy file. Reopening it adds no second warning
        // and does not overwrite the copy kept aside.
        store.SetInt("level", 4);
        Assert.Equal(4, KeyValueStore.Open(dir).GetInt("level"));
        Assert.Single(lines.At(LogLevel.Warning), m => m.Contains(FilePath));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bak"));
    }

    // a pipe cannot seek; opened for reading and writing it does not wait for a writer
    private static bool IsPipe(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        return !s.CanSeek;
    }

    /// <summary>
    /// A valid save with a level in it, so a store that followed the link or read the oversized
    /// file would give itself away by having that key.
    /// </summary>
    private const string Saved = "{\"level\": 9}";

    /// <summary>How a case damages the data folder, what its one warning says, and what it leaves behind.</summary>
    private sealed record Damage(Action<KeyValueStoreTests> Make, string Warning, Action<KeyValueStoreTests> Check);

    /// <summary>
    /// The table is static while the paths belong to a test instance, so the delegates take the
    /// instance as an argument. The warnings are format strings in which {0} becomes FilePath;
    /// interpolated ones double the braces so that {0} survives. Two warnings stop after "link to"
    /// because the target has a random path. Where the temporary name is taken, the obstacle must
    /// stay in place and the save go round it; the link there points at a file that does not exist,
    /// so writing through it would create made.json.
    /// </summary>
    private static readonly Dictionary<string, Damage> Damages = new()
    {
        ["named pipe"] = new(t => SmallFiles.Fifo(t.FilePath),
            $"'{{0}}' is a named pipe, not a file; kept aside as '{{0}}.bak'",
            t => Assert.True(IsPipe(t.Aside))),
        ["link to an endless file"] = new(t => File.CreateSymbolicLink(t.FilePath, "/dev/zero"),
            "'{0}' is a symbolic link to '/dev/zero', not a file; kept aside as '{0}.bak'",
            t => Assert.Equal("/dev/zero", new FileInfo(t.Aside).LinkTarget)),
        ["link elsewhere"] = new(t => File.CreateSymbolicLink(t.FilePath, t.elsewhere.Write("theirs.json", Saved)),
            "'{0}' is a symbolic link to ",
            t =>
            {
                // The link itself was renamed and still points at the same target; the next line
                // shows that saving did not write through it.
                Assert.Equal(t.elsewhere.File("theirs.json"), new FileInfo(t.Aside).LinkTarget);
                Assert.Equal(Saved, File.ReadAllText(t.elsewhere.File("theirs.json")));
            }),
        ["folder"] = new(t => { Directory.CreateDirectory(t.FilePath); File.WriteAllText(Path.Combine(t.FilePath, "note"), "mine"); },
            "'{0}' is a folder, not a file; kept aside as '{0}.bak'",
            t => Assert.Equal("mine", File.ReadAllText(Path.Combine(t.Aside, "note")))),
        // well-formed, so only the size can turn it away
        ["file over the cap"] = new(t => File.WriteAllText(t.FilePath, Saved.PadRight((int)KeyValueStore.MaxFileBytes + 1)),
            $"'{{0}}' is {KeyValueStore.MaxFileBytes + 1} bytes, more than the {KeyValueStore.MaxFileBytes} a save may hold; kept aside as '{{0}}.bak'",
            t => Assert.Equal(KeyValueStore.MaxFileBytes + 1, new FileInfo(t.Aside).Length)),
        ["temporary name held by a folder"] = new(t => Directory.CreateDirectory(t.TempPath),
            "'{0}.tmp' is a folder, not a file; saving progress through '{0}.1.tmp' instead",
            t => Assert.True(Directory.Exists(t.TempPath))),
        ["temporary name held by a link elsewhere"] = new(t => File.CreateSymbolicLink(t.TempPath, t.elsewhere.File("made.json")),
            "'{0}.tmp' is a symbolic link to ",
            t => Assert.False(File.Exists(t.elsewhere.File("made.json")))),
        ["temporary name held by a named pipe"] = new(t => SmallFiles.Fifo(t.TempPath),
            "'{0}.tmp' is a named pipe, not a file; saving progress through '{0}.1.tmp' instead",
            t => Assert.True(IsPipe(t.TempPath))),
    };

    // Windows has no named pipes in the file system
    public static TheoryData<string> DamageCases => new(Damages.Keys.Where(k => !(OperatingSystem.IsWindows() && k.Contains("pipe", StringComparison.Ordinal))));

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Something_other_than_a_save_file_starts_play_from_defaults_with_one_warning_and_saving_goes_on(string what)
    {
        // Only the name travels through the theory: Damage is private, so a public data member
        // could not expose it.
        var damage = Damages[what];
        Directory.CreateDirectory(dir);
        damage.Make(this);
        using var lines = new LogLines();

        var store = KeyValueStore.Open(dir);
        Assert.False(store.HasKey("level"), what);
        store.SetInt("level", 4);
        // A second save, so that a temporary name that is still blocked is met again; the single
        // warning expected below must cover both.
        store.SetInt("best", 2);

        var reopened = KeyValueStore.Open(dir);
        Assert.Equal((4, 2), (reopened.GetInt("level"), reopened.GetInt("best")));
        // The save path must now be a plain file, even where a link stood before.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        // Counts warnings over two opens and two saves together.
        var warning = Assert.Single(lines.At(LogLevel.Warning));
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, damage.Warning, FilePath), warning);
        Assert.Empty(lines.At(LogLevel.Error));
        damage.Check(this);
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_is_replaced_without_a_word()
    {
        Directory.CreateDirectory(dir);
        // JSON broken off in the middle, as if the process had ended during a write. There is no
        // save file beside it, so the store starts empty.
        File.WriteAllText(TempPath, "{\"level\": ");
        using var lines = new LogLines();

        KeyValueStore.Open(dir).SetInt("level", 5);

        Assert.Equal(5, KeyValueStore.Open(dir).GetInt("level"));
        Assert.False(File.Exists(TempPath));
        // Nothing may be logged at any level, unlike the cases where something other than a file
        // holds the temporary name.
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_store_in_memory_keeps_values_without_a_file()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("a", 2);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Null(store.FilePath);
    }
}
