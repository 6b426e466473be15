/*
 * Tests the parts of the fuzzer separately, mostly on the shipped content from FuzzRig. Mutator
 * must give the same mutant for the same seed and index, and its operators must really change the
 * files they suit. BinaryFields must find header fields within the file, ProcessRisk must tell
 * which YAML needs a separate process, and Minimizer must cut a failing input down to its cause.
 */
using System.Text;
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>The fuzzer's own parts: mutants made again from their seed and index, every operator at work, the risk estimate, the shrinking.</summary>
public sealed class MutatorTests
{
    [Fact]
    public void A_mutant_made_alone_is_the_one_made_in_a_run()
    {
        // One mutator makes the whole run, so state carried from one index to the next would show
        // up against the mutants made alone below.
        var inRun = new Mutator(FuzzRig.Content);
        var run = Enumerable.Range(0, 200).Select(i => inRun.Mutate(3, i)).ToList();

        foreach (int i in new[] { 0, 1, 57, 123, 199 })
        {
            // Fresh content and a fresh mutator share nothing with the run: seed and index alone
            // must decide the result.
            var alone = new Mutator(new ShippedContent(FuzzRig.ContentRoot)).Mutate(3, i);
            Assert.Equal((run[i].Path, run[i].Operator, run[i].Detail), (alone.Path, alone.Operator, alone.Detail));
            Assert.Equal(run[i].Bytes, alone.Bytes);
        }
        var otherSeed = Enumerable.Range(0, 200).Select(i => inRun.Mutate(4, i)).ToList();
        // Mutants are compared index by index. A few of the 200 may coincide by chance, so fewer
        // than ten equal pairs are allowed instead of none.
        Assert.True(run.Zip(otherSeed).Count(p => p.First.Bytes.AsSpan().SequenceEqual(p.Second.Bytes)) < 10, "another seed makes other mutants");
        Assert.True(run.Select(m => m.Path).Distinct().Count() > 30, "mutants spread over the files");
    }

    public static TheoryData<MutationOperator> Operators => [.. Enum.GetValues<MutationOperator>()];

    [Theory]
    [MemberData(nameof(Operators))]
    public void Each_operator_changes_every_kind_of_file_it_applies_to(MutationOperator op)
    {
        bool textOnly = op is MutationOperator.InsertPunctuation or MutationOperator.DuplicateLine or MutationOperator.DeleteLine
            or MutationOperator.SwapLines or MutationOperator.ExtremeNumber or MutationOperator.RenameKey or MutationOperator.Unicode
            or MutationOperator.DeepNesting or MutationOperator.Alias;
        // Operators in neither group are tried on text and binary kinds alike. A new operator that
        // suits just one sort of file has to be added to its group, or it is tested on kinds it
        // cannot change.
        bool binaryOnly = op is MutationOperator.InsertBytes or MutationOperator.HeaderField;
        var kinds = FuzzRig.Content.Files.Select(f => f.Kind).Distinct()
            .Where(k => !(textOnly && !k.IsText()) && !(binaryOnly && k.IsText())).ToList();
        Assert.NotEmpty(kinds);
        foreach (var kind in kinds)
        {
            // a number to replace is the one thing an operator needs that some kinds lack (fonts.yaml names fonts only)
            if (op == MutationOperator.ExtremeNumber && !FuzzRig.Content.Files.Any(f => f.Kind == kind && f.Bytes.Any(b => char.IsAsciiDigit((char)b)))) continue;
            // Restricted to one kind, so that a success on another kind cannot hide an operator
            // that never works on this one. Mutants that come back under a different operator than
            // the one asked for are filtered out below.
            var mutator = new Mutator(FuzzRig.Content, f => f.Kind == kind, kind.Label());
            // an operator may find nothing in one file (no number in it); over 40 mutants it finds something
            var made = Enumerable.Range(0, 40).Select(i => mutator.Mutate(5, i, op)).Where(m => m.Operator == op).ToList();
            Assert.True(made.Count > 0, $"{op} never applied to a {kind.Label()} file");
            Assert.All(made, m => Assert.False(m.Bytes.AsSpan().SequenceEqual(m.Original.Bytes), $"{op} left {m.Path} as it was"));
        }
    }

