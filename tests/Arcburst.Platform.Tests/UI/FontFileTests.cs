/*
 * Checks that FontFace.Parse reads a sound font and refuses a damaged one with an exact reason,
 * and that FontLibrary still hands out a usable face when font files or settings are bad. The
 * damaged bytes are either written out or built by SmallFiles with one thing spoiled, and the
 * whole message is compared. The library tests write files into a temporary folder and start
 * capturing the log before the library is made, because the warnings are part of what they check.
 */
using System.Buffers.Binary;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

/// <summary>Font files are read only through a checked table directory, and a font that cannot be used never takes the texts with it.</summary>
public sealed class FontFileTests
{
    [Fact]
    public void A_small_sound_font_gives_the_metrics_and_characters_it_holds()
    {
        // The name passed here is only a label as far as parsing goes: the bytes come from memory,
        // and the name turns up again as the prefix of error messages.
        var face = FontFace.Parse(SmallFiles.Font(), "Small");
        Assert.Equal((1000, 800, -200), (face.UnitsPerEm, face.Ascender, face.Descender));
        Assert.True(face.HasGlyph('A') && face.HasGlyph('B'));
        Assert.False(face.HasGlyph('C'));
        // Advances are given as a fraction of the em, so with 1000 units per em 0.6 stands for 600
        // font units.
        Assert.Equal(0.6f, face.AdvanceEm('A'), 5);
    }

    /// <summary>
    /// Drops the table before the file is put together, so the directory never mentions it and the
    /// parser meets a missing table, not a broken entry.
    /// </summary>
    private static byte[] Without(string tag)
    {
        var tables = SmallFiles.FontTables();
        tables.Remove(tag);
        return SmallFiles.Font(tables);
    }

