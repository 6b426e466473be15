/*
 * Renders a table of sounds one at a time, each held whole in memory as float samples and then
 * written out as a WAV. The output folder is settled first, so a failed lookup ends the run before
 * anything is rendered. Existing files are then replaced row by row, and an exception midway
 * leaves the earlier rows' new files in place.
 */
using Arcburst.Platform.Hosting;
using Arcburst.Tools.SoundForge;

// Synthesises the game's sounds into content/sounds (or the folder given), 48 kHz 16-bit PCM.
// The same run always writes the same files.
string folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);

// Delegates put off the rendering until the loop calls them. The channel count must match the
// array's layout: MusicBed interleaves left and right, hence 2.
var sounds = new (string file, Func<float[]> make, int channels)[]
{
    ("ui_click.wav", Effects.ButtonClick, 1),
    ("throw_whoosh.wav", Effects.ThrowWhoosh, 1),
    ("bomb_explosion_1.wav", () => Effects.BombExplosion(1), 1),
    ("bomb_explosion_2.wav", () => Effects.BombExplosion(2), 1),
    ("bomb_explosion_3.wav", () => Effects.BombExplosion(3), 1),
    ("barrel_explosion.wav", () => Effects.BarrelExplosion(1), 1),
    ("barrel_explosion_2.wav", () => Effects.BarrelExplosion(2), 1),
    ("crate_break.wav", () => Effects.CrateBreak(1), 1),
    ("crate_break_2.wav", () => Effects.CrateBreak(2), 1),
    ("crate_break_3.wav", () => Effects.CrateBreak(3), 1),
    ("body_thud.wav", () => Effects.BodyThud(1), 1),
    ("body_thud_2.wav", () => Effects.BodyThud(2), 1),
    ("page_in.wav", () => Effects.PageSwish(rising: true), 1),
    ("page_out.wav", () => Effects.PageSwish(rising: false), 1),
    ("tip_pop.wav", Effects.TipPop, 1),
    ("success_jingle.wav", Music.SuccessJingle, 1),
    ("failure_sting.wav", Music.FailureSting, 1),
    ("music_bed.wav", Music.MusicBed, 2),
};

foreach (var (file, make, channels) in sounds)
{
    var samples = make();
    var path = Path.Combine(folder, file);
    // Disposes the writer before the next sound starts.
    using (var writer = WavWriter.Create(path, 48000, channels, WavFormat.Pcm16)) writer.Write(samples);
    Console.WriteLine($"{path}: {samples.Length / channels / 48000.0:0.00} s, {(channels == 1 ? "mono" : "stereo")}");
}
return 0;

// the repository's content/sounds, found from the working folder upwards
static string DefaultFolder()
{
    // Parent is null at the root, which ends the climb; the nearest folder holding the marker
    // wins.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Arcburst.slnx"))) return Path.Combine(dir.FullName, "content", "sounds");
    throw new DirectoryNotFoundException("run from inside the repository, or give the output folder");
}
