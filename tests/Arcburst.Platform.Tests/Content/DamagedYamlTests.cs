/*
 * Feeds broken or extreme YAML to the content check and pins the file, line, column and wording of
 * the errors it reports. The Damaged table holds the cases that need a single bad file: small
 * helpers build the text, and Each_damaged_file_gives_one_located_error writes it into a new
 * ContentFixture, runs Check and looks for the expected error. The other tests cover limits
 * reached across several templates, a component whose own check throws, an overlong value, and
 * sound values at the edges of their ranges. Expected positions count from 1 and follow from the
 * helpers' texts, so a change to a helper's layout moves the rows built on it.
 */
using System.Globalization;
using System.Text;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Content;

/// <summary>
/// Broken, hostile or absurd YAML gives one located error each, never a crash, a stack overflow, a hang or a
/// flood of memory; numbers the engine cannot run on are refused by the check.
/// </summary>
public sealed class DamagedYamlTests
{
    /// <summary>
    /// Both paths are relative to the fixture's root. LoadScene later asks for this scene as "SC
    /// Test", the file name without its folder and extension.
    /// </summary>
    private const string Scene = "scenes/SC Test.yaml";
    private const string Project = "project.yaml";

    private static string Probe(string field) => $"objects:\n  - name: A\n    components:\n      - type: ContentProbe\n        {field}\n";

    /// <summary>
    /// Same layout as Probe with the type left open. The type's value begins at 4:15, where an
    /// unknown type is reported. It goes in as raw YAML, so a row can pass a quoted string with
    /// escapes of its own.
    /// </summary>
    private static string Component(string type, string field) => $"objects:\n  - name: A\n    components:\n      - type: {type}\n        {field}\n";

    private static string ProjectWith(string settings) => ContentFixture.Project + "\n" + settings + "\n";

    /// <summary>
    /// Reserves the full length first and inserts all copies in one call, so even the text of over
    /// 4 MiB is built without the buffer growing step by step.
    /// </summary>
    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    /// <summary>Ten levels of ten aliases each: a few hundred bytes that name ten billion values.</summary>
    private static string AliasBomb()
    {
        var sb = new StringBuilder("objects:\n  - name: A\n    components:\n      - type: ContentProbe\n        values: []\nlaughs:\n  l0: &l0 [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]\n");
        for (int i = 1; i < 10; i++)
            sb.Append(CultureInfo.InvariantCulture, $"  l{i}: &l{i} [").AppendJoin(", ", Enumerable.Repeat($"*l{i - 1}", 10)).Append("]\n");
        return sb.ToString();
    }

    /// <summary>Objects inside objects, thousands deep, written in one line.</summary>
    private static string DeepObjects(int depth) =>
        "objects: [" + Repeat("{name: A, children: [", depth) + Repeat("]}", depth) + "]\n";

    /// <summary>Lists in block style, each entry a list one step further in.</summary>
    private static string DeepBlockLists(int depth)
    {
        var sb = new StringBuilder("objects:\n");
        // Entry i has its dash on line i + 2 at column 2i + 3. The root mapping is level 1 and
        // entry i opens level i + 2, so level 65, the first past the limit of 64, opens at i = 63,
        // which is 65:129.
        for (int i = 0; i < depth; i++) sb.Append(' ', 2 * i + 2).Append("-\n");
        return sb.ToString();
    }

    /// <summary>
    /// The bulk is comments, so the file is large without holding many values. The row expects the
    /// refusal at 1:1, for the file as a whole, not at the place where the limit is passed.
    /// </summary>
    private static string Oversize()
    {
        const string padding = "# a comment line that takes the file past the limit\n";
        // The division rounds down, so one more copy is needed to pass the limit. The padding is
        // ASCII, so its characters equal its bytes: 52 each, and 80,660 copies give 4,194,320
        // bytes against the 4,194,304 allowed.
        return "objects:\n  - name: A\n" + Repeat(padding, (int)(ContentLimits.MaxFileBytes / padding.Length) + 1);
    }

