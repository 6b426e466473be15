/*
 * Writes audio as a WAV in one forward pass. The constructor puts down a header for zero data to
 * reserve its space, Write and WriteSilence append bytes through one shared buffer and count them
 * in dataBytes, and Dispose rewrites the header from that count. The buffer and the count have no
 * locking, so calls must not overlap.
 */
using System.Buffers.Binary;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Streams interleaved float samples into a RIFF WAV file; the sizes in the header are
/// filled in when the writer is disposed, so a long run never holds its audio in memory.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderPcm = 44;
    private const int HeaderFloat = 58; // fmt chunk with cbSize, plus the fact chunk non-PCM files carry

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[8192];
    private long dataBytes;
    private bool disposed;

    public int SampleRate { get; }
    public int Channels { get; }
    public WavFormat Format { get; }
    /// <summary>
    /// Whole frames only: the division drops a frame whose channels have not all been written yet.
    /// </summary>
    public long FramesWritten => dataBytes / (BytesPerSample * Channels);
    private int BytesPerSample => Format == WavFormat.Pcm16 ? 2 : 4;

    public WavWriter(Stream stream, int sampleRate = 48000, int channels = 2, WavFormat format = WavFormat.Pcm16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("a WAV file needs a writable, seekable stream", nameof(stream));
        this.stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        Format = format;
        // Goes at the stream's current position, while Dispose rewrites at position 0, so the
        // stream must be handed over at its start.
        WriteHeader();
    }

    public static WavWriter Create(string path, int sampleRate = 48000, int channels = 2, WavFormat format = WavFormat.Pcm16)
    {
        return new WavWriter(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), sampleRate, channels, format);
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int size = BytesPerSample;
        // 4096 samples per chunk for Pcm16, 2048 for Float32.
        int perChunk = buffer.Length / size;
        while (interleaved.Length > 0)
        {
            int n = Math.Min(perChunk, interleaved.Length);
            var bytes = buffer.AsSpan(0, n * size);
            for (int i = 0; i < n; i++)
            {
                float s = interleaved[i];
                // NaN would pass through Clamp and has no meaningful integer value, so it becomes
                // silence in both formats.
                if (float.IsNaN(s)) s = 0;
                if (Format == WavFormat.Pcm16)
                {
                    s = Math.Clamp(s, -1f, 1f);
                    // Scaling by 32767 keeps both ends in range: 1 gives 32767, -1 gives -32767,
                    // and 0.5 gives 16383.5, which rounds to the even 16384. Float32 samples skip
                    // the clamp and keep values beyond 1.
                    BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
                }
                else BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * 4)..], s);
            }
            stream.Write(bytes);
            dataBytes += bytes.Length;
            interleaved = interleaved[n..];
        }
    }

    /// <summary>Writes <paramref name="frames"/> sample frames of silence.</summary>
    public void WriteSilence(long frames)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long bytesLeft = frames * Channels * BytesPerSample;
        // The buffer may still hold samples from Write; zero bytes are silence in both formats,
        // and one clear serves every pass of the loop.
        Array.Clear(buffer);
        while (bytesLeft > 0)
        {
            int n = (int)Math.Min(buffer.Length, bytesLeft);
            stream.Write(buffer, 0, n);
            bytesLeft -= n;
            dataBytes += n;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // RIFF chunks are padded to an even size
        if ((dataBytes & 1) != 0) stream.WriteByte(0);
        stream.Position = 0;
        WriteHeader();
        stream.Flush();
        // The writer owns the stream and closes it, including one passed in by the caller.
        stream.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderFloat];
        bool pcm = Format == WavFormat.Pcm16;
        int headerSize = pcm ? HeaderPcm : HeaderFloat;
        // Capped so that the RIFF size below still fits 32 bits; audio past the cap is written but
        // not counted in the header.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - headerSize);
        int bits = BytesPerSample * 8;
        int blockAlign = Channels * BytesPerSample;

        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 1000 data bytes of Pcm16 give 36 + 1000
        // = 1036.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(headerSize - 8) + data + (data & 1));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], pcm ? 16u : 18u);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(pcm ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        // Bytes per second: 48000 Hz in 16-bit stereo is 48000 * 4 = 192000.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)bits);
        int at = 36;
        if (!pcm)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // cbSize
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
            // The fact chunk holds samples per channel, which is the frame count.
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)(data / (uint)blockAlign));
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], data);
        // The span is sized for the longer float header, so Pcm16 writes just its first 44 bytes.
        stream.Write(h[..headerSize]);
    }
}