    [Fact]
    public void Header_fields_are_found_in_every_shipped_binary_file_and_lie_inside_it()
    {
        // These names are a minimum, and further fields may be found. A binary kind without an
        // entry here makes the lookup throw, so a new one needs its own row.
        var expected = new Dictionary<FileKind, string[]>
        {
            [FileKind.Wav] = ["RIFF size", "'fmt ' chunk size", "channels", "bits per sample", "'data' chunk size"],
            [FileKind.Png] = ["IHDR length", "width", "height", "colour type", "IDAT length", "IEND CRC"],
            [FileKind.Ttf] = ["numTables", "'head' offset", "head.unitsPerEm", "maxp.numGlyphs", "cmap.numTables", "hhea.numberOfHMetrics"],
            [FileKind.Otf] = ["numTables", "'head' offset", "head.unitsPerEm", "maxp.numGlyphs", "cmap.numTables"],
        };
        foreach (var file in FuzzRig.Content.Files.Where(f => !f.Kind.IsText()))
        {
            var fields = BinaryFields.Find(file.Kind, file.Bytes);
            Assert.All(expected[file.Kind], name => Assert.Contains(fields, f => f.Name == name));
            // Checks both ends at once: the offset is not negative and the field ends within the
            // file. In a file of 44 bytes, a field of width 4 passes at offset 40 and fails at 41,
            // where it would end at 45.
            Assert.All(fields, f => Assert.InRange(f.Offset + f.Width, f.Width, file.Bytes.Length));
        }
    }

    /// <summary>
    /// Deep nesting counts whether it comes from brackets, closed or not, from indentation or from
    /// list dashes. An alias inside its own anchor would never end for a reader that follows it.
    /// Laughs(n) is shallow but grows tenfold with each level: its last list unfolds to 1,000
    /// values for 3 levels and to 1,000,000 for 6. A plain alias, or an asterisk within quoted
    /// text, is no risk.
    /// </summary>
    public static TheoryData<string, bool> Risks => new()
    {
        { "objects:\n  - name: A\n    position: [1, 2, 3]\n", false },
        { "objects: " + new string('[', 300) + new string(']', 300) + "\n", true },
        { "objects: " + new string('[', 300) + "\n", true },
        { "a:\n" + string.Concat(Enumerable.Range(1, 450).Select(i => new string(' ', i) + "a:\n")), true },
        { "a:\n" + string.Concat(Enumerable.Repeat("- ", 250)) + "0\n", true },
        { "a: " + string.Concat(Enumerable.Repeat("- ", 250)) + "0\n", false }, // not a list: a text that YAML refuses
        { "objects: &a\n  - name: A\n    children: *a\n", true },
        { "a: &x [0, [1, *x]]\n", true },
        { "a: " + Laughs(6) + "\n", true },
        { "a: " + Laughs(3) + "\n", false },
        { "a: &x [1, 2]\nb: *x\n", false },
        { "terms:\n  a: \"5 * 3 is *not* 8\"\n", false },
        { "a: [1, *b]\n", false }, // an alias to no anchor: the parser's located error
    };

    // anchors that hold ten of the one before: ten to the power of the levels for a reader walking them all
    private static string Laughs(int levels) =>
        "[&l0 [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]" +
        string.Concat(Enumerable.Range(1, levels - 1).Select(l => $", &l{l} [" + string.Join(", ", Enumerable.Repeat($"*l{l - 1}", 10)) + "]")) + "]";

    [Theory]
    [MemberData(nameof(Risks))]
    public void Nesting_past_the_limit_and_aliases_are_checked_in_a_process_of_their_own(string yaml, bool own)
    {
        Assert.Equal(own, ProcessRisk.NeedsOwnProcess(FileKind.Scene, Encoding.UTF8.GetBytes(yaml)));
    }

    [Fact]
    public void No_shipped_file_needs_a_process_of_its_own()
    {
        // Guards against an estimate that is too cautious: if ordinary files were flagged, checks
        // that could run here would each need a process. The path is given so that a failure names
        // the file.
        Assert.All(FuzzRig.Content.Files, f => Assert.False(ProcessRisk.NeedsOwnProcess(f.Kind, f.Bytes), f.Path));
    }

    [Fact]
    public void Shrinking_keeps_only_what_the_failure_needs()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 500; i++) text.Append(i == 321 ? "key: [1, XYZ, 2]\n" : $"line {i}: filler\n");
        var input = Encoding.UTF8.GetBytes(text.ToString());
        // The predicate stands for "still fails": an input fails as long as it contains XYZ, which
        // occurs once, in the line at index 321. The smallest failing input is therefore those
        // three bytes.
        var shrinker = new Minimizer(b => Encoding.UTF8.GetString(b).Contains("XYZ", StringComparison.Ordinal));

        var small = shrinker.Minimize(input, text: true);

        Assert.Equal("XYZ", Encoding.UTF8.GetString(small));
        // With 500 lines, trying them one at a time would already exceed this bound, so the
        // shrinker has to drop larger blocks.
        Assert.True(shrinker.Tries < 400, $"{shrinker.Tries} tries");
    }
}
