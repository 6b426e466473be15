using System.Text;

namespace Arcburst.Platform.Editing;

/// <summary>A scene file's text as UTF-8, keeping a byte-order mark when the file had one.</summary>
public static class SceneFile
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static (string text, bool bom) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bool bom = bytes.AsSpan().StartsWith(Bom);
        return (Utf8.GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0)), bom);
    }

    /// <summary>Writes through a temporary file and a rename, so a watcher never reads half a save.</summary>
    public static void Write(string path, string text, bool bom)
    {
        var bytes = Utf8.GetBytes(text);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            if (bom) stream.Write(Bom);
            stream.Write(bytes);
        }
        File.Move(temp, path, overwrite: true);
    }
}
