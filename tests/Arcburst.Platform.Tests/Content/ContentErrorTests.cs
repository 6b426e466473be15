/*
 * Feeds deliberately broken YAML to the content check and asserts that the mistake comes back with
 * its file, line, column and a helpful message. Both content theories follow the same path: a
 * fresh ContentFixture is filled with Write, Check returns the errors, and one of them must match
 * the row. Further errors are tolerated, so a row proves that its mistake is found, not that it is
 * the only one. The remaining theory skips the fixture and builds a ContentError by hand to pin
 * how quoted text is printed.
 */
using Arcburst.Platform.Content;

namespace Arcburst.Platform.Tests.Content;

public sealed class ContentErrorTests
{
    private static string Probe(string field) => $"objects:\n  - name: A\n    components:\n      - type: ContentProbe\n        {field}\n";

    /// <summary>
    /// An unknown key is located at the key, a bad value at the value, and a bad list entry at the
    /// entry itself: in "mask: [Ground, Lava]" the bracket is at column 15 and 'Lava' at 24. An
    /// object without a name has no such spot, so it is located where its mapping starts.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        // scene text, expected "line:column", expected message fragment
        { Probe("cuont: 3"), "5:9", "unknown field 'cuont' on ContentProbe; did you mean 'count'?" },
        { Probe("count: three"), "5:16", "expected a whole number, found 'three'" },
        { Probe("weight: [1]"), "5:17", "expected a number, found a list of 1" },
        { Probe("flag: yes"), "5:15", "expected true or false" },
        { Probe("offset: [1, 2]"), "5:17", "expected [x, y, z]" },
        { Probe("mode: Furious"), "5:15", "expected one of Calm, Angry" },
        { Probe("mask: [Ground, Lava]"), "5:24", "unknown layer 'Lava'" },
        { Probe("tint: red"), "5:15", "expected a colour" },
        { Probe("other: { ref: Nowhere }"), "5:16", "no object 'Nowhere' in this file" },
        { Probe("peer: { ref: A/Missing }"), "5:15", "no object 'A/Missing'" },
        { Probe("spawn: { template: Ghost }"), "5:16", "unknown template 'Ghost'" },
        { Probe("asset: { asset: Nothing }"), "5:16", "unknown asset 'Nothing'" },
        { Probe("onDone: [ { target: A, component: ContentProbe, method: Jump } ]"), "5:65", "ContentProbe has no public method 'Jump'" },
        { Probe("onDone: [ { target: A, component: ContentProbe, method: Count } ]"), "5:65", "ContentProbe.Count takes an argument" },
        { Probe("onDone: [ { target: A, component: ContentProbe, method: Count, arg: many } ]"), "5:77", "does not fit ContentProbe.Count" },
        { Probe("onDone: [ { target: B, component: ContentProbe, method: Ping } ]"), "5:29", "no object 'B'" },
        { "objects:\n  - name: A\n    components:\n      - type: Nope\n", "4:15", "unknown component type 'Nope'" },
        { "objects:\n  - name: A\n    components:\n      - type: ContentProb\n", "4:15", "did you mean 'ContentProbe'?" },
        { "objects:\n  - name: A\n    postion: [0, 0, 0]\n", "3:5", "unknown object key 'postion'; did you mean 'position'?" },
        { "objects:\n  - name: A\n    layer: Lava\n", "3:12", "unknown layer 'Lava'" },
        { "objects:\n  - tag: Enemy\n", "2:5", "an object needs a name" },
        { "objects:\n  - { template: ../scenes/SC Test }\n", "2:17", "unknown template '../scenes/SC Test'" },
        { "objects:\n  - name: A\n    set: { ContentProbe: { count: 1 } }\n", "3:10", "this object has no template" },
        { "objects:\n  - name: A\n  - name: [\n", "4:1", "not valid YAML" },
        { "objects: 3\n", "1:10", "expected a list of objects" },
        { "things: []\n", "1:1", "unknown key 'things'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Each_mistake_names_its_file_line_column_and_what_was_expected(string scene, string where, string message)
    {
        using var content = new ContentFixture();
        content.Write("scenes/SC Test.yaml", scene);

        var errors = content.Check();

        // Combined from separate parts so that the path has the platform's own separators, as the
        // printed error does.
        var expectedFile = Path.Combine(content.Root, "scenes", "SC Test.yaml");
        // The ": " after the position closes the prefix, so an expected column of 1 cannot be met
        // by an error at column 15.
        Assert.True(errors.Any(e => e.ToString().StartsWith($"{expectedFile}:{where}: ", StringComparison.Ordinal) && e.Message.Contains(message)),
            "errors found:\n" + string.Join("\n", errors));
    }

    // built in code and not listed ahead: an attribute or a serialised row cannot carry a lone surrogate
    public static TheoryData<string, string> QuotedTexts => new()
    {
        { "plain text", "plain text" },
        { "two\r\nlines", "two\\r\\nlines" },
        { "bell\u0007 and next line\u0085", "bell\\u0007 and next line\\u0085" },
        { "turned \u202eback", "turned \\u202eback" },
        { "lone \ud800 half", "lone \\ud800 half" },
        { "a pair \ud83d\ude00 stays", "a pair \ud83d\ude00 stays" },
        { "عربي", "عربي" },
    };

    [Theory]
    [MemberData(nameof(QuotedTexts), DisableDiscoveryEnumeration = true)]
    public void Quoted_text_is_escaped_onto_one_line(string text, string escaped)
    {
        var error = new ContentError("f.yaml", 1, 2, $"unknown key '{text}'");
        Assert.Equal($"f.yaml:1:2: unknown key '{escaped}'", error.ToString());
    }

    /// <summary>
    /// Here the third value holds the file as well as the position. A template that contains itself
    /// is located at the name in the inner reference (4:19), and a missing start scene at 1:1, not
    /// at its value in column 13.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenOtherFiles => new()
    {
        { "project.yaml", "startScene: SC Test\nlayers:\n  40: Deep\n", "project.yaml:3:3", "expected a layer number from 0 to 31" },
        { "project.yaml", "startScene: SC Nowhere\n", "project.yaml:1:1", "the start scene 'SC Nowhere' does not exist" },
        { "templates/Thing.yaml", "object:\n  name: Thing\n  children:\n    - { template: Thing }\n", "templates/Thing.yaml:4:19", "template 'Thing' contains itself" },
        { "data/Cat.yaml", "type: ProbeAsset\ntitel: x\n", "data/Cat.yaml:2:1", "unknown field 'titel' on ProbeAsset; did you mean 'title'?" },
        { "data/Cat.yaml", "type: Unknown\n", "data/Cat.yaml:1:7", "unknown asset type 'Unknown'" },
    };

    [Theory]
    [MemberData(nameof(BrokenOtherFiles))]
    public void Project_templates_and_assets_are_checked_too(string file, string text, string where, string message)
    {
        using var content = new ContentFixture();
        // The first project row names SC Test as its start scene, so the scene has to exist for
        // the layer number to be the mistake under test.
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n");
        content.Write(file, text);

        var errors = content.Check();

        Assert.True(errors.Any(e => e.ToString().StartsWith(Path.Combine(content.Root, where) + ":", StringComparison.Ordinal) && e.Message.Contains(message)),
            "errors found:\n" + string.Join("\n", errors));
    }
}
