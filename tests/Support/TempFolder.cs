/*
 * Creates a uniquely named directory under the system temp path on construction and deletes it
 * with its contents on disposal.
 */
namespace Arcburst.Tests.Support;

/// <summary>A throw-away folder for files a test writes.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arcburst-host-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
