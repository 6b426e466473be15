/*
 * Decodes a PNG file into RGBA bytes so that tests can inspect pixels. Read walks the chunks,
 * joins the IDAT bodies, inflates them, undoes the row filters and widens RGB to RGBA. The private
 * constructor means an instance exists only after all of that has succeeded. At and
 * DistinctColours then work on the finished pixel array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Arcburst.Tests.Support;

/// <summary>A minimal PNG reader (8-bit RGB/RGBA, non-interlaced), enough to look at the game's screenshots.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    private PngImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The compressed stream may be split over several IDAT chunks, at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read here");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} is not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Twelve bytes surround each body: length, type and the trailing CRC, four each.
            pos += 12 + length;
        }
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one filter byte: an RGB image 2 pixels wide has a stride of 6
        // and takes 7 raw bytes per row.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from already decoded rows, left (a), above (b) and above left
                // (c), and count as 0 outside the image.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // The cast keeps the low eight bits, as PNG filters work modulo 256: v = 200 with
                // a = 100 gives 300, stored as 44.
                rows[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        // Row 0 is the top. Keep x below Width, since the index alone does not tell rows apart.
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>Distinct colours, quantised to 5 bits a channel so antialiasing noise does not count.</summary>
    public int DistinctColours()
    {
        // Alpha is ignored. Channel values 0 to 7 share one bucket, while 8 starts the next.
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4)
            seen.Add((Pixels[i] >> 3) << 10 | (Pixels[i + 1] >> 3) << 5 | (Pixels[i + 2] >> 3));
        return seen.Count;
    }
}
