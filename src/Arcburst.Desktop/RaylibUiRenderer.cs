using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;
using Raylib_cs;
using Color = Arcburst.Platform.Core.Color;

namespace Arcburst.Desktop;

/// <summary>
/// The UI pass: draws the platform's UI draw list over the 3D picture. Quads go straight to the batch;
/// glyphs come from font atlases rasterised at the size the text has on screen, so text stays sharp at
/// every window size (an animated scale draws from the resting size's atlas, mipmapped).
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    private const int Quads = 7; // RL_QUADS
    private const int MinAtlasPixels = 8;
    private const int MaxAtlasPixels = 320;
    private const int MaxAtlases = 32;

    private sealed class Atlas
    {
        public Font Font;
        public FontFace Face = null!;
        public int Pixels;
        /// <summary>Atlas pixels per em.</summary>
        public float EmPixels;
        public readonly Dictionary<int, int> Index = new();
        public long LastUsed;
        /// <summary>How many characters were asked of the face when this atlas was built.</summary>
        public int BuiltWith;
        /// <summary>Raylib's own font, lent for a face that cannot be drawn: never unloaded here.</summary>
        public bool Borrowed;
    }

    private readonly UIDrawList list = new();
    private readonly Dictionary<(int face, int pixels), Atlas> atlases = new();
    private readonly Dictionary<int, byte[]?> faceFiles = new();
    private readonly Dictionary<int, SortedSet<int>> wanted = new();
    // faces Raylib could not rasterise (warned once); their glyphs come from the fallback or Raylib's font
    private readonly HashSet<int> undrawable = new();
    private readonly Dictionary<int, Atlas> builtIn = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly List<(int, int)> stale = new();
    private readonly string? textureFolder;
    private long frame;
    private bool disposed;

    private static readonly Vector2[] OutlineDirections = MakeDirections(8);

    /// <param name="contentRoot">The content folder, where UI textures live under textures/.</param>
    public RaylibUiRenderer(string? contentRoot)
    {
        textureFolder = contentRoot != null ? Path.Combine(contentRoot, "textures") : null;
    }

    /// <summary>Draws the engine's UI; call after the 3D pass, between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        var ui = UISystem.Existing(engine);
        if (ui == null) return;
        frame++;
        ui.BuildDrawList(list);
        if (list.Commands.Count == 0) return;
        // gather every character first, so an atlas is rebuilt at most once a frame
        foreach (var g in list.Glyphs) Wanted(g.face).Add(g.codepoint);

        Rlgl.DrawRenderBatchActive();
        // mirrored or flipped elements turn their quads around; draw both sides
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var command in list.Commands)
        {
            if (command.kind == UIDrawKind.Quad) DrawQuad(list.Quads[command.index]);
            else DrawRun(list.Texts[command.index]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        TrimAtlases();
    }

    // ------------------------------------------------------------------ quads

    private void DrawQuad(in UIQuad q)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        Vector2 uv0 = q.uv0, uv1 = q.uv1;
        if (q.texture >= 0 && Texture(list.Textures[q.texture]) is { } t) texture = t.Id;
        else { uv0 = Vector2.Zero; uv1 = Vector2.One; }
        var c = ToRaylib(q.color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // top-left, bottom-left, bottom-right, top-right, as the batch expects
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var known)) return known;
        Texture2D? loaded = null;
        var path = textureFolder != null && !name.Contains("..") ? Path.Combine(textureFolder, name) : null;
        if (path != null && File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.GenTextureMipmaps(&t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                loaded = t;
            }
        }
        if (loaded == null) Log.Warning($"UI texture '{name}' could not be loaded; drawn as a plain colour");
        textures[name] = loaded;
        return loaded;
    }

    // ------------------------------------------------------------------ text

    private void DrawRun(in UITextRun run)
    {
        var m = run.toScreen;
        if (run.shadowOffset != Vector2.Zero && run.shadowColor.a > 0)
            DrawGlyphs(run, m, run.shadowOffset, run.shadowColor);
        if (run.outlineWidth > 0 && run.outlineColor.a > 0)
            foreach (var d in OutlineDirections) DrawGlyphs(run, m, d * run.outlineWidth, run.outlineColor);
        DrawGlyphs(run, m, Vector2.Zero, run.color);
    }

    private void DrawGlyphs(in UITextRun run, in Matrix3x2 m, Vector2 offset, Color colour)
    {
        var c = ToRaylib(colour);
        // pixels per text unit along each axis: glyphs snap to whole pixels when drawn at their atlas size
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 < 0;
        for (int i = run.glyphStart; i < run.glyphStart + run.glyphCount; i++)
        {
            var g = list.Glyphs[i];
            if ((uint)g.face >= (uint)list.Faces.Count) continue;
            var atlas = AtlasFor(list.Faces[g.face], run.restPixelSize, g.codepoint);
            if (atlas == null || !atlas.Index.TryGetValue(g.codepoint, out int index)) continue;
            var info = atlas.Font.Glyphs[index];
            var rec = atlas.Font.Recs[index];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            int pad = atlas.Font.GlyphPadding;
            float k = run.emSize / atlas.EmPixels;
            float ascent = atlas.Face.AscentEm * run.emSize;
            var pen = g.position + offset;
            float x0 = pen.X + (info.OffsetX - pad) * k;
            float top = pen.Y + ascent - (info.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;

            var tl = Vector2.Transform(new Vector2(x0, top), m);
            Vector2 tr, bl, br;
            if (axisAligned && MathF.Abs(sx * k - 1) < 0.02f)
            {
                // one atlas pixel per screen pixel: land on the pixel grid, so nothing is resampled
                tl = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y));
                float pw = rec.Width + 2 * pad, ph = rec.Height + 2 * pad;
                tr = tl + new Vector2(pw, 0);
                bl = tl + new Vector2(0, ph);
                br = tl + new Vector2(pw, ph);
            }
            else
            {
                tr = Vector2.Transform(new Vector2(x0 + w, top), m);
                bl = Vector2.Transform(new Vector2(x0, top - h), m);
                br = Vector2.Transform(new Vector2(x0 + w, top - h), m);
            }
            float tw = atlas.Font.Texture.Width, th = atlas.Font.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;

            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(atlas.Font.Texture.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>The atlas of a face at the size a text has at rest, with the character in it (built or rebuilt as needed).</summary>
    private Atlas? AtlasFor(FontFace face, float emPixels, int codepoint)
    {
        if (face.Path == null || undrawable.Contains(face.Id)) return Substitute(face, emPixels, codepoint);
        float lineEms = (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
        int pixels = Math.Clamp((int)MathF.Round(emPixels * lineEms), MinAtlasPixels, MaxAtlasPixels);
        var key = (face.Id, pixels);
        if (atlases.TryGetValue(key, out var atlas) && atlas.Index.ContainsKey(codepoint))
        {
            atlas.LastUsed = frame;
            return atlas;
        }
        var set = Wanted(face.Id);
        set.Add(codepoint);
        // built with everything asked so far and still not there: the font cannot draw it
        if (atlas != null && atlas.BuiltWith == set.Count) return atlas;
        if (atlas != null) Unload(atlas);
        atlas = Build(face, pixels, set);
        if (atlas != null)
        {
            atlases[key] = atlas;
            return atlas;
        }
        atlases.Remove(key);
        undrawable.Add(face.Id);
        return Substitute(face, emPixels, codepoint);
    }

    /// <summary>For a face without a drawable file: the fallback face's atlas, or else Raylib's own font.</summary>
    private Atlas Substitute(FontFace face, float emPixels, int codepoint)
    {
        var fallback = list.Fallback;
        if (fallback != null && fallback.Id != face.Id && fallback.Path != null && !undrawable.Contains(fallback.Id)
            && AtlasFor(fallback, emPixels, codepoint) is { } atlas)
            return atlas;
        if (builtIn.TryGetValue(face.Id, out var own)) return own;
        var font = Raylib.GetFontDefault();
        own = new Atlas
        {
            Font = font,
            Face = face,
            Pixels = font.BaseSize,
            // Raylib's glyph boxes are whole lines: map one onto the face's line
            EmPixels = font.BaseSize / ((face.Ascender - face.Descender) / (float)face.UnitsPerEm),
            Borrowed = true,
        };
        for (int i = 0; i < font.GlyphCount; i++) own.Index[font.Glyphs[i].Value] = i;
        builtIn[face.Id] = own;
        return own;
    }

    private SortedSet<int> Wanted(int face)
    {
        if (!wanted.TryGetValue(face, out var set))
        {
            set = new SortedSet<int>();
            // the printable ASCII range up front, so most texts never cause a rebuild
            for (int c = 32; c < 127; c++) set.Add(c);
            wanted[face] = set;
        }
        return set;
    }

    private Atlas? Build(FontFace face, int pixels, SortedSet<int> codepoints)
    {
        if (!faceFiles.TryGetValue(face.Id, out var bytes))
        {
            try { bytes = FileProbe.ReadBounded(face.Path!, ContentLimits.MaxFontBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"font file '{face.Path}' cannot be read ({e.Message}); its texts use {Instead(face)}");
                bytes = null;
            }
            faceFiles[face.Id] = bytes;
        }
        if (bytes == null) return null;
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        string ext = Path.GetExtension(face.Path!).ToLowerInvariant();
        // Raylib warns of every glyph taller than the line (brackets, accents): expected, and not worth a line each
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontFromMemory(ext, bytes, pixels, cps, cps.Length);
        Raylib.SetTraceLogLevel(Log.Level >= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Raylib hands back its own font when it cannot read the file
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Log.Warning($"{face} could not be rasterised; its texts use {Instead(face)}");
            return null;
        }
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var atlas = new Atlas
        {
            Font = font,
            Face = face,
            Pixels = pixels,
            EmPixels = pixels * face.UnitsPerEm / (float)(face.Ascender - face.Descender),
            LastUsed = frame,
            BuiltWith = codepoints.Count,
        };
        for (int i = 0; i < font.GlyphCount; i++) atlas.Index[font.Glyphs[i].Value] = i;
        return atlas;
    }

    private string Instead(FontFace face) =>
        list.Fallback is { Path: not null } f && f.Id != face.Id && !undrawable.Contains(f.Id) ? $"the fallback {f}" : "Raylib's built-in font";

    private void TrimAtlases()
    {
        if (atlases.Count <= MaxAtlases) return;
        // window resizes leave atlases of sizes no longer drawn
        stale.Clear();
        foreach (var (key, atlas) in atlases)
            if (frame - atlas.LastUsed > 120) stale.Add(key);
        foreach (var key in stale)
        {
            Unload(atlases[key]);
            atlases.Remove(key);
        }
    }

    private static void Unload(Atlas atlas)
    {
        if (!atlas.Borrowed) Raylib.UnloadFont(atlas.Font);
    }

    private static Vector2[] MakeDirections(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees atlases and textures; needs the window still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var atlas in atlases.Values) Unload(atlas);
        atlases.Clear();
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
