/*
 * Checks that edits to a scene's YAML change only the characters they must, keeping comments,
 * layout and line ends. The Edits table pairs each edit with the text it should replace, and two
 * theories run it over the same Fixture, once as written and once with CRLF line ends. The
 * remaining tests cover reading values back, refusing files the writer cannot follow, and quoting
 * names. SceneText's edit methods return new text, so a result must be parsed again before it can
 * be queried.
 */
using System.Numerics;
using Arcburst.Platform.Editing;

namespace Arcburst.Platform.Tests.Editing;

public class SceneTextTests
{
    /// <summary>
    /// Holds one of each shape the edits need: flow and block objects, comments on their own line
    /// and after a value, objects without a position, one without children and one with a single
    /// child. Changing it can break rows of Edits and the index paths used below.
    /// </summary>
    private const string Fixture = """
        # a small scene: comments, flow and block objects
        objects:
          - name: Camera
            position: [0, 10, -8]
            rotation: [50, 0, 0]   # looking down
          - name: Props
            children:
              # crates first
              - { template: Crate, name: Crate 1, position: [1, 0.5, 2] }
              - { template: Crate, name: Crate 2, position: [2, 0.5, 2], rotation: [0, 15, 0] }
          - name: Empty
          - name: Solo
            children:
              - name: Only
          - name: Sun
            rotation: [50, 35, 0]

        """;

