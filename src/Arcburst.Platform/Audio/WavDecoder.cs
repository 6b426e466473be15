using System.Buffers.Binary;

namespace Arcburst.Platform.Audio;

/// <summary>RIFF WAV reading: 16-bit PCM and 32-bit float, mono or stereo, any sample rate.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static (float[] samples, int channels, int rate) Decode(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(stream, head)) throw Bad("the file is too short to be a WAV file");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) throw Bad("not a WAV file (no RIFF/WAVE header)");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (ReadExactly(stream, chunk))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad("the format chunk is too short");
                var fmt = new byte[size];
                if (!ReadExactly(stream, fmt)) throw Bad("the format chunk is cut off");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // the extensible header names the real encoding in the first two bytes of its sub-format GUID
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFormat = true;
                SkipPad(stream, size);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad("the data chunk comes before the format chunk");
                Check(format, channels, bits, rate);
                return (ReadSamples(stream, size, format, channels), channels, rate);
            }
            else Skip(stream, size + (size & 1));
        }
        throw Bad(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    private static void Check(ushort format, ushort channels, ushort bits, int rate)
    {
        bool supported = (format == FormatPcm && bits == 16) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            string what = format switch
            {
                FormatPcm => $"{bits}-bit PCM",
                FormatFloat => $"{bits}-bit float",
                _ => $"encoding {format}",
            };
            throw Bad($"{what} is not supported (16-bit PCM or 32-bit float)");
        }
        if (channels is not (1 or 2)) throw Bad($"{channels} channels is not supported (mono or stereo)");
        if (rate <= 0 || rate > 384000) throw Bad($"a sample rate of {rate} Hz is not usable");
    }

    private static float[] ReadSamples(Stream stream, uint size, ushort format, int channels)
    {
        int bytesPerSample = format == FormatPcm ? 2 : 4;
        int frameBytes = bytesPerSample * channels;
        // writers that stream leave the size at its largest; take what the file holds
        long available = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
        long bytes = Math.Min(size, available);
        if (bytes > int.MaxValue) throw Bad("the sound is too long");
        long frames = bytes / frameBytes;
        var samples = new float[frames * channels];
        var buffer = new byte[Math.Min(65536 - 65536 % frameBytes, frames * frameBytes)];
        long done = 0, total = frames * channels;
        while (done < total)
        {
            int want = (int)Math.Min(buffer.Length, (total - done) * bytesPerSample);
            int got = ReadUpTo(stream, buffer.AsSpan(0, want));
            got -= got % bytesPerSample;
            if (got == 0) break;
            var span = buffer.AsSpan(0, got);
            if (format == FormatPcm)
            {
                for (int i = 0; i < got; i += 2) samples[done++] = BinaryPrimitives.ReadInt16LittleEndian(span[i..]) / 32768f;
            }
            else
            {
                for (int i = 0; i < got; i += 4)
                {
                    float s = BinaryPrimitives.ReadSingleLittleEndian(span[i..]);
                    samples[done++] = float.IsFinite(s) ? s : 0f;
                }
            }
        }
        if (done < total) Array.Resize(ref samples, (int)(done - done % channels));
        return samples;
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer) => ReadUpTo(s, buffer) == buffer.Length;

    private static int ReadUpTo(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static void SkipPad(Stream s, uint size)
    {
        if ((size & 1) != 0) Skip(s, 1);
    }

    private static void Skip(Stream s, long count)
    {
        if (s.CanSeek) { s.Seek(Math.Min(count, s.Length - s.Position), SeekOrigin.Current); return; }
        Span<byte> sink = stackalloc byte[512];
        while (count > 0)
        {
            int n = s.Read(sink[..(int)Math.Min(sink.Length, count)]);
            if (n == 0) return;
            count -= n;
        }
    }

    private static InvalidDataException Bad(string message) => new(message);
}