    /// <summary>
    /// Nesting counts the root mapping as level 1, and the list or mapping that opens level 65 is
    /// the one reported. With 100,000 brackets, the first is at column 10 and opens level 2, so
    /// level 65 is at column 73. In DeepObjects each object takes 21 characters and two levels; the
    /// 32nd starts at 11 + 31 * 21 = 662 and opens level 65. An alias adds the depth of what it
    /// names: in the row for *d, 1 for the root, 28 brackets around it and 40 inside make 69.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Damaged => new()
    {
        // what is wrong, file, its text, expected "line:column", expected message fragment

        // the parser's own complaints, whatever exception type it throws
        { "unclosed flow list then a key", Scene, "objects:\n  - name: A\n    components: [\n    tag: x\n", "4:5", "not valid YAML: this cannot be read; is a [ or { above left open?" },
        { "unclosed flow mapping then a key", Scene, "objects:\n  - { name: A\n    tag: x\n", "3:8", "not valid YAML: While parsing a flow mapping, did not find expected ',' or '}'" },
        { "a tab where a key should be", Scene, "objects:\n  - name: A\n\ttag: x\n", "3:1", "not valid YAML: While scanning a plain scalar, found a tab character" },
        { "a tab as indentation", Scene, "# a comment\nobjects:\n\t- name: A\n", "3:1", "not valid YAML: While scanning a mapping, found invalid tab as indentation" },
        { "an unclosed quote", Scene, "objects:\n  - name: \"A\n", "2:11", "not valid YAML: While scanning a quoted scalar, found unexpected end of stream" },
        { "an escape past Unicode", Scene, "objects:\n  - name: \"\\UFFFFFFFF\"\n", "2:22", "not valid YAML: an escape here names no Unicode character" },
        { "an empty verbatim tag", Scene, "objects:\n  - name: !<> A\n", "2:14", "not valid YAML: Tag value must not be empty." },
        { "a NUL in a comment", Scene, "# a\0: b\nobjects: []\n", "2:1", "not valid YAML: Did not find expected <document end>" },
        { "an undefined tag handle", Scene, "objects:\n  - name: !x!y A\n", "2:11", "not valid YAML: While parsing a node, found undefined tag handle" },

        // keys
        { "a duplicate key", Scene, "objects:\n  - name: A\n    name: B\n", "3:5", "the key 'name' appears twice in this mapping (first at line 2)" },
        { "a list used as a key", Scene, "objects:\n  - name: A\n    ? [1, 2]\n    : 3\n", "3:7", "a key must be a name, not a list or a mapping" },
        { "a mapping used as a key", Scene, "objects:\n  - name: A\n    { x: 1 }: 3\n", "3:5", "a key must be a name, not a list or a mapping" },
        { "an alias of a list used as a key", Scene, "objects:\n  - name: A\n    tag: &pair [1, 2]\n    *pair : 3\n", "4:5", "(*pair names one)" },

        // nesting, aliases and size
        { "100,000 brackets", Scene, "objects: " + new string('[', 100_000), "1:73", "lists and mappings nest more than 64 deep here" },
        { "objects 3,000 deep", Scene, DeepObjects(3000), "1:662", "lists and mappings nest more than 64 deep here" },
        { "block lists 200 deep", Scene, DeepBlockLists(200), "65:129", "lists and mappings nest more than 64 deep here" },
        { "an alias inside what it names", Scene, "objects:\n  - &a\n    name: A\n    children: [*a]\n", "4:16", "the alias *a is inside the node &a it names" },
        { "an alias to nothing", Scene, "objects:\n  - name: *nope\n", "2:11", "the alias *nope names no anchor &nope before it" },
        { "an alias bomb", Scene, AliasBomb(), "11:47", "the alias *l3 takes the file past 100000 values" },
        { "an alias that nests too deep", Scene, "deep: &d " + new string('[', 40) + new string(']', 40) + "\nobjects: [[[[[[[[[[[[[[[[[[[[[[[[[[[[*d]]]]]]]]]]]]]]]]]]]]]]]]]]]]\n", "2:38", "the alias *d nests lists and mappings more than 64 deep here" },
        { "a file over 4 MiB", Scene, Oversize(), "1:1", "a content file is at most 4194304 (4 MiB)" },

        // numbers
        { "a float past its range", Scene, Probe("weight: 1e39"), "5:17", "expected a number that fits a float (at most 3.4e38 either way), found '1e39'" },
        { "a vector axis past float range", Scene, Probe("offset: [0, -1e39, 0]"), "5:21", "fits a float" },
        { "a curve key past float range", Scene, Probe("curve: [[0, 1], [1, 1e40]]"), "5:29", "fits a float" },
        { "a curve of 1,000 keys", Scene, Probe("curve: [" + string.Join(", ", Enumerable.Range(0, 1000).Select(i => $"[{i}, 0]")) + "]"), "5:16", "expected a curve of at most 256 keys" },
        { "infinity", Scene, Probe("weight: .inf"), "5:17", "expected a number, found '.inf'" },
        { "NaN in a position", Scene, "objects:\n  - name: A\n    position: [NaN, 0, 0]\n", "3:16", "expected a number, found 'NaN'" },
        { "a position far out", Scene, "objects:\n  - name: A\n    position: [0, 0, 2e5]\n", "3:15", "position must be from -100000 to 100000 on each axis" },
        { "a scale past float range", Scene, "objects:\n  - name: A\n    scale: 1e39\n", "3:12", "fits a float" },
        { "a huge scale", Scene, "objects:\n  - name: A\n    scale: [1, 1e6, 1]\n", "3:12", "scale must be from -10000 to 10000 on each axis" },
        { "a zero rotation quaternion", Scene, "objects:\n  - name: A\n    rotation: [0, 0, 0, 0]\n", "3:15", "a rotation [x, y, z, w] of a length above 0" },

        // the project's ranges
        { "a simulation step too long", Project, ProjectWith("simulation: { step: 0.5 }"), "6:21", "the simulation step must be from 0.001 to 0.1 s (found 0.5)" },
        { "a simulation step too short", Project, ProjectWith("simulation: { step: 0.00001 }"), "6:21", "the simulation step must be from 0.001 to 0.1 s" },
        { "too many frames per draw", Project, ProjectWith("simulation: { maxFramesPerDraw: 100 }"), "6:33", "maxFramesPerDraw must be from 1 to 16 (found 100)" },
        { "a kill height past float range", Project, ProjectWith("simulation: { killHeight: -1e39 }"), "6:27", "fits a float" },
        { "a kill height far out", Project, ProjectWith("simulation: { killHeight: -1e30 }"), "6:27", "the kill height must be from -100000 to 100000" },
        { "a fixed time step of 0", Project, ProjectWith("physics: { fixedTimeStep: 0 }"), "6:27", "the fixed time step must be from 0.001 to 0.1 s (found 0)" },
        { "a fixed time step too long", Project, ProjectWith("physics: { fixedTimeStep: 1 }"), "6:27", "the fixed time step must be from 0.001 to 0.1 s" },
        { "a crushing gravity", Project, ProjectWith("physics: { gravity: [0, -5000, 0] }"), "6:21", "the length of gravity must be from 0 to 1000 (found 5000)" },
        { "a reference side too small", Project, ProjectWith("referenceResolution: [8, 1920]"), "6:23", "each side of the reference resolution must be from 16 to 16384 (found 8)" },
        { "a reference side too big", Project, ProjectWith("referenceResolution: [1080, 1e6]"), "6:29", "each side of the reference resolution must be from 16 to 16384" },
        { "a match past 1", Project, ProjectWith("matchWidthOrHeight: 2"), "6:21", "matchWidthOrHeight must be from 0 to 1 (found 2)" },
        { "a project that defers its match mode to itself", Project, ProjectWith("screenMatchMode: Project"), "6:18", "expected MatchWidthOrHeight or Expand" },
        { "an unknown match mode", Project, ProjectWith("screenMatchMode: Shrink"), "6:18", "Shrink" },

        // counts and sizes of the platform's components
        { "a line of sight of fifty million rays", Scene, Component("LineOfSightArea", "resolution: 50000000"), "5:21", "LineOfSightArea.resolution: must be from 1 to 4096 (found 50000000)" },
        { "a line of sight of no rays", Scene, Component("LineOfSightArea", "resolution: 0"), "5:21", "LineOfSightArea.resolution: must be from 1 to 4096 (found 0)" },
        { "a particle buffer of fifty million", Scene, Component("ParticleEmitter", "maxParticles: 50000000"), "5:23", "ParticleEmitter.maxParticles: must be from 0 to 10000" },
        { "a particle rate past the range", Scene, Component("ParticleEmitter", "rateOverTime: 1e9"), "5:23", "ParticleEmitter.rateOverTime: must be from 0 to 100000" },
        { "a particle burst past the range", Scene, Component("ParticleEmitter", "bursts: [{ time: 0, count: 5 }, { time: 1, count: 99999999 }]"), "5:59", "ParticleEmitter.bursts[1].count" },
        { "a line of 5,000 points", Scene, Component("LineRenderer", "positions: [" + string.Join(", ", Enumerable.Repeat("[0, 0, 0]", 5000)) + "]"), "5:20", "LineRenderer.positions: must be from 0 to 4096 (found 5000)" },
        { "a box of no depth", Scene, Component("BoxCollider", "size: [1, 1, 0]"), "5:15", "BoxCollider.size: must be from 0.001 to 10000 on each axis (found [1, 1, 0])" },
        { "a huge sphere", Scene, Component("SphereCollider", "radius: 1e30"), "5:17", "SphereCollider.radius: must be from 0.001 to 10000" },
        { "a capsule along no axis", Scene, Component("CapsuleCollider", "direction: 7"), "5:20", "CapsuleCollider.direction: must be 0 (x), 1 (y) or 2 (z), found 7" },
        { "a canvas of a huge reference", Scene, Component("Canvas", "referenceResolution: [1080, 100000]"), "5:37", "Canvas.referenceResolution[1]: must be from 16 to 16384" },
        { "a canvas match past 1", Scene, Component("Canvas", "matchWidthOrHeight: 1.5"), "5:29", "Canvas.matchWidthOrHeight: must be from 0 to 1" },

        // text quoted from the file stays on the error's one line
        { "control characters in a name", Scene, Probe("other: { ref: \"A\\nB\\t\\u001b[31m\" }"), "5:16", "no object 'A\\nB\\t\\u001b[31m' in this file" },
        { "a line separator in a type", Scene, Component("\"Te\\u2028xt\"", "text: x"), "4:15", "unknown component type 'Te\\u2028xt'" },
    };

