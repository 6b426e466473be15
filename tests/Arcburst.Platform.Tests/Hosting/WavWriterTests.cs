/*
 * Writes WAV files into a temporary folder and checks their bytes against the RIFF layout, first
 * through WavWriter, then through AudioCapture, which turns seconds of silence into sample frames.
 * Files are read back only after the writer is disposed, so the sizes in the header are the final
 * ones. A frame is one sample for each of the two channels.
 */
using System.Buffers.Binary;
using System.Text;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class WavWriterTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// Samples start at 44, after 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk
    /// header. Values are clamped to -1..1 and scaled by 32767: 0.5 gives 16383.5, rounded to
    /// 16384, and -3 gives -32767, not -32768. NaN becomes silence.
    /// </summary>
    [Fact]
    public void Pcm16_has_a_canonical_header_and_clamped_rounded_samples()
    {
        var path = temp.File("pcm.wav");
        using (var w = WavWriter.Create(path, 48000, 2, WavFormat.Pcm16))
            w.Write([0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN]);

        var b = File.ReadAllBytes(path);
        Assert.Equal(("RIFF", "WAVE", "fmt ", "data"), (Tag(b, 0), Tag(b, 8), Tag(b, 12), Tag(b, 36)));
        Assert.Equal(16u, U32(b, 16));
        Assert.Equal(1, U16(b, 20));           // PCM
        Assert.Equal(2, U16(b, 22));           // stereo
        Assert.Equal(48000u, U32(b, 24));
        Assert.Equal(48000u * 4, U32(b, 28));  // bytes per second
        Assert.Equal(4, U16(b, 32));           // block align
        Assert.Equal(16, U16(b, 34));
        Assert.Equal(16u, U32(b, 40));
        Assert.Equal((uint)b.Length - 8, U32(b, 4));
        var samples = Enumerable.Range(0, 8).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, samples);
    }

    /// <summary>
    /// The format chunk holds 18 bytes here, not 16, which puts the fact chunk at 12 + 8 + 18 = 38
    /// and the samples at 58. One written frame and two silent ones are 3 frames of 8 bytes, so 24
    /// bytes of data.
    /// </summary>
    [Fact]
    public void Float32_carries_its_format_tag_a_fact_chunk_and_exact_samples()
    {
        var path = temp.File("float.wav");
        using (var w = WavWriter.Create(path, 48000, 2, WavFormat.Float32))
        {
            w.Write([0.25f, -0.75f]);
            w.WriteSilence(2);
        }

        var b = File.ReadAllBytes(path);
        Assert.Equal(3, U16(b, 20));           // IEEE float
        Assert.Equal(32, U16(b, 34));
        Assert.Equal(8, U16(b, 32));
        Assert.Equal("fact", Tag(b, 38));
        Assert.Equal(3u, U32(b, 46));          // sample frames
        Assert.Equal("data", Tag(b, 50));
        Assert.Equal(24u, U32(b, 54));
        Assert.Equal(58 + 24, b.Length);
        Assert.Equal(0.25f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(58)));
        Assert.Equal(-0.75f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(62)));
        // The one written frame ends at 58 + 8 = 66; the silence follows.
        Assert.All(b.Skip(66), x => Assert.Equal(0, x));
    }

    [Fact]
    public void A_long_write_goes_through_in_chunks_without_losing_samples()
    {
        var path = temp.File("long.wav");
        // A sawtooth from -1 to 0.99. The frame count is odd, so chunks of an even number of
        // frames leave a partial last one, which the check of the last sample covers.
        var ramp = Enumerable.Range(0, 20001 * 2).Select(i => (i % 200 - 100) / 100f).ToArray();
        using (var w = WavWriter.Create(path))
        {
            w.Write(ramp);
            Assert.Equal(20001, w.FramesWritten);
        }
        var b = File.ReadAllBytes(path);
        Assert.Equal((uint)ramp.Length * 2, U32(b, 40));
        int last = ramp.Length - 1;
        Assert.Equal((short)MathF.Round(ramp[last] * short.MaxValue), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * last)));
    }

    /// <summary>
    /// 90 steps of 1/60 s are 1.5 s, or 72000 frames at 48000 Hz. In the third case, rounding each
    /// 1.5 up would give 8 frames instead of 6.
    /// </summary>
    [Theory]
    [InlineData(90, 1.0 / 60, 72000)]
    [InlineData(3, 1.0 / 3, 48000)]
    [InlineData(4, 1.5 / 48000, 6)]       // a frame and a half each time: the halves carry over instead of rounding up every time
    [InlineData(0, 0.5, 0)]
    public void Capture_writes_exactly_the_silence_of_the_time_it_is_given(int steps, double seconds, long frames)
    {
        var path = temp.File("capture.wav");
        using (var capture = new AudioCapture(path))
        {
            for (int i = 0; i < steps; i++) capture.WriteSilence(seconds);
            Assert.Equal(frames, capture.FramesWritten);
        }
        Assert.Equal(frames * 4, U32(File.ReadAllBytes(path), 40));
    }

    /// <summary>
    /// Three samples are a frame and a half in stereo. Accepting them would swap the channels of
    /// whatever is written next, so the write throws.
    /// </summary>
    [Fact]
    public void Capture_takes_mixed_samples_and_refuses_half_frames()
    {
        var path = temp.File("mixed.wav");
        using var capture = new AudioCapture(path);
        capture.Write([0.5f, 0.5f, -0.5f, -0.5f]);
        capture.WriteSilence(1.0 / 48000);
        Assert.Equal(3, capture.FramesWritten);
        Assert.Throws<ArgumentException>(() => capture.Write([0.1f, 0.2f, 0.3f]));
    }
}