    /// <summary>
    /// In 12 + 16 + 12 the first 12 skips the file header, 16 skips one directory entry and the
    /// last 12 reaches the length field of the second, 'cmap'. Twenty tables need 12 + 20 * 16 =
    /// 332 bytes, more than the file's 280. Inside 'cmap', byte 4 is the first map's platform, 8
    /// its offset, 18 twice the segment count (so 200 reads as 100) and 26 the first segment's end,
    /// where 0xFFFF leaves no room for a later segment in order.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "too short", [0, 1, 0, 0, 0, 9], "the file is 6 bytes, too short for a font's table directory" },
        { "a collection", "ttcf\0\u0002\0\0\0\0\0\0"u8.ToArray(), "font collections (.ttc) are not read; give one font per file" },
        { "no tables", SmallFiles.Font(SmallFiles.FontTables(), tableCount: 0), "the table directory lists 0 tables (expected 1 to 128)" },
        { "absurd table count", SmallFiles.Font(SmallFiles.FontTables(), tableCount: 60000), "the table directory lists 60000 tables (expected 1 to 128)" },
        { "directory past the end", SmallFiles.Font(SmallFiles.FontTables(), tableCount: 20), "the table directory of 20 tables runs past the end of the file" },
        { "table past the end", SmallFiles.Patched(SmallFiles.Font(), 12 + 16 + 12, 5000), "the 'cmap' table (at byte 124, 5000 bytes) runs past the end of the file (280 bytes)" },
        { "no head", Without("head"), "the font has no 'head' table" },
        { "head too short", HeadOf(20), "the 'head' table is 20 bytes, too short (at least 54)" },
        { "wrong magic", SmallFiles.Font("head", SmallFiles.U16At(12, 0)), "the 'head' table is damaged (wrong magic number)" },
        { "no units per em", SmallFiles.Font("head", SmallFiles.U16At(18, 0)), "the 'head' table gives 0 units per em (expected 16 to 16384)" },
        { "too many units per em", SmallFiles.Font("head", SmallFiles.U16At(18, 20000)), "the 'head' table gives 20000 units per em (expected 16 to 16384)" },
        { "no glyphs", SmallFiles.Font(SmallFiles.FontTables(glyphs: 0)), "the font has no glyphs ('maxp' counts 0)" },
        { "no ascender", SmallFiles.Font(SmallFiles.FontTables(ascender: 0)), "the ascender is 0 (expected 1 to 4000, four ems)" },
        { "descender above the baseline", SmallFiles.Font(SmallFiles.FontTables(descender: 5)), "the descender is 5 (expected -4000 to 0)" },
        { "more advances than glyphs", SmallFiles.Font("hhea", SmallFiles.U16At(34, 9)), "'hhea' lists 9 advance widths for 3 glyphs (expected 1 to 3)" },
        { "no character map", Without("cmap"), "the font has no 'cmap' table" },
        { "no outlines", Without("CFF "), "the font has no outlines (neither a 'glyf' nor a 'CFF ' table)" },
        { "no Unicode map", SmallFiles.Font("cmap", SmallFiles.U16At(4, 1)), "the font has no Unicode character map" },
        { "map past its table", SmallFiles.Font("cmap", t => BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 1000)), "character map 0 starts past the end of the 'cmap' table" },
        { "segments out of order", SmallFiles.Font("cmap", SmallFiles.U16At(26, 0xFFFF)), "the Unicode character map's segments are out of order" },
        { "segments that do not fit", SmallFiles.Font("cmap", SmallFiles.U16At(18, 200)), "the Unicode character map's 100 segments do not fit in it" },
    };

    /// <summary>
    /// Cuts the 'head' table before the file is built, so its directory entry agrees with the cut
    /// length and only the minimum size check can object. The length must not exceed the real
    /// table's, or the slice itself throws.
    /// </summary>
    private static byte[] HeadOf(int length)
    {
        var tables = SmallFiles.FontTables();
        tables["head"] = tables["head"][..length];
        return SmallFiles.Font(tables);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_saying_what_is_wrong(string what, byte[] bytes, string reason)
    {
        // Assert.Throws wants exactly this exception type, so an index or overflow error escaping
        // from the parser fails the row too.
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Parse(bytes, "Probe"));
        Assert.True(e.Message == $"font 'Probe': {reason}", $"{what}: {e.Message}");
    }

    /// <summary>
    /// A null file is not written at all, which tests a missing font apart from an unreadable one.
    /// The length of the garbage matters: "words" has 5 bytes and stops at the size check, while
    /// the 17 bytes of "words, not a font" get past it and fail as an unknown file type.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, string?, string> Fallbacks => new()
    {
        // main file, fallback file, the face the texts get (null: the stand-in), the one warning
        { "garbage default", "words, not a font"u8.ToArray(), SmallFiles.Font(), "Spare",
            "the default font 'Main' cannot be used (font 'Main': not a TrueType/OpenType file); texts use the fallback font 'Spare'" },
        { "default without units per em", SmallFiles.Font("head", SmallFiles.U16At(18, 0)), SmallFiles.Font(), "Spare",
            "the default font 'Main' cannot be used (font 'Main': the 'head' table gives 0 units per em (expected 16 to 16384)); texts use the fallback font 'Spare'" },
        { "no default file", null, SmallFiles.Font(), "Spare",
            "the default font 'Main' is not in content/fonts (no .ttf or .otf of that name); texts use the fallback font 'Spare'" },
        { "neither font usable", "words"u8.ToArray(), null, null,
            "the default font 'Main' cannot be used (font 'Main': the file is 5 bytes, too short for a font's table directory); and the fallback 'Spare' is not in content/fonts (no .ttf or .otf of that name); texts use a built-in stand-in font" },
        { "garbage fallback", SmallFiles.Font(), "words, not a font"u8.ToArray(), "Main",
            "the fallback font 'Spare' cannot be used (font 'Spare': not a TrueType/OpenType file); characters the default font lacks are not drawn" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_font_that_cannot_be_used_gives_one_warning_and_texts_keep_a_face(string what, byte[]? main, byte[]? spare, string? expected, string warning)
    {
        using var folder = new TempFolder();
        folder.Write("fonts.yaml", "default: Main\nfallback: Spare\n");
        // The default is written as .otf and the fallback as .ttf, so the rows also show that both
        // extensions are found.
        if (main != null) File.WriteAllBytes(folder.File("Main.otf"), main);
        if (spare != null) File.WriteAllBytes(folder.File("Spare.ttf"), spare);
        using var log = new LogCapture();

        var fonts = new FontLibrary(folder.Path);
        // An empty name asks for the default face, or for whatever stands in for it.
        var text = fonts.Get("");
        Assert.Same(fonts.Get("Main"), text); // naming the default gives the same face, and no second warning
        fonts.Get("Spare");                    // nor does naming the fallback

        if (expected == null) Assert.Null(text.Path);
        else Assert.Equal(expected, Path.GetFileNameWithoutExtension(text.Path));
        Assert.True(text.HasGlyph('A'), what);
        // Compares the full list, so a second warning fails the test as surely as a wrong one. It
        // comes after the lookups by name so that anything they log is counted.
        Assert.Equal([warning], log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_damaged_settings_file_is_warned_about_at_its_place_and_the_built_in_choice_stands()
    {
        using var folder = new TempFolder();
        folder.Write("fonts.yaml", "default: [Main]\n");
        using var log = new LogCapture();
        var fonts = new FontLibrary(folder.Path);
        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(folder.File("fonts.yaml") + ":1:10: expected the name of a font file in fonts/ (without .ttf or .otf)", warnings[0]);
        Assert.Contains("the default font 'LeagueSpartan-Bold'", warnings[1]);
        Assert.Null(fonts.Default.Path);
    }
}
