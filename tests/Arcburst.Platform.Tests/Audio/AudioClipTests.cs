/*
 * Tests loading WAV data into AudioClip and making clips from sample arrays. Valid files come from
 * two sources: Written uses the platform's own WavWriter for round trips, while Handmade lays out
 * the bytes itself so that headers the writer would not produce can be tried. Broken files also
 * come from SmallFiles.Riff, whose tuples give a chunk's name, its claimed size and its real
 * bytes, so claim and content can disagree. Everything is read through AudioClip.LoadWav, and
 * failures are judged by the text of the exception.
 */
using System.Buffers.Binary;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// The writer is disposed before the bytes are taken, so whatever it completes on closing is
    /// included. KeepOpen stops that disposal from closing the memory stream.
    /// </summary>
    private static byte[] Written(float[] samples, int channels, int rate, WavFormat format)
    {
        var stream = new MemoryStream();
        using (var writer = new WavWriter(new KeepOpen(stream), rate, channels, format)) writer.Write(samples);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(1, 48000, WavFormat.Pcm16, 2 / 32767.0)]  // written on a 32767 scale, read on 32768
    [InlineData(2, 22050, WavFormat.Pcm16, 2 / 32767.0)]
    [InlineData(1, 44100, WavFormat.Float32, 0.0)]
    [InlineData(2, 48000, WavFormat.Float32, 0.0)]
    public void A_wav_file_reads_back_as_it_was_written(int channels, int rate, WavFormat format, double tolerance)
    {
        // The array is interleaved: sample c of frame f sits at f * channels + c. The clip's
        // Samples property counts frames, so 300 is expected for mono and stereo alike.
        var samples = new float[channels * 300];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        var clip = AudioClip.LoadWav(new MemoryStream(Written(samples, channels, rate, format)), "probe");

        Assert.Equal((channels, rate, 300), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(300f / rate, clip.Length, 6);
        for (int f = 0; f < 300; f++)
            for (int c = 0; c < channels; c++)
                Assert.Equal(samples[f * channels + c], clip.GetSample(f, c), tolerance + 1e-7);
    }

    /// <summary>A RIFF file with a format chunk of our choosing, an unknown chunk before the data, and two frames of data.</summary>
    private static byte[] Handmade(ushort format, ushort channels, ushort bits, int rate = 8000, bool extensible = false, bool withData = true)
    {
        // A plain format chunk has 16 bytes; the extensible one has 40 and carries 0xFFFE as its
        // tag, with the real encoding at offset 24.
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        // Bytes a frame: two channels of 32 bits make 8. The loader compares this field with the
        // channel count and bit depth, so it has to agree for the valid headers.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        if (extensible) BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        var data = new byte[2 * channels * bits / 8];
        // 16384 / 32768 is 0.5, the same value the float branch stores, so one expected number
        // serves both encodings. The remaining samples stay zero.
        if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(data, 16384);
        if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(data, 0.5f);

        var body = new MemoryStream();
        void Chunk(string id, byte[] content)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)content.Length);
            body.Write(size);
            body.Write(content);
            // RIFF chunks start on even offsets. The pad byte is not counted in the chunk's size,
            // so a reader that ignored it would look for the data chunk one byte too early.
            if (content.Length % 2 == 1) body.WriteByte(0);
        }
        Chunk("fmt ", fmt);
        Chunk("LIST", new byte[] { 1, 2, 3 }); // odd-sized, padded
        if (withData) Chunk("data", data);
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        var riff = new byte[4];
        // The RIFF size covers the four bytes of "WAVE" and the chunks, but not the eight bytes of
        // "RIFF" and the size itself.
        BinaryPrimitives.WriteUInt32LittleEndian(riff, (uint)(4 + body.Length));
        file.Write(riff);
        file.Write("WAVE"u8);
        body.WriteTo(file);
        return file.ToArray();
    }

    [Theory]
    [InlineData(1, 1, 16, false, 0.5f)]
    [InlineData(3, 2, 32, false, 0.5f)]
    [InlineData(1, 1, 16, true, 0.5f)]   // the extensible header names the encoding in its sub-format
    [InlineData(3, 1, 32, true, 0.5f)]
    public void Headers_the_game_reads(ushort format, ushort channels, ushort bits, bool extensible, float first)
    {
        var clip = AudioClip.LoadWav(new MemoryStream(Handmade(format, channels, bits, extensible: extensible)), "probe");
        Assert.Equal(channels, clip.Channels);
        // Handmade writes two frames. Reaching them requires skipping the unknown three-byte chunk
        // and its padding.
        Assert.Equal(2, clip.Samples);
        Assert.Equal(first, clip.GetSample(0, 0));
    }

    /// <summary>
    /// Each row pairs a broken file with a part of the message it must produce. The rows built with
    /// Handmade are well formed apart from the one unsupported property, so the reason can't be
    /// confused with a damaged layout.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "RIFX\0\0\0\0WAVEfmt "u8.ToArray(), "not a WAV file" },
        { "RIFF"u8.ToArray(), "too short" },
        { Handmade(1, 1, 24), "24-bit PCM is not supported" },
        { Handmade(1, 1, 8), "8-bit PCM is not supported" },
        { Handmade(3, 1, 64), "64-bit float is not supported" },
        { Handmade(2, 1, 4), "encoding 2 is not supported" },
        { Handmade(1, 6, 16), "6 channels is not supported" },
        { Handmade(1, 1, 16, rate: 0), "sample rate of 0 Hz" },
        { Handmade(1, 1, 16, withData: false), "no data chunk" },
        // every size the file declares is bounded before it is used
        { SmallFiles.Riff(("fmt ", uint.MaxValue, SmallFiles.Format())), "the format chunk claims 4294967295 bytes (at most 1024)" },
        { SmallFiles.Riff(("fmt ", 40, SmallFiles.Format())), "the format chunk claims 40 bytes but only 16 follow in the file" },
        { SmallFiles.Riff(("fmt ", 8, new byte[8])), "the format chunk is 8 bytes, too short (at least 16)" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format()), ("fmt ", 16, SmallFiles.Format())), "the file has two format chunks" },
        { SmallFiles.Riff(("LIST", 1000, [1, 2])), "the 'LIST' chunk claims 1000 bytes but only 2 follow in the file" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format()), ("data", 100, new byte[8])), "the data chunk claims 100 bytes but only 8 follow in the file (cut short?)" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format()), ("data", 0, [])), "the sound holds no samples" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format(channels: 0)), ("data", 8, new byte[8])), "0 channels is not supported (mono or stereo)" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format(rate: 10_000_000)), ("data", 8, new byte[8])), "a sample rate of 10000000 Hz is not usable (1000 to 384000)" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format(rate: uint.MaxValue)), ("data", 8, new byte[8])), "a sample rate of over 2^31 Hz is not usable (1000 to 384000)" },
        { SmallFiles.Riff(("fmt ", 16, SmallFiles.Format(blockAlign: 4)), ("data", 8, new byte[8])), "the format chunk gives 4 bytes a frame, but 1 channel(s) of 16 bits take 2" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_the_game_cannot_read_say_why(byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(new MemoryStream(bytes), "probe"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_keeps_the_frames_that_are_there()
    {
        var bytes = Written(new[] { 0.25f, 0.5f, 0.75f }, 1, 48000, WavFormat.Pcm16);
        // Offset 40 holds the data chunk's size when that chunk directly follows a 16-byte format
        // chunk: 12 + 8 + 16 + 4 = 40. The largest 32-bit value is read as an unknown length,
        // whereas an ordinary excess, such as 100 claimed with 8 present, is refused in the table
        // above.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), uint.MaxValue); // as a streaming writer leaves it
        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "probe");
        Assert.Equal(3, clip.Samples);
        Assert.Equal(0.75f, clip.GetSample(2, 0), 4);
    }

    /// <summary>
    /// Three samples can't fill whole stereo frames. Six samples in three channels do divide
    /// evenly, so that row fails on the channel count alone.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true)]
    [InlineData(4, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(6, 3, false)]
    public void Clips_made_in_code_are_mono_or_stereo_with_whole_frames(int samples, int channels, bool valid)
    {
        // Wrapped in a delegate so that the exception is raised inside the assertion.
        var make = () => AudioClip.Create("probe", new float[samples], channels, 48000);
        if (valid) Assert.Equal(samples / channels, make().Samples);
        else Assert.ThrowsAny<ArgumentException>(make);
    }

    /// <summary>
    /// Forwards reading, writing and seeking to the inner stream but keeps disposal to itself.
    /// </summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        // the test reads the bytes afterwards, so the inner stream stays open
        protected override void Dispose(bool disposing) => base.Dispose(false);
    }
}