    /// <summary>
    /// DisableDiscoveryEnumeration leaves the rows to be read when the theory runs, so the huge
    /// texts and control characters do not become separate cases at discovery. As the table is
    /// discovered as one case, the failure message carries the row's description to tell which one
    /// broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged), DisableDiscoveryEnumeration = true)]
    public void Each_damaged_file_gives_one_located_error(string what, string file, string text, string where, string message)
    {
        using var content = new ContentFixture();
        // A row that damages the project still gets a small scene beside it; a row that damages
        // the scene relies on the project the fixture sets up.
        if (file != Scene) content.Write(Scene, "objects:\n  - name: A\n");
        content.Write(file, text);

        var errors = content.Check();

        var path = Path.Combine(content.Root, file);
        // File, position and message fragment have to meet in the same error. Further errors are
        // tolerated here and only have to pass the check below. A number that cannot be read is
        // located at itself, while a position, scale or gravity out of range is located at its
        // opening bracket.
        Assert.True(errors.Any(e => e.File == path && $"{e.Line}:{e.Column}" == where && e.Message.Contains(message, StringComparison.Ordinal)),
            $"{what}: expected {where} '{message}'; errors found:\n" + string.Join("\n", errors));
        // Holds for the whole list, not just the matching error: text quoted from a file must not
        // break an error's single line. char.IsControl covers line feed, tab and escape but not
        // the line and paragraph separators, so these two are named.
        Assert.All(errors, e => Assert.DoesNotContain(e.ToString(), c => char.IsControl(c) || c is '\u2028' or '\u2029'));
    }

