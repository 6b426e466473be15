using System.Text;
using System.Text.Json;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "arcburst-store-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, KeyValueStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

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

        var reopened = KeyValueStore.Open(dir);

        Assert.Equal(7, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("low"));
        Assert.Equal(int.MaxValue, reopened.GetInt("high"));
        Assert.False(reopened.HasKey("gone"));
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

            Assert.Equal(expected, ReadFile());
            Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        store.DeleteAll();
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
        File.WriteAllBytes(FilePath, bytes);
        using var lines = new LogLines();

        var store = KeyValueStore.Open(dir);

        Assert.Single(lines.At(LogLevel.Warning), m => m.Contains(FilePath));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bak"));
        Assert.False(store.HasKey("level"), what);
        Assert.Equal(0, store.GetInt("level"));

        store.SetInt("level", 4);
        Assert.Equal(4, KeyValueStore.Open(dir).GetInt("level"));
        Assert.Single(lines.At(LogLevel.Warning), m => m.Contains(FilePath));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bak"));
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
