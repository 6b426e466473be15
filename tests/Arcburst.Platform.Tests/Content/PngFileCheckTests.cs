/*
 * Tests PngFileCheck.Check, which returns an image's width and height or throws
 * InvalidDataException with the reason. SmallFiles builds a small PNG, and the damaged rows change
 * a header field, cut the bytes, patch a value at an offset or splice in a chunk. Reasons are
 * compared whole, so rewording one in the check means changing its row.
 */
using Arcburst.Platform.Content;

namespace Arcburst.Platform.Tests.Content;

/// <summary>A texture's header and chunk structure are checked without decoding its pixels.</summary>
public sealed class PngFileCheckTests
{
    /// <summary>
    /// The rows reach both ends of the range, 1 and 8192 a side, with pairs of bit depth and colour
    /// type that PNG allows.
    /// </summary>
    [Theory]
    [InlineData(1u, 1u, 8, 6)]
    [InlineData(8192u, 3u, 16, 2)]
    [InlineData(5u, 8192u, 1, 0)]
    public void A_sound_header_gives_the_size(uint width, uint height, int depth, int colourType)
    {
        Assert.Equal(((int)width, (int)height), PngFileCheck.Check(SmallFiles.Png(width, height, (byte)depth, (byte)colourType)));
    }

    /// <summary>
    /// The signature takes 8 bytes and IHDR 25 (length 4, type 4, data 13, checksum 4), so the next
    /// chunk begins at byte 33, with its type at 37 and its data at 41. Cutting at 40 leaves 7
    /// bytes of it, too few for length and type.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "no signature", "\x89PNX"u8.ToArray(), "not a PNG file (no PNG signature)" },
        { "no width", SmallFiles.Png(width: 0), "the image is 0 x 4 pixels; a texture is 1 to 8192 a side" },
        { "too tall", SmallFiles.Png(height: 8193), "the image is 4 x 8193 pixels; a texture is 1 to 8192 a side" },
        { "a side past 2^31", SmallFiles.Png(width: uint.MaxValue), "the image is 4294967295 x 4 pixels; a texture is 1 to 8192 a side" },
        { "no such pixel format", SmallFiles.Png(depth: 3, colourType: 2), "colour type 2 at 3 bits is not a PNG pixel format" },
        { "a palette without its colours", SmallFiles.Png(colourType: 3), "a palette image without its PLTE chunk" },
        { "cut short", SmallFiles.Png(end: false), "the file ends before its IEND chunk (cut short?)" },
        { "cut inside a chunk", SmallFiles.Png()[..40], "a chunk at byte 33 is cut off" },
        { "a chunk claiming too much", SmallFiles.Patched(SmallFiles.Png(), 33, 100_000), "the 'IDAT' chunk at byte 33 claims 100000 bytes, past the end of the file" },
        { "a chunk claiming 4 GB", SmallFiles.Patched(SmallFiles.Png(), 33, uint.MaxValue), "the 'IDAT' chunk at byte 33 claims 4294967295 bytes, past the end of the file" },
        { "a damaged checksum", SmallFiles.Patched(SmallFiles.Png(), 41, 0x01020304), "the 'IDAT' chunk at byte 33 fails its checksum (damaged)" },
        { "a damaged chunk type", SmallFiles.Patched(SmallFiles.Png(), 37, 0x49443154), "the chunk at byte 33 has a damaged type" },
        { "IHDR not first", [.. SmallFiles.Png()[..8], .. SmallFiles.Chunk("tEXt", [65]), .. SmallFiles.Png()[8..]], "the file does not start with a 13-byte IHDR chunk" },
        { "no pixels", [.. SmallFiles.Png()[..33], .. SmallFiles.Chunk("IEND", [])], "the file has no image data (no IDAT chunk)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_saying_what_is_wrong(string what, byte[] bytes, string reason)
    {
        // Assert.True is used so that a failure can name the row.
        var e = Assert.Throws<InvalidDataException>(() => PngFileCheck.Check(bytes));
        Assert.True(e.Message == reason, $"{what}: {e.Message}");
    }
}