    [Fact]
    public void A_long_value_is_cut_short_in_its_message()
    {
        using var content = new ContentFixture();
        // The value starts at 5:16, after the 7 characters of "count: ".
        content.Write(Scene, Probe("count: " + new string('x', 100_000)));

        // Single also fails on a second error, so the bad value must not set off others.
        var error = Assert.Single(content.Check());

        Assert.Equal((5, 16), (error.Line, error.Column));
        Assert.StartsWith("expected a whole number, found 'xxx", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("more characters)", error.Message, StringComparison.Ordinal);
        // The 50 extra characters leave room for the closing note on what was cut. The bound
        // therefore stays near MaxMessageLength although the value has 100,000 characters.
        Assert.True(error.Message.Length < ContentError.MaxMessageLength + 50, $"{error.Message.Length} characters");
    }

    [Fact]
    public void Templates_of_templates_stop_at_the_object_limit_where_the_one_too_many_is_placed()
    {
        // each level places the one below ten times: 10^5 objects in the last
        using var content = new ContentFixture();
        // A level holds ten times the level below plus its own root: 1, 11, 111, 1,111, 11,111. T4
        // still fits the limit, so T5, which would hold 111,111, is the first to break it.
        content.Write("templates/T0.yaml", "object:\n  name: T0\n");
        for (int i = 1; i <= 5; i++)
            content.Write($"templates/T{i}.yaml", $"object:\n  name: T{i}\n  children:\n" + Repeat($"    - {{ template: T{i - 1} }}\n", 10));
        content.Write(Scene, "objects:\n  - { template: T5 }\n");

        var errors = content.Check();

        // T4 holds 11,111 objects; the second of them in T5 passes 20,000
        var e = Assert.Single(errors, e => e.File.EndsWith("T5.yaml", StringComparison.Ordinal));
        Assert.Equal((5, 19), (e.Line, e.Column));
        Assert.Contains($"more than {ContentLimits.MaxObjects} objects", e.Message);
    }

    [Fact]
    public void A_chain_of_templates_stops_at_the_nesting_limit()
    {
        // T0 places T1, which places T2, ... T40; T0 is read first and each read is inside the one before
        using var content = new ContentFixture();
        // Each file places only the next one, so the chain holds 41 objects in all, far below the
        // object limit, and nesting alone can stop it.
        for (int i = 0; i < 40; i++)
            content.Write($"templates/T{i}.yaml", $"object:\n  name: T{i}\n  children:\n    - {{ template: T{i + 1} }}\n");
        content.Write("templates/T40.yaml", "object:\n  name: T40\n");
        content.Write(Scene, "objects:\n  - { template: T0 }\n");

        var errors = content.Check();

        // Picked by message, so other errors that follow from the broken chain do not matter here.
        var deep = Assert.Single(errors, e => e.Message.Contains("nest more than", StringComparison.Ordinal));
        // T0 to T31 are 32 files read one inside the other, and the report falls on T31's link to
        // T32, the 33rd. The name is fixed here while the message takes the limit from
        // ContentLimits, so a changed limit needs a different file name.
        Assert.Equal(Path.Combine(content.Root, "templates", "T31.yaml"), deep.File);
        Assert.Equal((4, 19), (deep.Line, deep.Column));
        Assert.Equal($"templates and assets nest more than {ContentLimits.MaxFileNesting} deep here", deep.Message);
    }

    [Fact]
    public void A_fault_while_reading_one_file_is_that_files_error_and_the_check_goes_on()
    {
        using var content = new ContentFixture();
        // Checking this scene runs FaultyCheckProbe.CheckContent, which throws an
        // InvalidOperationException.
        content.Write(Scene, "objects:\n  - name: A\n    components:\n      - type: FaultyCheckProbe\n");
        content.Write("scenes/SC Other.yaml", "objects:\n  - name: B\n    components:\n      - type: Nope\n");

        var errors = content.Check();

        var fault = Assert.Single(errors, e => e.File == Path.Combine(content.Root, Scene));
        Assert.Equal("could not be read: InvalidOperationException: the probe's check broke", fault.Message);
        Assert.Equal((1, 1), (fault.Line, fault.Column));
        // The other scene has a mistake of its own, which must still be listed beside the fault.
        Assert.Contains(errors, e => e.File == Path.Combine(content.Root, "scenes", "SC Other.yaml") && e.Message.Contains("unknown component type 'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_with_a_fault_is_not_opened_and_the_library_stays_usable()
    {
        using var content = new ContentFixture();
        content.Write(Scene, "objects:\n  - name: A\n    components:\n      - type: FaultyCheckProbe\n");
        content.Write("scenes/SC Other.yaml", "objects:\n  - name: B\n");
        // Capture starts before Open, so the error is seen whether it is logged on opening or on
        // loading.
        using var log = new LogCapture();
        var library = content.Open();

        // A scene with an error gives null, not an exception, and the same library must then still
        // load the other scene.
        Assert.Null(library.LoadScene("SC Test"));
        Assert.NotNull(library.LoadScene("SC Other"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Sane_values_at_the_edges_of_the_ranges_pass()
    {
        // The raw string begins with an empty line, which supplies the line break between the base
        // project and the added settings.
        using var content = new ContentFixture(ContentFixture.Project + """

            referenceResolution: [16, 16384]
            matchWidthOrHeight: 1
            screenMatchMode: Expand
            physics: { gravity: [0, -1000, 0], fixedTimeStep: 0.001 }
            simulation: { step: 0.1, maxFramesPerDraw: 16, killHeight: -100000 }
            """);
        // Limits are inclusive: 100000, 4096 and 0.001 are the very bounds that the error rows
        // name. A rotation needs a length above 0, not a length of 1. For a Canvas, [0, 0] and -1
        // must pass although they lie outside the 16 to 16384 and the 0 to 1 that the rows quote,
        // so the check has to treat them apart from other values.
        content.Write(Scene, """
            objects:
              - name: A
                position: [100000, -100000, 0]
                scale: 10000
                rotation: [0, 0, 0, 2]
                components:
                  - { type: ContentProbe, weight: 3.4e38 }
                  - { type: LineOfSightArea, resolution: 4096 }
                  - { type: ParticleEmitter, maxParticles: 10000, rateOverTime: 100000, bursts: [{ count: 10000 }] }
                  - { type: BoxCollider, size: [0.001, 10000, 1] }
                  - { type: CapsuleCollider, height: 0, direction: 2 }
                  - { type: Canvas, referenceResolution: [0, 0], matchWidthOrHeight: -1 }
            """);

        Assert.Empty(content.Check());
    }
}

