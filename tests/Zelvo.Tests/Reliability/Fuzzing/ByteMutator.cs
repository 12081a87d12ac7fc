/*
 * Turns a valid sample into a damaged one by applying a few random edits to a copy. Every choice
 * is drawn from the Random passed in, so the same seed, sample and splice list give the same
 * bytes. Adding, removing or reordering draws changes what existing seeds produce.
 */
namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Format-blind mutations of valid samples: bit flips, cuts, insertions, byte runs and splices of two samples.</summary>
public static class ByteMutator
{
    /// <summary>
    /// Fragments inserted whole by the insertion step. Inserting copies their bytes, so these
    /// shared arrays stay unchanged.
    /// </summary>
    private static readonly byte[][] Interesting =
    [
        [0x00], [0xFF], [0x7F], [0x80], [0xFF, 0xFF, 0xFF, 0x7F], [0x00, 0x00, 0x00, 0x80], [0xFF, 0xFF, 0xFF, 0xFF],
        "\""u8.ToArray(), "{"u8.ToArray(), "["u8.ToArray(), "\\u0000"u8.ToArray(), "../"u8.ToArray(), [0xEF, 0xBB, 0xBF], [0xC3],
    ];

    /// <summary>A mutated copy of <paramref name="sample"/>; <paramref name="others"/> feed the splices.</summary>
    public static byte[] Mutate(Random random, byte[] sample, IReadOnlyList<byte[]> others)
    {
        var data = new List<byte>(sample);
        // Half of the time this gives 1 or 2 steps and otherwise 1 to 8, so lightly damaged inputs
        // that get deep into a reader stay common.
        var steps = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (var step = 0; step < steps; step++)
        {
            // When a guard fails, the draw falls to the default branch, which appends a byte.
            // Emptied data can therefore grow again, and the guarded branches never index into an
            // empty list.
            switch (random.Next(7))
            {
                case 0 when data.Count > 0:
                    // A bit is picked over the whole data and split into byte and mask: bit 13 is
                    // byte 1 with mask 1 << 5.
                    var bit = random.Next(data.Count * 8);
                    data[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 1 when data.Count > 0:
                    // The new length is below Count, so at least one byte goes and the result may
                    // be empty.
                    var keep = random.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                case 2:
                    var insert = Interesting[random.Next(Interesting.Length)];
                    data.InsertRange(random.Next(data.Count + 1), insert);
                    break;
                case 3 when data.Count > 0:
                    var at = random.Next(data.Count);
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.RemoveRange(at, length);
                    break;
                case 4 when data.Count > 0:
                    var value = (byte)random.Next(256);
                    var from = random.Next(data.Count);
                    var run = Math.Min(data.Count - from, 1 + random.Next(16));
                    for (var i = 0; i < run; i++)
                    {
                        data[from + i] = value;
                    }

                    break;
                case 5 when others.Count > 0:
                    var other = others[random.Next(others.Count)];
                    // The +1 on both cuts allows the extremes: keeping all or none of the data,
                    // and taking all or none of the other sample.
                    var cut = random.Next(data.Count + 1);
                    var otherCut = random.Next(other.Length + 1);
                    data.RemoveRange(cut, data.Count - cut);
                    data.AddRange(other.AsSpan(otherCut).ToArray());
                    break;
                case 6 when data.Count > 1:
                    // Repeat a chunk: lengths and counts that no longer agree with the data.
                    var start = random.Next(data.Count);
                    // GetRange makes a copy, so the chunk can go back into the same list, even
                    // inside its own range.
                    var chunk = data.GetRange(start, Math.Min(data.Count - start, 1 + random.Next(256)));
                    data.InsertRange(random.Next(data.Count + 1), chunk);
                    break;
                default:
                    data.Add((byte)random.Next(256));
                    break;
            }
        }

        return [.. data];
    }
}
