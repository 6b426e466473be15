using System.Text;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Makes mutant <c>i</c> of seed <c>s</c>: picks one file of its set and one operator from the seed and
/// index alone, so any mutant can be made again by itself.
/// </summary>
public sealed partial class Mutator
{
    public const string AllFilesName = "all content files";

    private static readonly MutationOperator[] TextOperators =
    [
        MutationOperator.ByteFlip, MutationOperator.Delete, MutationOperator.InsertPunctuation, MutationOperator.DuplicateLine,
        MutationOperator.DeleteLine, MutationOperator.SwapLines, MutationOperator.Truncate, MutationOperator.ExtremeNumber,
        MutationOperator.RenameKey, MutationOperator.Splice, MutationOperator.Unicode, MutationOperator.DeepNesting,
        MutationOperator.Alias, MutationOperator.Havoc,
    ];

    // header fields twice: a random byte of a 700 kB font rarely lands in a size or a count
    private static readonly MutationOperator[] BinaryOperators =
    [
        MutationOperator.ByteFlip, MutationOperator.Delete, MutationOperator.InsertBytes, MutationOperator.Truncate,
        MutationOperator.Splice, MutationOperator.HeaderField, MutationOperator.HeaderField, MutationOperator.Havoc,
    ];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ShippedContent content;
    private readonly ShippedFile[] candidates;
    private readonly ShippedFile[] textFiles;
    private readonly ShippedFile[] binaryFiles;

    /// <summary>Names the set of files mutants are drawn from, for reproductions.</summary>
    public string FilesName { get; }

    public IReadOnlyList<ShippedFile> Candidates => candidates;

    /// <param name="filter">The files mutants may replace; every shipped file when null.</param>
    /// <param name="filesName">What the filter selects, for reproductions.</param>
    public Mutator(ShippedContent content, Func<ShippedFile, bool>? filter = null, string filesName = AllFilesName)
    {
        this.content = content;
        candidates = content.Files.Where(f => filter?.Invoke(f) ?? true).ToArray();
        if (candidates.Length == 0) throw new ArgumentException("no content file matches the filter", nameof(filter));
        textFiles = content.Files.Where(f => f.Kind.IsText()).ToArray();
        binaryFiles = content.Files.Where(f => !f.Kind.IsText()).ToArray();
        FilesName = filesName;
    }

    public Mutant Mutate(long seed, long index) => Mutate(seed, index, null);

    /// <summary>Mutant <paramref name="index"/> of <paramref name="seed"/> made with one operator (when it applies to the file the seed picks).</summary>
    public Mutant Mutate(long seed, long index, MutationOperator? only)
    {
        var rng = new FuzzRandom(seed, index);
        var file = rng.Pick(candidates);
        var operators = file.Kind.IsText() ? TextOperators : BinaryOperators;
        int first = rng.Below(operators.Length);
        // an operator that finds nothing to change (no number in the file) hands over to the next one;
        // the mutant names the operator that made it
        var order = Enumerable.Range(0, operators.Length).Select(k => operators[(first + k) % operators.Length]);
        if (only is { } forced) order = order.Where(op => op == forced).Take(1).Concat(order.Where(op => op != forced));
        foreach (var op in order)
        {
            if (Apply(op, file, file.Bytes, rng) is { } done && !done.Bytes.AsSpan().SequenceEqual(file.Bytes))
                return new Mutant(seed, index, file, op, done.Detail, done.Bytes);
        }
        // only an empty file gets here
        return new Mutant(seed, index, file, MutationOperator.InsertBytes, "one byte into an empty file", [(byte)'[']);
    }

    private Change? Apply(MutationOperator op, ShippedFile file, byte[] input, FuzzRandom rng)
    {
        bool text = file.Kind.IsText();
        return op switch
        {
            MutationOperator.ByteFlip => ByteFlip(input, rng, text),
            MutationOperator.Delete => DeleteBytes(input, rng),
            MutationOperator.InsertBytes => InsertBytes(input, rng),
            MutationOperator.Truncate => Truncate(input, rng, text),
            MutationOperator.Splice => text ? SpliceText(file, input, rng) : SpliceBinary(file, input, rng),
            MutationOperator.HeaderField => CorruptField(file.Kind, input, rng),
            MutationOperator.InsertPunctuation => OnText(input, s => InsertPunctuation(s, rng)),
            MutationOperator.DuplicateLine => OnText(input, s => DuplicateLine(s, rng)),
            MutationOperator.DeleteLine => OnText(input, s => DeleteLine(s, rng)),
            MutationOperator.SwapLines => OnText(input, s => SwapLines(s, rng)),
            MutationOperator.ExtremeNumber => OnText(input, s => ExtremeNumber(s, rng)),
            MutationOperator.RenameKey => OnText(input, s => RenameKey(s, rng)),
            MutationOperator.Unicode => Unicode(input, rng),
            MutationOperator.DeepNesting => OnText(input, s => DeepNesting(s, rng)),
            MutationOperator.Alias => OnText(input, s => Alias(s, rng)),
            MutationOperator.Havoc => Havoc(file, input, rng),
            _ => null,
        };
    }

    private Change? Havoc(ShippedFile file, byte[] input, FuzzRandom rng)
    {
        var operators = file.Kind.IsText() ? TextOperators : BinaryOperators;
        int steps = rng.Between(2, 4);
        var bytes = input;
        var details = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            var op = operators[rng.Below(operators.Length - 1)]; // never Havoc itself, the last entry
            if (Apply(op, file, bytes, rng) is not { } step) continue;
            bytes = step.Bytes;
            details.Add($"{op}: {step.Detail}");
        }
        return details.Count == 0 ? null : new Change(bytes, string.Join("; ", details));
    }

    private static Change? OnText(byte[] input, Func<string, (string Text, string Detail)?> edit)
    {
        var result = edit(Utf8.GetString(input));
        return result is { } r ? new Change(Utf8.GetBytes(r.Text), r.Detail) : null;
    }

    private readonly record struct Change(byte[] Bytes, string Detail);
}