    /// <summary>
    /// Each row holds a label, the edit, the text it replaces and the replacement. New text follows
    /// its surroundings: beside flow siblings it is one flow line, among block objects it is a
    /// block. A zero rotation is left out of a new placement, and a missing key is added without
    /// touching the others. For Sun, which has no position, a line goes in directly under its name.
    /// </summary>
    public static TheoryData<string, Func<SceneText, string>, string, string> Edits => new()
    {
        { "a moved number of a flow object", t => t.WithPosition(t.FindByName("Crate 1")!, new Vector3(1.3f, 0.5f, 2)),
            "position: [1, 0.5, 2] }", "position: [1.3, 0.5, 2] }" },
        { "two moved numbers of a block object", t => t.WithPosition(t.FindByName("Camera")!, new Vector3(0.5f, 10, -7.9f)),
            "position: [0, 10, -8]", "position: [0.5, 10, -7.9]" },
        { "a turn keeps the comment after it", t => t.WithRotation(t.FindByName("Camera")!, new Vector3(50, 15, 0)),
            "rotation: [50, 0, 0]   # looking down", "rotation: [50, 15, 0]   # looking down" },
        { "a position the block object left out", t => t.WithPosition(t.FindByName("Sun")!, new Vector3(1, 2, 3)),
            "  - name: Sun\n", "  - name: Sun\n    position: [1, 2, 3]\n" },
        { "a rotation the flow object left out", t => t.WithRotation(t.FindByName("Crate 1")!, new Vector3(0, -15, 0)),
            "position: [1, 0.5, 2] }", "position: [1, 0.5, 2], rotation: [0, -15, 0] }" },
        { "a removed flow object", t => t.WithoutObject(t.FindByName("Crate 1")!),
            "      - { template: Crate, name: Crate 1, position: [1, 0.5, 2] }\n", "" },
        { "a removed block object with its comment", t => t.WithoutObject(t.FindByName("Camera")!),
            "  - name: Camera\n    position: [0, 10, -8]\n    rotation: [50, 0, 0]   # looking down\n", "" },
        { "a removed block object with children", t => t.WithoutObject(t.FindByName("Props")!),
            "  - name: Props\n    children:\n      # crates first\n      - { template: Crate, name: Crate 1, position: [1, 0.5, 2] }\n      - { template: Crate, name: Crate 2, position: [2, 0.5, 2], rotation: [0, 15, 0] }\n", "" },
        { "a removed only child takes its children key", t => t.WithoutObject(t.FindByName("Only")!),
            "  - name: Solo\n    children:\n      - name: Only\n", "  - name: Solo\n" },
        { "a new placement beside its kind is a flow line", t => t.WithTemplate("Crate", "Crate 3", new Vector3(3, 0.5f, 2), Vector3.Zero, t.FindByName("Crate 2")),
            "rotation: [0, 15, 0] }\n", "rotation: [0, 15, 0] }\n      - { template: Crate, name: Crate 3, position: [3, 0.5, 2] }\n" },
        { "a first child opens a children key", t => t.WithTemplate("Barrel", "Barrel 1", new Vector3(0, 0.6f, 1), new Vector3(0, 90, 0), null, t.FindByName("Empty")),
            "  - name: Empty\n", "  - name: Empty\n    children:\n      - { template: Barrel, name: Barrel 1, position: [0, 0.6, 1], rotation: [0, 90, 0] }\n" },
        { "a new root among block objects is a block", t => t.WithTemplate("Barrel", "Barrel: big", new Vector3(0, 0.6f, 1), Vector3.Zero, null),
            "    rotation: [50, 35, 0]\n", "    rotation: [50, 35, 0]\n  - template: Barrel\n    name: \"Barrel: big\"\n    position: [0, 0.6, 1]\n" },
        { "a duplicated flow object follows it", t => t.WithDuplicate(t.FindByName("Crate 1")!, "Crate 1 2", new Vector3(1.5f, 0.5f, 2)),
            "      - { template: Crate, name: Crate 1, position: [1, 0.5, 2] }\n",
            "      - { template: Crate, name: Crate 1, position: [1, 0.5, 2] }\n      - { template: Crate, name: Crate 1 2, position: [1.5, 0.5, 2] }\n" },
        { "a duplicated block object copies its lines and comments", t => t.WithDuplicate(t.FindByName("Camera")!, "Camera 2", new Vector3(0, 10, -8)),
            "    rotation: [50, 0, 0]   # looking down\n", "    rotation: [50, 0, 0]   # looking down\n  - name: Camera 2\n    position: [0, 10, -8]\n    rotation: [50, 0, 0]   # looking down\n" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_changes_only_its_own_text(string what, Func<SceneText, string> edit, string before, string after)
    {
        // The old text must occur exactly once: Replace changes every match, so a second one would
        // make the expected text wrong, and none would leave it unedited.
        Assert.Single(AllIndexes(Fixture, before));
        string expected = Fixture.Replace(before, after, StringComparison.Ordinal);
        string written = edit(SceneText.Parse(Fixture));
        // Compares the whole file, so a stray change anywhere fails, and prints the label with the
        // written text.
        Assert.True(expected == written, $"{what}:\n{written}");
        // what was written reads back
        SceneText.Parse(written);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Line_ends_of_the_file_are_kept(string what, Func<SceneText, string> edit, string before, string after)
    {
        string crlf = Fixture.Replace("\n", "\r\n", StringComparison.Ordinal);
        // The row's texts are converted as well, so lines the edit adds must also end in CRLF; a
        // single bare line feed in them fails the test.
        string expected = crlf.Replace(before.Replace("\n", "\r\n", StringComparison.Ordinal), after.Replace("\n", "\r\n", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(expected == edit(SceneText.Parse(crlf)), what);
    }

    [Fact]
    public void Values_read_back_as_written()
    {
        var text = SceneText.Parse(Fixture);
        var crate = text.FindByName("Crate 2")!;
        Assert.Equal(("Crate", new Vector3(2, 0.5f, 2), new Vector3(0, 15, 0)), (crate.Template, crate.Position, crate.Rotation));
        // Positions counted from zero at each level: the second root, Props, then its second
        // child.
        Assert.Equal([1, 1], crate.IndexPath);
        Assert.Same(crate, text.Find([1, 1]));
        // A position left out is told apart from one written as zeros.
        Assert.False(text.FindByName("Sun")!.HasPosition);
        var moved = SceneText.Parse(text.WithPosition(crate, new Vector3(-0.1f, 0.5f, 2.7f)));
        // Exact equality, so -0.1 and 2.7 must be written with digits that parse back to the same
        // floats.
        Assert.Equal(new Vector3(-0.1f, 0.5f, 2.7f), moved.Find([1, 1])!.Position);
    }

    /// <summary>
    /// Not all of these are broken YAML: the first two are valid but put objects in a flow list,
    /// which is refused at its opening bracket, as in column 10 of the first. The unclosed brace is
    /// reported at 3:1, where the text ends.
    /// </summary>
    [Theory]
    [InlineData("objects: [ { name: A } ]", 1, 10)]
    [InlineData("objects:\n  - name: A\n    children: [ { name: B } ]\n", 3, 15)]
    [InlineData("objects:\n  - just a word\n", 2, 5)]
    [InlineData("scene: nothing\n", 1, 1)]
    [InlineData("objects:\n  - { name: A\n", 3, 1)]
    public void A_file_the_writer_cannot_follow_is_refused_at_its_place(string yaml, int line, int column)
    {
        var e = Assert.Throws<SceneTextException>(() => SceneText.Parse(yaml));
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    [Fact]
    public void The_last_object_of_a_scene_is_not_removed()
    {
        var text = SceneText.Parse("objects:\n  - name: A\n");
        // Unlike an only child, whose children key goes with it, the only root cannot be removed.
        Assert.Throws<SceneTextException>(() => text.WithoutObject(text.Roots[0]));
    }

    /// <summary>
    /// Unquoted, 12 would read as a number, true as a boolean, a leading dash as a list item and a
    /// colon with a space as a mapping. Quotes inside a quoted name are escaped.
    /// </summary>
    [Theory]
    [InlineData("Crate 3", "Crate 3")]
    [InlineData("Crate: big", "\"Crate: big\"")]
    [InlineData("12", "\"12\"")]
    [InlineData("true", "\"true\"")]
    [InlineData("- dash", "\"- dash\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    public void Names_are_quoted_only_when_they_would_read_as_something_else(string name, string written) =>
        Assert.Equal(written, SceneText.Scalar(name));

    private static List<int> AllIndexes(string text, string part)
    {
        var found = new List<int>();
        // Moves on by one character and not by the match's length, so overlapping matches count
        // too: "aa" in "aaa" is found at 0 and 1. No match gives an empty list.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) found.Add(i);
        return found;
    }
}
