/*
 * Cuts a failing input down by deleting runs of spans and asking the stillFails callback whether
 * what is left still fails. Text gets a pass over lines and then one over the single bytes of that
 * result; other input gets the byte pass alone. Both passes draw on one count of tries that is not
 * reset, so a second input given to the same instance starts with what the first left over.
 */
namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Shrinks a failing file: deletes chunks, halving their size, while the file still fails the same way;
/// text by lines first, then by bytes. Stops after a budget of tries.
/// </summary>
public sealed class Minimizer
{
    private readonly Func<byte[], bool> stillFails;
    private readonly int maxTries;

    public Minimizer(Func<byte[], bool> stillFails, int maxTries = 400)
    {
        this.stillFails = stillFails;
        this.maxTries = maxTries;
    }

    /// <summary>Tries spent so far.</summary>
    public int Tries { get; private set; }

    private bool Spent => Tries >= maxTries;

    /// <summary>
    /// Takes for granted that input fails: it is never tested whole, and its content comes back
    /// unchanged when no deletion is accepted.
    /// </summary>
    public byte[] Minimize(byte[] input, bool text)
    {
        var bytes = input;
        if (text) bytes = Shrink(bytes, Lines(bytes));
        if (!Spent) bytes = Shrink(bytes, Bytes(bytes));
        return bytes;
    }

    /// <summary>Deletes runs of <paramref name="units"/> (spans of <paramref name="source"/>) while the rest still fails.</summary>
    private byte[] Shrink(byte[] source, List<(int Start, int Length)> units)
    {
        int chunk = Math.Max(1, units.Count / 2);
        while (units.Count > 0 && !Spent)
        {
            bool removed = false;
            // After a deletion the position stays, because the units behind it have slid into its
            // place; after a refusal it steps over the chunk.
            for (int at = 0; at < units.Count && !Spent;)
            {
                int n = Math.Min(chunk, units.Count - at);
                var candidate = new List<(int, int)>(units.Count - n);
                candidate.AddRange(units.Take(at));
                candidate.AddRange(units.Skip(at + n));
                Tries++;
                if (stillFails(Join(source, candidate)))
                {
                    units = candidate;
                    removed = true;
                }
                else at += n;
            }
            // A pass that removed something is followed by another, with the chunk capped at half
            // the units left: 10 units cut to 5 with chunk 5 go on with 2. A pass without success
            // halves the chunk, and at size 1 it ends the search.
            if (!removed && chunk == 1) break;
            chunk = removed ? Math.Max(1, Math.Min(chunk, units.Count / 2)) : Math.Max(1, chunk / 2);
        }
        return Join(source, units);
    }

    /// <summary>
    /// Keeps a newline with the line it ends and adds an unterminated last line, so all spans
    /// joined give back the input.
    /// </summary>
    private static List<(int, int)> Lines(byte[] input)
    {
        var lines = new List<(int, int)>();
        int start = 0;
        for (int i = 0; i < input.Length; i++)
        {
            if (input[i] != '\n') continue;
            lines.Add((start, i + 1 - start));
            start = i + 1;
        }
        if (start < input.Length) lines.Add((start, input.Length - start));
        return lines;
    }

    private static List<(int, int)> Bytes(byte[] input) => [.. Enumerable.Range(0, input.Length).Select(i => (i, 1))];

    private static byte[] Join(byte[] source, List<(int Start, int Length)> units)
    {
        var all = new byte[units.Sum(u => u.Length)];
        int at = 0;
        foreach (var (start, length) in units)
        {
            source.AsSpan(start, length).CopyTo(all.AsSpan(at));
            at += length;
        }
        return all;
    }
}
