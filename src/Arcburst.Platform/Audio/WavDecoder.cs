/*
 * Turns a WAV stream into interleaved float samples, a channel count and a rate. Decode checks the
 * 12-byte header, then walks the chunks in file order: the format chunk fills its locals, the data
 * chunk ends the walk, and other chunks are skipped. The format must therefore come before the
 * data, and Check must accept it before ReadSamples allocates anything. Reading only moves forward
 * and goes through ReadUpTo, except for skips, so a stream that cannot seek also works. Refusals
 * are thrown as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Arcburst.Platform.Audio;

/// <summary>
/// RIFF WAV reading: 16-bit PCM and 32-bit float, mono or stereo, 1 to 384 kHz. Every size the file
/// declares is bounded before it is used, and each refusal says what is wrong.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Largest format chunk read: the extensible header is 40 bytes, and writers add little to it.</summary>
    public const int MaxFormatBytes = 1024;
    /// <summary>
    /// Both ends are accepted: Check refuses 999 and 384001 but takes 1000 and 384000.
    /// </summary>
    public const int MinRate = 1000, MaxRate = 384000;
    /// <summary>Samples held in memory as floats: a quarter of a gigabyte of them is past any sound of the game.</summary>
    public const long MaxDataBytes = 256L << 20;
    /// <summary>The data size a streaming writer leaves when it never learnt the length.</summary>
    private const uint UnknownSize = uint.MaxValue;

    /// <summary>
    /// The stream must stand at the RIFF header. It is left open for the caller, and whatever
    /// follows the data chunk's samples is not read.
    /// </summary>
    public static (float[] samples, int channels, int rate) Decode(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(stream, head)) throw Bad("the file is too short to be a WAV file");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) throw Bad("not a WAV file (no RIFF/WAVE header)");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> formatBuffer = stackalloc byte[MaxFormatBytes];
        // Fewer than 8 bytes left ends the walk, so a few stray bytes at the end do not raise an
        // error of their own.
        while (ReadExactly(stream, chunk))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            string id = ChunkName(chunk[..4]);
            // Measured after the chunk's 8-byte header was read, so it compares directly with the
            // declared size.
            long left = Remaining(stream);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (haveFormat) throw Bad("the file has two format chunks");
                if (size < 16) throw Bad($"the format chunk is {size} bytes, too short (at least 16)");
                // This bound must come before the slice below, since the stack buffer holds only
                // MaxFormatBytes.
                if (size > MaxFormatBytes) throw Bad($"the format chunk claims {size} bytes (at most {MaxFormatBytes})");
                if (size > left) throw Bad($"the format chunk claims {size} bytes but only {left} follow in the file");
                var fmt = formatBuffer[..(int)size];
                if (!ReadExactly(stream, fmt)) throw Bad("the format chunk is cut off");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                uint declaredRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                // A plain cast would wrap large rates to varying negative numbers; -1 marks them
                // all, and Check words its message by that sign.
                rate = declaredRate > int.MaxValue ? -1 : (int)declaredRate;
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // the extensible header names the real encoding in the first two bytes of its sub-format GUID
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
                // RIFF chunks start on even offsets: a 17-byte chunk occupies 18, and without this
                // step the next header would be read one byte off.
                SkipPad(stream, size);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad("the data chunk comes before the format chunk");
                Check(format, channels, bits, rate, blockAlign);
                long bytes = size;
                // writers that stream leave the size at its largest; take what the file holds
                if (size == UnknownSize) bytes = Math.Min(bytes, left);
                else if (size > left) throw Bad($"the data chunk claims {size} bytes but only {left} follow in the file (cut short?)");
                // The cap also keeps later int casts in range: 268435456 bytes of 16-bit samples
                // are 134217728 array elements.
                if (bytes > MaxDataBytes) throw Bad($"the sound is too long ({bytes} bytes of samples, at most {MaxDataBytes >> 20} MiB)");
                if (bytes < blockAlign) throw Bad("the sound holds no samples");
                return (ReadSamples(stream, bytes, format, channels), channels, rate);
            }
            else
            {
                // Summed as a long, so the largest odd size cannot wrap to zero. The pad byte is
                // left out of the test below, so a last odd chunk without one still passes.
                long skip = size + (size & 1L);
                if (size > left) throw Bad($"the '{id}' chunk claims {size} bytes but only {left} follow in the file");
                Skip(stream, skip);
            }
        }
        throw Bad(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    /// <summary>Bytes left in a stream that can tell; otherwise as many as a chunk can claim.</summary>
    private static long Remaining(Stream s) => s.CanSeek ? s.Length - s.Position : uint.MaxValue;

    /// <summary>
    /// Names go into error messages, so a single byte outside printable ASCII turns the whole name
    /// into hex.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
            if (b is < 0x20 or > 0x7E) return "0x" + Convert.ToHexString(id);
        return System.Text.Encoding.ASCII.GetString(id);
    }

    private static void Check(ushort format, ushort channels, ushort bits, int rate, ushort blockAlign)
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
        if (rate is < MinRate or > MaxRate)
            throw Bad($"a sample rate of {(rate < 0 ? "over 2^31" : rate.ToString(System.Globalization.CultureInfo.InvariantCulture))} Hz is not usable ({MinRate} to {MaxRate})");
        // Exact, because bits is 16 or 32 by now: 16-bit stereo gives 4 bytes.
        int frame = channels * bits / 8;
        if (blockAlign != frame) throw Bad($"the format chunk gives {blockAlign} bytes a frame, but {channels} channel(s) of {bits} bits take {frame}");
    }

    private static float[] ReadSamples(Stream stream, long bytes, ushort format, int channels)
    {
        int bytesPerSample = format == FormatPcm ? 2 : 4;
        int frameBytes = bytesPerSample * channels;
        // Rounds down, dropping a partial last frame: 10 bytes of 16-bit stereo make 2 frames.
        long frames = bytes / frameBytes;
        var samples = new float[frames * channels];
        // A whole number of frames, so no sample is split between two reads.
        var buffer = new byte[Math.Min(65536 - 65536 % frameBytes, frames * frameBytes)];
        long done = 0, total = frames * channels;
        while (done < total)
        {
            int want = (int)Math.Min(buffer.Length, (total - done) * bytesPerSample);
            int got = ReadUpTo(stream, buffer.AsSpan(0, want));
            // ReadUpTo comes back short only at the end of the stream; half a sample there is
            // dropped, and the next pass reads nothing and stops.
            got -= got % bytesPerSample;
            if (got == 0) break;
            var span = buffer.AsSpan(0, got);
            if (format == FormatPcm)
            {
                // Maps -32768 to -1 and 16384 to 0.5; 32767 lands just under 1.
                for (int i = 0; i < got; i += 2) samples[done++] = BinaryPrimitives.ReadInt16LittleEndian(span[i..]) / 32768f;
            }
            else
            {
                for (int i = 0; i < got; i += 4)
                {
                    float s = BinaryPrimitives.ReadSingleLittleEndian(span[i..]);
                    // NaN and infinities become silence, while finite values beyond 1 are kept.
                    samples[done++] = float.IsFinite(s) ? s : 0f;
                }
            }
        }
        // If the stream ended early, keeps whole frames only: 7 stereo samples become 6.
        if (done < total) Array.Resize(ref samples, (int)(done - done % channels));
        return samples;
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer) => ReadUpTo(s, buffer) == buffer.Length;

    /// <summary>
    /// One Stream.Read may return less than asked before the end, so it repeats until the buffer is
    /// full or a read gives 0.
    /// </summary>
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
        // Clamped so the position never passes the end; the next header read then fails and ends
        // the walk.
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
