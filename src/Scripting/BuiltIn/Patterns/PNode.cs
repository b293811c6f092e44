using System.Runtime.CompilerServices;

namespace Scripting.BuiltIn.Patterns;

internal enum PTag : byte
{
    Char, Str, Set, Any, True, False, Seq, Choice, Rep, Not, And, Behind,
    OpenCall, Call, Rule, Grammar, Capture, RunTime,
}

internal enum CapKind : byte
{
    Close, Simple, Position, Const, Arg, Backref, Fold, Group, Subst, Table, String, Num, Query, Function, RunTime, Values,
}

/// <summary>
/// A node of a pattern tree. Trees are immutable once a pattern is built and are shared between patterns;
/// constants (capture values, functions, group names) live in the pattern's Lua-side table under <see cref="Key"/>.
/// </summary>
internal sealed class PNode
{
    public readonly PTag Tag;
    public PNode? A, B;
    public byte Ch;
    public byte[]? Bytes;      // Str: the literal; Capture String: the replacement text
    public ulong[]? Set;       // Set: 256 bits
    public int N;              // Any: count; Behind: length; Capture: Cc value count, Carg index, /n index; Rule: index
    public CapKind Cap;
    public int Key;            // constant id (0 = none)
    public object? Name;       // OpenCall, Rule: the rule's name
    public bool Open;          // holds an unbound rule reference
    public bool Nullable;      // Rule: may match the empty string (set when the grammar is verified)
    public PNode[]? Rules;     // Grammar
    public Program? Compiled;  // cached code, built on the first match

    public PNode(PTag tag) => Tag = tag;

    public static readonly PNode True = new(PTag.True);
    public static readonly PNode False = new(PTag.False);
    public static readonly ulong[] FullSet = [ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue];

    public static PNode Char(byte c) => new(PTag.Char) { Ch = c };

    public static PNode Literal(ReadOnlySpan<byte> s) => s.Length switch
    {
        0 => True,
        1 => Char(s[0]),
        _ => new PNode(PTag.Str) { Bytes = s.ToArray() },
    };

    public static PNode Any(int n) => n == 0 ? True : n == 1 ? SetOf(FullSet) : new PNode(PTag.Any) { N = n };

    public static PNode SetOf(ulong[] bits)
    {
        int count = 0, last = -1;
        for (int i = 0; i < 4; i++) count += System.Numerics.BitOperations.PopCount(bits[i]);
        if (count == 0) return False;
        if (count == 1)
            for (int c = 0; c < 256; c++)
                if (InSet(bits, c)) last = c;
        return count == 1 ? Char((byte)last) : new PNode(PTag.Set) { Set = bits };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InSet(ulong[] bits, int c) => (bits[c >> 6] & (1UL << (c & 63))) != 0;

    /// <summary>The node as a set of single bytes, when it is one (a byte, a set or any one byte).</summary>
    public ulong[]? AsSet()
    {
        switch (Tag)
        {
            case PTag.Set: return Set;
            case PTag.Char:
                var s = new ulong[4];
                s[Ch >> 6] |= 1UL << (Ch & 63);
                return s;
            case PTag.False: return new ulong[4];
            default: return null;
        }
    }

    public static PNode Seq(PNode a, PNode b)
    {
        if (a.Tag == PTag.False || b.Tag == PTag.True) return a;
        if (a.Tag == PTag.True) return b;
        return new PNode(PTag.Seq) { A = a, B = b, Open = a.Open || b.Open };
    }

    public static PNode Choice(PNode a, PNode b)
    {
        var sa = a.AsSet();
        var sb = sa == null ? null : b.AsSet();
        if (sa != null && sb != null)
            return SetOf([sa[0] | sb[0], sa[1] | sb[1], sa[2] | sb[2], sa[3] | sb[3]]);
        if (a.Tag == PTag.False) return b;
        if (b.Tag == PTag.False) return a;
        return new PNode(PTag.Choice) { A = a, B = b, Open = a.Open || b.Open };
    }

    public static PNode Not(PNode a) => a.Tag switch
    {
        PTag.True => False,
        PTag.False => True,
        _ => new PNode(PTag.Not) { A = a, Open = a.Open },
    };

    /// <summary><paramref name="a"/> minus <paramref name="b"/>: what matches a where b does not match.</summary>
    public static PNode Diff(PNode a, PNode b)
    {
        var sa = a.AsSet();
        var sb = sa == null ? null : b.AsSet();
        if (sa != null && sb != null)
            return SetOf([sa[0] & ~sb[0], sa[1] & ~sb[1], sa[2] & ~sb[2], sa[3] & ~sb[3]]);
        return Seq(Not(b), a);
    }

    public static PNode And(PNode a) => new(PTag.And) { A = a, Open = a.Open };

    public static PNode Rep(PNode a) => new(PTag.Rep) { A = a, Open = a.Open };

    public static PNode Capture(CapKind kind, PNode sub, int key = 0, int n = 0)
        => new(PTag.Capture) { Cap = kind, A = sub, Key = key, N = n, Open = sub.Open };

    public static PNode RunTime(PNode sub, int key) => new(PTag.RunTime) { A = sub, Key = key, Open = sub.Open };

    public static PNode OpenCall(object name) => new(PTag.OpenCall) { Name = name, Open = true };

    public PNode Copy() => (PNode)MemberwiseClone();

    public static string RuleName(object? name) => name switch
    {
        string s => s,
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };
}
