/*
 * Resolves texture names to files under one folder and keeps each outcome for later calls. Get
 * stores failures as null too, so a bad name is neither retried nor warned about again until
 * Dispose clears the table. Callers borrow the textures: Dispose unloads them all.
 */
using Arcburst.Platform.Core;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>Textures named by content (files under content/textures), loaded on first use and kept.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string? folder;
    /// <summary>
    /// A null value means tried and failed. Keys are the names as given, so two spellings of one
    /// path load twice.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);

    public TextureCache(string? contentRoot)
    {
        folder = contentRoot != null ? Path.GetFullPath(Path.Combine(contentRoot, "textures")) : null;
    }

    /// <summary>The texture of that name, or null for an empty name or a file that cannot be used (warned once).</summary>
    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (loaded.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        // GetFullPath collapses ".." before the prefix test: "../textures2/a.png" ends up in a
        // sibling folder, and the added separator stops "textures2" from matching "textures".
        var path = folder != null ? Path.GetFullPath(Path.Combine(folder, name)) : null;
        if (path == null || !path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            Log.Warning($"texture '{name}' is not a file under content/textures; drawn without it");
        else if (!File.Exists(path))
            Log.Warning($"texture '{name}' not found in content/textures; drawn without it");
        else if (FileProbe.NotAFile(path) is { } why)
            Log.Warning($"texture '{name}' {why}; drawn without it");
        else
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id == 0) Log.Warning($"texture '{name}' could not be read; drawn without it");
            else
            {
                // Trilinear filtering blends between mip levels, so they must exist first.
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
        }
        loaded[name] = texture;
        return texture;
    }

    /// <summary>The named texture, or Raylib's 1 x 1 white one.</summary>
    public Texture2D GetOrDefault(string? name) => Get(name) ?? Default;

    /// <summary>
    /// Raylib owns this texture; it never enters the table, so Dispose leaves it loaded.
    /// </summary>
    private static Texture2D Default => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        loaded.Clear();
    }
}
