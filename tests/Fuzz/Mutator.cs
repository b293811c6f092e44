/*
 * Produces damaged variants of a seed input for the fuzz workers. Mutate copies the seed into a
 * list, applies one to four randomly chosen edits on top of each other and returns a new array, so
 * neither the seed nor the corpus is changed. The choices all come from one Random field, so the
 * same constructor seed and the same calls in the same order give the same outputs.
 */
namespace Korin.Fuzz;

/// <summary>Byte-level mutations of a seed: flips, interesting values, integers, cuts, copies, splices.</summary>
sealed class Mutator(int seed)
{
    readonly Random _r = new(seed);
    static readonly byte[] _interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'[', (byte)',', (byte)'n', (byte)'u'];
    static readonly int[] _ints = [0, 1, -1, 255, 65535, int.MaxValue, int.MinValue, 2_000_000_000, 1 << 16, 1 << 24];

    public byte[] Mutate(byte[] seedBytes, byte[][] corpus)
    {
        var b = new List<byte>(seedBytes);
        int rounds = 1 + _r.Next(4);
        for (int k = 0; k < rounds; k++)
        {
            // An earlier round may have cut everything, or the seed may be empty; without a byte
            // here b[at] would index an empty list.
            if (b.Count == 0) b.Add(_interesting[_r.Next(_interesting.Length)]);
            int at = _r.Next(b.Count);
            switch (_r.Next(9))
            {
                case 0: b[at] ^= (byte)(1 << _r.Next(8)); break;
                case 1: b[at] = _interesting[_r.Next(_interesting.Length)]; break;
                case 2: b[at] = (byte)_r.Next(256); break;
                case 3:
                    int v = _ints[_r.Next(_ints.Length)];
                    // Stops at the end of the list, so with at = Count - 2 only two bytes change
                    // and the length stays the same.
                    for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = (byte)(v >> (8 * (_r.Next(2) == 0 ? i : 3 - i)));
                    break;
                case 4: b.RemoveRange(at, Math.Min(b.Count - at, 1 + _r.Next(16))); break;
                case 5: b.RemoveRange(at, b.Count - at); break;
                case 6:
                    int from = _r.Next(b.Count), len = Math.Min(b.Count - from, 1 + _r.Next(64));
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
                case 7:
                    var other = corpus[_r.Next(corpus.Length)];
                    if (other.Length > 0)
                    {
                        int o = _r.Next(other.Length);
                        b.InsertRange(at, other.Skip(o).Take(1 + _r.Next(64)));
                    }
                    break;
                default: b.Insert(at, _interesting[_r.Next(_interesting.Length)]); break;
            }
        }
        return b.ToArray();
    }
}
