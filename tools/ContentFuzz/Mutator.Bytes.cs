/*
 * Damages a file as raw bytes by flipping a bit, cutting, inserting, truncating or splicing in
 * part of a shipped file. The methods draw a place and a length from rng, build a new array and
 * return it in a Change with a detail text, or null where there are no bytes to work on. The input
 * array is never written to, so a caller can go on using it. Mutants are reported by seed and
 * index, so adding or reordering draws changes what an earlier report recreates.
 */
namespace Arcburst.Tools.ContentFuzz;

public sealed partial class Mutator
{
    private static readonly int[] SpanLengths = [1, 1, 2, 3, 4, 8, 16, 64, 256, 4096];

    // a binary file's sizes and counts sit in its first bytes; half the byte edits aim there
    private static int Offset(byte[] input, FuzzRandom rng, bool text, int slack = 0)
    {
        // A slack of 1 adds the position after the last byte, which an insertion may use but an
        // edit of an existing byte may not.
        int length = input.Length + slack;
        if (!text && rng.Chance(50)) return rng.Below(Math.Min(length, 64));
        return rng.Below(length);
    }

    private static Change? ByteFlip(byte[] input, FuzzRandom rng, bool text)
    {
        if (input.Length == 0) return null;
        var bytes = (byte[])input.Clone();
        int at = Offset(input, rng, text);
        int bit = rng.Below(8);
        bytes[at] ^= (byte)(1 << bit);
        return new Change(bytes, $"bit {bit} of byte {at}");
    }

    private static Change? DeleteBytes(byte[] input, FuzzRandom rng)
    {
        if (input.Length == 0) return null;
        int at = rng.Below(input.Length);
        // Clipped at the end of the file: 16 bytes drawn at 98 of 100 become 2. At least one byte
        // always goes.
        int count = Math.Min(rng.Pick(SpanLengths), input.Length - at);
        return new Change([.. input.AsSpan(0, at), .. input.AsSpan(at + count)], $"{count} bytes at {at}");
    }

    private static Change? InsertBytes(byte[] input, FuzzRandom rng)
    {
        int at = Offset(input, rng, text: false, slack: 1);
        int count = rng.Pick(SpanLengths);
        var inserted = new byte[count];
        int fill = rng.Below(3);
        // The kind of fill is drawn once for the whole run; random bytes are then drawn one by
        // one.
        for (int i = 0; i < count; i++) inserted[i] = fill switch { 0 => 0x00, 1 => 0xFF, _ => (byte)rng.Next() };
        string what = fill switch { 0 => "zero", 1 => "0xFF", _ => "random" };
        return new Change([.. input.AsSpan(0, at), .. inserted, .. input.AsSpan(at)], $"{count} {what} bytes at {at}");
    }

    private static Change? Truncate(byte[] input, FuzzRandom rng, bool text)
    {
        if (input.Length == 0) return null;
        int keep = Offset(input, rng, text);
        if (text && rng.Chance(50))
        {
            // at a line end, as a save cut short by a full disk leaves it
            int newline = Array.IndexOf(input, (byte)'\n', keep);
            if (newline >= 0) keep = newline + 1;
        }
        // The newline found may be the file's last byte, which would keep everything; this makes
        // sure that at least one byte is lost.
        if (keep >= input.Length) keep = input.Length - 1;
        return new Change(input[..keep], $"to {keep} of {input.Length} bytes");
    }

    private Change? SpliceBinary(ShippedFile file, byte[] input, FuzzRandom rng)
    {
        var same = binaryFiles.Where(f => f.Kind == file.Kind).ToArray();
        var donor = rng.Chance(70) && same.Length > 0 ? rng.Pick(same) : rng.Pick(content.Files);
        if (donor.Bytes.Length == 0) return null;
        int count = Math.Min(rng.Pick(SpanLengths), donor.Bytes.Length);
        // The + 1 lets the piece end exactly at the donor's last byte, and gives 0 when the piece
        // is the whole donor.
        int from = rng.Below(donor.Bytes.Length - count + 1);
        int at = Offset(input, rng, text: false, slack: 1);
        var piece = donor.Bytes.AsSpan(from, count);
        if (rng.Chance(50))
            return new Change([.. input.AsSpan(0, at), .. piece, .. input.AsSpan(at)], $"{count} bytes of {donor.Path} from {from} inserted at {at}");
        var bytes = (byte[])input.Clone();
        // Overwriting stops at the end of the file, so this branch keeps the length where the
        // insertion above grows it.
        int n = Math.Min(count, bytes.Length - at);
        piece[..n].CopyTo(bytes.AsSpan(at));
        return new Change(bytes, $"{n} bytes of {donor.Path} from {from} written over {at}");
    }
}
