using System.Buffers.Binary;
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// The textures UI images name (files under content/textures), each with an index for the draw list and
/// its pixel size read from the file's header, which nine-slice borders need.
/// </summary>
public sealed class UITextures
{
    private readonly string? folder;
    private readonly List<string> names = new();
    private readonly List<Vector2?> sizes = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public UITextures(string? folder) => this.folder = folder;

    public IReadOnlyList<string> Names => names;

    /// <summary>The file of a texture, or null when the name could leave the textures folder.</summary>
    public string? PathOf(string name)
    {
        if (folder == null || name.Contains("..") || Path.IsPathRooted(name)) return null;
        return Path.Combine(folder, name);
    }

    /// <summary>The draw-list index of a texture; a missing file is reported once and still gets an index (drawn plain).</summary>
    public int IndexOf(string name)
    {
        if (index.TryGetValue(name, out int i)) return i;
        i = names.Count;
        names.Add(name);
        sizes.Add(ReadSize(name));
        index[name] = i;
        return i;
    }

    public Vector2? SizeOf(int i) => (uint)i < (uint)sizes.Count ? sizes[i] : null;

    private Vector2? ReadSize(string name)
    {
        var path = PathOf(name);
        if (path == null || !File.Exists(path))
        {
            Log.Warning($"no texture '{name}' in content/textures; the image is drawn in its plain colour");
            return null;
        }
        try
        {
            if (FileProbe.NotAFile(path) is { } why) { Log.Warning($"texture '{name}' {why}; the image is drawn in its plain colour"); return null; }
            Span<byte> header = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(header) == 24 && header[1] == 'P' && header[2] == 'N' && header[3] == 'G')
                return new Vector2(BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
            Log.Warning($"texture '{name}' is not a PNG file; nine-slice borders cannot be placed");
        }
        catch (IOException e) { Log.Warning($"texture '{name}' cannot be read: {e.Message}"); }
        return null;
    }
}
