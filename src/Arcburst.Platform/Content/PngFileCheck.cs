/*
 * Walks a PNG chunk by chunk from the signature to IEND and returns the size given in its header.
 * Check tests each chunk's bounds and checksum before using its content, and passes the first one
 * to Header, which validates the image format. The first fault found ends the walk with an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Arcburst.Platform.Content;

/// <summary>
/// A texture's PNG structure, without decoding the pixels: the signature, an IHDR the backend can load
/// (1 to 8192 pixels a side, a valid depth and colour type), and chunks that stay inside the file, pass
/// their checksums and end with IEND.
/// </summary>
internal static class PngFileCheck
{
    public const int MaxSide = 8192;
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The image's size; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (int width, int height) Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (no PNG signature)");
        int pos = 8, width = 0, height = 0, colourType = 0;
        bool palette = false, pixels = false;
        for (int index = 0; ; index++)
        {
            if (pos == data.Length) throw new InvalidDataException("the file ends before its IEND chunk (cut short?)");
            // 12 bytes is the smallest chunk: 4 of length, 4 of type, an empty body and 4 of
            // checksum. Below this point the length and type can be read without running past the
            // end.
            if (pos + 12 > data.Length) throw new InvalidDataException($"a chunk at byte {pos} is cut off");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            foreach (byte b in type)
                if (!char.IsAsciiLetter((char)b)) throw new InvalidDataException($"the chunk at byte {pos} has a damaged type");
            string name = System.Text.Encoding.ASCII.GetString(type);
            // The sum is done in long, so a huge length cannot wrap around and slip through. In a
            // 100-byte file, a chunk at 33 claiming 60 bytes needs 105 and is refused. Once past
            // this test, the length fits the int casts below.
            if (length > int.MaxValue || pos + 12L + length > data.Length)
                throw new InvalidDataException($"the '{name}' chunk at byte {pos} claims {length} bytes, past the end of the file");
            var body = data.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers type and body but not the length field, so a 13-byte IHDR hashes
            // 17 bytes.
            if (Crc32.HashToUInt32(data.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new InvalidDataException($"the '{name}' chunk at byte {pos} fails its checksum (damaged)");

            if (index == 0)
            {
                // Header reads up to byte 12 of the body, so the length has to be settled first.
                if (name != "IHDR" || length != 13) throw new InvalidDataException("the file does not start with a 13-byte IHDR chunk");
                (width, height, colourType) = Header(body);
            }
            else if (name == "IHDR") throw new InvalidDataException("the file has a second IHDR chunk");
            else if (name == "PLTE") palette = true;
            else if (name == "IDAT") pixels = true;
            else if (name == "IEND")
            {
                if (!pixels) throw new InvalidDataException("the file has no image data (no IDAT chunk)");
                // Colour type 3 stores palette indices as its pixels, which mean nothing without
                // the palette.
                if (colourType == 3 && !palette) throw new InvalidDataException("a palette image without its PLTE chunk");
                return (width, height);
            }
            // After IHDR this gives 8 + 12 + 13 = 33. The bounds test above keeps it from passing
            // the end of the data.
            pos += 12 + (int)length;
        }
    }

    private static (int width, int height, int colourType) Header(ReadOnlySpan<byte> h)
    {
        uint width = BinaryPrimitives.ReadUInt32BigEndian(h), height = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        // Compared while still unsigned, so a side above int.MaxValue is refused rather than
        // turning negative in the cast.
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
            throw new InvalidDataException($"the image is {width} x {height} pixels; a texture is 1 to {MaxSide} a side");
        int depth = h[8], colourType = h[9];
        bool valid = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"colour type {colourType} at {depth} bits is not a PNG pixel format");
        if (h[10] != 0 || h[11] != 0) throw new InvalidDataException("unknown compression or filter method");
        // PNG defines 0 for no interlacing and 1 for Adam7.
        if (h[12] > 1) throw new InvalidDataException($"unknown interlace method {h[12]}");
        return ((int)width, (int)height, colourType);
    }
}
