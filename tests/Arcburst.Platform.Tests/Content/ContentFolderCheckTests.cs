/*
 * Starts from a content folder without errors, changes it on disk, and compares what the check
 * then reports. The constructor writes the sound files, Bytes adds or replaces binary ones, and
 * Errors runs the check and turns its results into short strings with the root removed and forward
 * slashes. Because xUnit builds a new instance for each test case, no damage carries over to the
 * next one. Several tests compare the complete list, so the wording, number and order of errors
 * are all part of what they fix.
 */
using System.Text;

namespace Arcburst.Platform.Tests.Content;

/// <summary>
/// The check visits every file under content/: each kind is read as the game reads it, anything else is
/// reported, and every problem is a located error in the file it is about.
/// </summary>
public sealed class ContentFolderCheckTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body fills it, and removed by Dispose after the test case, so
    /// each case works in its own folder.
    /// </summary>
    private readonly ContentFixture content = new();

    public ContentFolderCheckTests()
    {
        // one sound file of every kind the check reads
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n")
            .Write("localization/languages.yaml", "languages: [en]\n")
            .Write("localization/en.yaml", "terms:\n  hello: Hello\n")
            .Write("fonts/fonts.yaml", "default: Main\nfallback: \"\"\n")
            .Write("fonts/Main-LICENSE.txt", "a licence\n")
            .Write("textures/README.md", "# where the pictures come from\n");
        // The file name has to match "default: Main" in fonts.yaml, just as en.yaml has to match
        // the entry in languages.yaml; a mismatch would add an error to the tests that compare the
        // whole list.
        Bytes("fonts/Main.otf", SmallFiles.Font());
        Bytes("sounds/beep.wav", SmallFiles.Wav());
        Bytes("textures/ui/dot.png", SmallFiles.Png());
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Writes raw bytes below the content root, for files that are not text or are cut at an exact
    /// length. An existing file is replaced completely, which is how the damaged rows turn a sound
    /// file into a broken one.
    /// </summary>
    private void Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(content.Root, relative);
        // Does nothing when the folder is already there; rows such as "levels/Extra.yaml" need it
        // because their folder is new.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The errors as the check prints them, with the content folder left off the front.</summary>
    private string[] Errors() =>
        content.Check().Select(e => e.ToString()[(content.Root.Length + 1)..].Replace('\\', '/')).ToArray();

    /// <summary>
    /// The rows place a pipe in several folders and at the root, under names that would otherwise
    /// be handled differently: xx.yaml looks like an unlisted language and notes.txt like a stray
    /// file. The pipe error has to appear whatever the name suggests.
    /// </summary>
    [Theory]
    [InlineData("scenes/SC Pipe.yaml")]
    [InlineData("sounds/pipe.wav")]
    [InlineData("textures/pipe.png")]
    [InlineData("fonts/Pipe.otf")]
    [InlineData("localization/xx.yaml")]
    [InlineData("notes.txt")]
    public async Task A_named_pipe_anywhere_is_an_error_and_never_read(string relative)
    {
        // Returning early makes the case count as passed on Windows, not as skipped.
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        // The check is synchronous, so it is run on a pool thread; called directly, it would block
        // the test before the time limit could apply. After 30 seconds WaitAsync throws a
        // TimeoutException, which turns a hang into a failed test.
        SmallFiles.Fifo(Path.Combine(content.Root, relative));
        // a read would wait for a writer for ever; the check must finish on its own
        var errors = await Task.Run(Errors).WaitAsync(TimeSpan.FromSeconds(30));
        // Looks for one exact string among the errors, so a second complaint about the same entry
        // does not fail the case.
        Assert.Contains($"{relative}:1:1: the entry is a named pipe or socket, not a file", errors);
    }

    /// <summary>
    /// The baseline for the other tests: if the constructor's files gave an error of their own, the
    /// exact lists below would be wrong by that entry. It also shows that a README.md among the
    /// textures and a licence text beside the fonts are accepted.
    /// </summary>
    [Fact]
    public void Content_with_a_sound_file_of_every_kind_passes()
    {
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Shared by the rows for a stray file at the root and for an unknown folder, which get the
    /// same hint; files in a known folder get a hint about that folder instead.
    /// </summary>
    private const string RootHint = "the content folder holds project.yaml and the folders scenes, templates, resources, data, localization, fonts, sounds and textures";
    /// <summary>
    /// A broken default font is reported twice: under the font file with the cause, and here at the
    /// place in fonts.yaml that names it. "default: " takes nine characters, so the name starts at
    /// column 10.
    /// </summary>
    private const string DefaultFontHasErrors = "fonts/fonts.yaml:1:10: the default font 'Main' cannot be used: fonts/Main.otf has errors (listed under its own file)";
    private const string Image = "objects:\n  - name: A\n    components:\n      - { type: UIRect }\n      - { type: Image, texture: ui/none.png }\n";

    /// <summary>A file written over the sound content, and every error that gives, in order.</summary>
    public static TheoryData<string, string, byte[], string[]> Damaged => new()
    {
        // files the game does not read
        { "a stray file", "notes.json", "{}"u8.ToArray(), [$"notes.json:1:1: not a file the game reads ({RootHint})"] },
        { "YAML in an unknown folder", "levels/Extra.yaml", "a: 1"u8.ToArray(), [$"levels/Extra.yaml:1:1: not a file the game reads ({RootHint})"] },
        { "a scene in a subfolder", "scenes/old/SC Old.yaml", "objects: []"u8.ToArray(), ["scenes/old/SC Old.yaml:1:1: not a file the game reads (scenes/ holds .yaml files, without subfolders)"] },
        { "a sound the mixer cannot read", "sounds/beep.mp3", [0xFF, 0xFB], ["sounds/beep.mp3:1:1: not a file the game reads (sounds/ holds .wav files)"] },
        { "a font in a subfolder", "fonts/old/Main.otf", SmallFiles.Font(), ["fonts/old/Main.otf:1:1: not a file the game reads (fonts/ holds fonts.yaml and .ttf or .otf fonts, without subfolders)"] },
        { "a file over its size cap", "fonts/Main-LICENSE.txt", new byte[3 << 19], ["fonts/Main-LICENSE.txt:1:1: the file is 1.5 MiB; a text file may be at most 1 MiB"] },

        // localisation
        { "a table that is not YAML", "localization/en.yaml", "terms:\n  hello: [\n"u8.ToArray(), ["localization/en.yaml:3:1: not valid YAML: While parsing a node, did not find expected node content."] },
        { "a table that is not a mapping", "localization/en.yaml", "- hello\n"u8.ToArray(), ["localization/en.yaml:1:1: expected a mapping with 'terms:', from term names to texts"] },
        { "a table without terms", "localization/en.yaml", "{}\n"u8.ToArray(), ["localization/en.yaml:1:1: expected 'terms:', a mapping from term names to texts"] },
        { "a term that is not a text", "localization/en.yaml", "terms:\n  hello: [Hi]\n"u8.ToArray(), ["localization/en.yaml:2:10: the term 'hello' maps to a list of 1; a term's text is a single string"] },
        { "a language without a table", "localization/languages.yaml", "languages: [en, de]\n"u8.ToArray(), ["localization/languages.yaml:1:17: the language 'de' has no table (localization/de.yaml)"] },
        { "a table not listed", "localization/fr.yaml", "terms: {}\n"u8.ToArray(), ["localization/fr.yaml:1:1: the language 'fr' is not listed in languages.yaml; list it (at the end) or remove the table"] },
        { "a list that is not a list", "localization/languages.yaml", "languages: en\n"u8.ToArray(), ["localization/languages.yaml:1:12: expected a list of language codes, e.g. [en, fr]"] },

        // fonts
        { "a default font with no file", "fonts/fonts.yaml", "default: Missing\nfallback: \"\"\n"u8.ToArray(), ["fonts/fonts.yaml:1:10: the default font 'Missing' cannot be used: there is no fonts/Missing.ttf or fonts/Missing.otf"] },
        { "a settings key that is unknown", "fonts/fonts.yaml", "default: Main\nfalback: Main\n"u8.ToArray(), ["fonts/fonts.yaml:2:1: unknown key 'falback' (expected default, fallback)"] },
        { "a default font that is garbage", "fonts/Main.otf", "not a font at all, just words"u8.ToArray(), ["fonts/Main.otf:1:1: font 'Main': not a TrueType/OpenType file", DefaultFontHasErrors] },
        { "a default font without units per em", "fonts/Main.otf", SmallFiles.Font("head", SmallFiles.U16At(18, 0)), ["fonts/Main.otf:1:1: font 'Main': the 'head' table gives 0 units per em (expected 16 to 16384)", DefaultFontHasErrors] },
        { "a font cut short", "fonts/Main.otf", SmallFiles.Font()[..150], ["fonts/Main.otf:1:1: font 'Main': the 'cmap' table (at byte 124, 44 bytes) runs past the end of the file (150 bytes)", DefaultFontHasErrors] },

        // sounds and textures
        { "a format block of absurd size", "sounds/beep.wav", SmallFiles.Riff(("fmt ", uint.MaxValue, SmallFiles.Format())), ["sounds/beep.wav:1:1: the format chunk claims 4294967295 bytes (at most 1024)"] },
        { "a sound cut short", "sounds/beep.wav", SmallFiles.Wav()[..44], ["sounds/beep.wav:1:1: the data chunk claims 8 bytes but only 0 follow in the file (cut short?)"] },
        { "a texture too wide", "textures/ui/dot.png", SmallFiles.Png(width: 9000), ["textures/ui/dot.png:1:1: the image is 9000 x 4 pixels; a texture is 1 to 8192 a side"] },
        { "a texture that is not a PNG", "textures/ui/dot.png", "GIF89a"u8.ToArray(), ["textures/ui/dot.png:1:1: not a PNG file (no PNG signature)"] },

        // names of files written in the YAML
        { "an image naming a missing texture", "scenes/SC Test.yaml", Encoding.UTF8.GetBytes(Image), ["scenes/SC Test.yaml:5:33: Image.texture: no textures/ui/none.png"] },
        { "a material naming a file outside textures", "data/MAT Odd.yaml", "type: Material\ntexture: ../project.yaml\n"u8.ToArray(), ["data/MAT Odd.yaml:2:10: Material.texture: '../project.yaml' is not a path inside textures/ (no '..', no absolute path)"] },
        { "a texture that is no picture", "data/MAT Odd.yaml", "type: Material\ntexture: README.md\n"u8.ToArray(), ["data/MAT Odd.yaml:2:10: Material.texture: textures/README.md is not a file the game reads (textures/ holds .png files)"] },
        { "a text naming a missing font", "templates/Label.yaml", "object:\n  name: Label\n  components:\n    - { type: UIRect }\n    - { type: Text, font: Nope }\n"u8.ToArray(), ["templates/Label.yaml:5:27: Text.font: no fonts/Nope.ttf or fonts/Nope.otf"] },
    };

    /// <summary>
    /// Some sizes in the rows are worked out from the bytes. 3 &lt;&lt; 19 is 1,572,864 bytes, or
    /// 1.5 MiB, over the 1 MiB limit. A font cut to 150 bytes ends inside its 'cmap' table, which
    /// runs from 124 to 168. A sound cut to 44 bytes keeps the header of its data chunk but none of
    /// the 8 bytes it promises. Changing what SmallFiles produces can therefore change these
    /// expected messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Each_damaged_file_is_a_located_error(string what, string relative, byte[] bytes, string[] expected)
    {
        // Depending on the path, this overwrites one of the constructor's files or adds a new one
        // beside them.
        Bytes(relative, bytes);
        // SequenceEqual demands the same errors in the same order, with none extra. The message is
        // put together even when the case passes, so the check runs a second time for every row.
        Assert.True(expected.SequenceEqual(Errors()), $"{what}: expected\n{string.Join("\n", expected)}\nfound\n{string.Join("\n", Errors())}");
    }

    [Fact]
    public void A_template_override_naming_a_missing_texture_is_reported_where_the_scene_writes_it()
    {
        content.Write("templates/Dot.yaml", "object:\n  name: Dot\n  components:\n    - { type: UIRect }\n    - { type: Image, texture: ui/dot.png }\n")
            .Write("scenes/SC Test.yaml", "objects:\n  - { template: Dot, set: { Image: { texture: ui/gone.png } } }\n");
        Assert.Equal(["scenes/SC Test.yaml:2:47: Image.texture: no textures/ui/gone.png"], Errors());
    }

    [Fact]
    public void A_folder_that_needs_its_settings_file_says_so()
    {
        // Both settings files go while the table and the font they describe stay, since it is
        // those leftovers that make the settings necessary.
        File.Delete(Path.Combine(content.Root, "fonts", "fonts.yaml"));
        File.Delete(Path.Combine(content.Root, "localization", "languages.yaml"));
        // Each error is located at 1:1 of the file that is absent. The list is complete: en.yaml
        // is not also reported as unlisted, nor Main.otf as unused.
        Assert.Equal(
        [
            "localization/languages.yaml:1:1: missing: localization/ has tables but no languages.yaml, the list of languages in their fixed order",
            "fonts/fonts.yaml:1:1: missing: fonts/ needs fonts.yaml, naming the default font and its fallback",
        ], Errors());
    }

    [Fact]
    public void Links_leading_outside_the_folder_are_refused_and_links_inside_it_are_read_as_what_they_name()
    {
        using var outside = new TempFolder();
        // A valid sound, so the only thing left to object to is where it lies.
        File.WriteAllBytes(outside.File("far.wav"), SmallFiles.Wav());
        Directory.CreateDirectory(outside.File("pictures"));
        File.CreateSymbolicLink(Path.Combine(content.Root, "sounds", "far.wav"), outside.File("far.wav"));
        // A linked folder is reported once, at the link itself.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "textures", "more"), outside.File("pictures"));
        // inside the folder: read as the sound it is, and a damaged target is reported at the link
        File.CreateSymbolicLink(Path.Combine(content.Root, "sounds", "again.wav"), Path.Combine("..", "sounds", "beep.wav"));
        // A relative target is resolved from the folder of the link, so ".." leads from sounds/ to
        // the content root. The licence text is only ten bytes long, hence the complaint about a
        // WAV file that is too short.
        File.CreateSymbolicLink(Path.Combine(content.Root, "sounds", "text.wav"), Path.Combine("..", "fonts", "Main-LICENSE.txt"));

        // again.wav is missing from this list on purpose: a link to a valid sound inside the
        // folder gives no error.
        Assert.Equal(
        [
            "sounds/far.wav:1:1: a link to '" + outside.File("far.wav") + "', outside the content folder; nothing may be read from outside it",
            "sounds/text.wav:1:1: the file is too short to be a WAV file",
            "textures/more:1:1: a link to '" + outside.File("pictures") + "', outside the content folder; nothing may be read from outside it",
        ], Errors());
    }

    [Fact]
    public void Every_error_of_a_folder_full_of_mistakes_is_reported_at_once()
    {
        content.Write("notes.json", "{}").Write("scenes/old/a.yaml", "x: 1").Write("textures/ui/deep/er/note.bmp", "BM");
        // Thirty bytes end before the data chunk's header, which takes up bytes 36 to 43 in this
        // sound.
        Bytes("sounds/ui/deep/cut.wav", SmallFiles.Wav()[..30]);
        var errors = Errors();
        // Exactly four errors, together with the four different prefixes below, mean one error per
        // bad file. The order and the rest of each message are left open here.
        Assert.Equal(4, errors.Length);
        Assert.Contains(errors, e => e.StartsWith("notes.json:1:1: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("scenes/old/a.yaml:1:1: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("textures/ui/deep/er/note.bmp:1:1: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("sounds/ui/deep/cut.wav:1:1: ", StringComparison.Ordinal));
    }
}
