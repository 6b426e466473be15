/*
 * Writes small content folders to disk and checks what the content library makes of the clips that
 * an AudioData names. The test runner builds a new instance of the class for each test, so each
 * one has its own ContentFixture, released by Dispose. A test writes its WAV and YAML files first,
 * then calls Check for the list of errors or Open to load the assets.
 */
using Arcburst.Game.Audio;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Audio;

/// <summary>Clips named in content: paths under sounds/, shared, and every mistake located in the file that names it.</summary>
public sealed class SoundContentTests : IDisposable
{
    private readonly ContentFixture content = new ContentFixture().Write("scenes/SC Test.yaml", "objects:\n  - name: Empty\n");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Writes a mono file at 48000 samples a second, so the array's length sets the duration. The
    /// folder is created first because a relative path may hold a subfolder, as in ui/tick.wav, and
    /// the writer closes on return, before the content is read.
    /// </summary>
    private void Wav(string relative, float[] samples)
    {
        var path = Path.Combine(content.Root, "sounds", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = WavWriter.Create(path, 48000, 1);
        writer.Write(samples);
    }

    [Fact]
    public void Sound_definitions_name_their_clips_by_path_and_share_each_file()
    {
        Wav("beep.wav", new float[480]);
        Wav("ui/tick.wav", new float[96]);
        content.Write("data/A.yaml", "type: AudioData\nclips: [beep.wav, ui/tick.wav]\n")
               .Write("data/B.yaml", "type: AudioData\nclips: [beep.wav]\n");
        Assert.Empty(content.Check());

        var library = content.Open();
        var a = library.LoadAsset<AudioData>("A")!;
        var b = library.LoadAsset<AudioData>("B")!;
        // A clip's name drops both folder and extension: ui/tick.wav becomes "tick".
        Assert.Equal(["beep", "tick"], a.clips.Select(c => c.Name));
        // 480 samples at 48000 a second last 0.01 s.
        Assert.Equal(0.01f, a.clips[0].Length, 6);
        Assert.Same(a.clips[0], b.clips[0]);
    }

    [Theory]
    [InlineData("../project.yaml", "must be a path inside sounds/")]
    [InlineData("ui/../../project.yaml", "must be a path inside sounds/")]
    [InlineData("/etc/passwd", "must be a path inside sounds/")]
    [InlineData("missing.wav", "no sound 'missing.wav'")]
    [InlineData("text.wav", "cannot read sounds/text.wav: not a WAV file")]
    [InlineData("[1, 2]", "expected the path of a sound under sounds/")]
    public void A_sound_that_cannot_be_used_is_an_error_at_the_place_that_names_it(string value, string message)
    {
        content.Write("sounds/text.wav", "this is not a recording");
        content.Write("data/Bad.yaml", $"type: AudioData\nvolume: 0.5\nclips:\n  - {value}\n");
        // the damaged file is also an error of its own; here, the place that names it
        var error = Assert.Single(content.Check(), e => e.File != Path.Combine(content.Root, "sounds", "text.wav"));
        Assert.EndsWith(Path.Combine("data", "Bad.yaml"), error.File);
        Assert.Equal((4, 5), (error.Line, error.Column));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("clips: []\n", 2, 8)]
    [InlineData("clips:\n", 2, 7)]
    [InlineData("volume: 0.5\n", 1, 1)]
    public void A_sound_without_clips_is_an_error_since_it_would_play_silence(string fields, int line, int column)
    {
        content.Write("data/AD Quiet.yaml", "type: AudioData\n" + fields);
        var error = Assert.Single(content.Check());
        Assert.Equal($"{Path.Combine(content.Root, "data", "AD Quiet.yaml")}:{line}:{column}: AudioData.clips: a sound needs at least one clip, e.g. clips: [ui_click.wav]; without one it plays silence",
            error.ToString());
    }
}
