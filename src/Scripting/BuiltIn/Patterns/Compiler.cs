/*
 * Flattens a pattern tree into an instruction array with side tables of byte sets and literal
 * strings. Compile rejects a tree with unresolved rule references, then walks it recursively with
 * Gen, which appends to shared lists, so an instruction's address is its list index. Forward jumps
 * are emitted without a target and filled in by PatchTo once the address is known, while rule
 * calls wait until the whole tree is generated. The finished Program is stored on the root node,
 * so a later Compile of that node returns it directly.
 */
using System.Runtime.CompilerServices;

namespace Scripting.BuiltIn.Patterns;

/// <summary>
/// TestSet, Choice, Commit, PartialCommit, BackCommit, Jmp and Call take a code address in Arg, so
/// each one emitted must have its target set before the Program is built.
/// </summary>
internal enum Op : byte
{
    Char, Str, Set, Span, Any, TestSet, Behind,
    Choice, Commit, PartialCommit, BackCommit, Jmp, Call, Ret, Fail, FailTwice, End,
    OpenCap, CloseCap, FullCap, CloseRunTime,
}

/// <summary>
/// One instruction. <see cref="Arg"/> is a jump target, a set or string index, a byte count or a capture length;
/// captures also carry their kind, constant id and count.
/// </summary>
internal struct Instr
{
    public Op Op;
    public CapKind Kind;
    public byte Ch;
    public int Arg;
    public int Key;
    /// <summary>
    /// Holds the set index for TestSet, whose Arg is taken by the jump target, and for Span; Set
    /// keeps its index in Arg instead. On captures it is the node's count, or the string index when
    /// Kind is String.
    /// </summary>
    public int N;
}

/// <summary>A compiled pattern: instructions, byte sets (4 ulongs each) and literal strings.</summary>
internal sealed class Program(Instr[] code, ulong[] sets, byte[][] strings)
{
    public readonly Instr[] Code = code;
    public readonly ulong[] Sets = sets;
    public readonly byte[][] Strings = strings;
}

/// <summary>Turns a pattern tree into code for <see cref="Matcher"/>.</summary>
internal sealed class Compiler
{
    readonly List<Instr> _code = [];
    readonly List<ulong> _sets = [];
    readonly List<byte[]> _strings = [];
    /// <summary>
    /// Keyed by reference, so each rule node has its own entry. If a grammar node is generated
    /// twice, the later address replaces the earlier one and calls go to that copy.
    /// </summary>
    readonly Dictionary<PNode, int> _ruleAt = new(ReferenceEqualityComparer.Instance);
    readonly List<(int at, PNode rule)> _calls = [];

    public static Program Compile(PNode root)
    {
        if (root.Compiled != null) return root.Compiled;
        if (root.Open) throw new ModuleError("rule '" + PNode.RuleName(FirstOpen(root)) + "' used outside a grammar");
        var c = new Compiler();
        c.Gen(root);
        c.Emit(new Instr { Op = Op.End });
        // Runs after all code exists, because a rule may call one that is laid out after it.
        // Reading at + 1 stays in range because End was emitted last.
        foreach (var (at, rule) in c._calls)
        {
            var ins = c._code[at];
            ins.Arg = c._ruleAt[rule];
            // a call right before a return is a jump: keeps right recursion off the stack
            if (c._code[at + 1].Op == Op.Ret) ins.Op = Op.Jmp;
            c._code[at] = ins;
        }
        return root.Compiled = new Program([.. c._code], [.. c._sets], [.. c._strings]);
    }

    /// <summary>
    /// Follows only children flagged Open, A before B, so the error names the leftmost unresolved
    /// reference on that path.
    /// </summary>
    static object? FirstOpen(PNode p)
    {
        if (p.Tag == PTag.OpenCall) return p.Name;
        if (p.A is { Open: true }) return FirstOpen(p.A);
        if (p.B is { Open: true }) return FirstOpen(p.B);
        return null;
    }

    int Here => _code.Count;

    int Emit(Instr i)
    {
        _code.Add(i);
        return _code.Count - 1;
    }

    int Emit(Op op, int arg = 0) => Emit(new Instr { Op = op, Arg = arg });

    void PatchTo(int at, int target)
    {
        // Instr is a struct and the list indexer returns a copy, so the changed value has to be
        // stored back.
        var i = _code[at];
        i.Arg = target;
        _code[at] = i;
    }

    int SetIndex(ulong[] set)
    {
        // Counts whole sets, not ulongs: the second set gets index 1 and fills elements 4 to 7.
        // Each array must have exactly four elements or later indexes would point at the wrong
        // words.
        int idx = _sets.Count / 4;
        _sets.AddRange(set);
        return idx;
    }

    static bool IsFull(ulong[] s) => (s[0] & s[1] & s[2] & s[3]) == ulong.MaxValue;

    static bool Disjoint(ulong[] a, ulong[] b) => ((a[0] & b[0]) | (a[1] & b[1]) | (a[2] & b[2]) | (a[3] & b[3])) == 0;

    /// <summary>A test that jumps away when the next byte cannot start a match of <paramref name="p"/>; -1 when none helps.</summary>
    int EmitGuard(PNode p)
    {
        var (first, nullable) = PAnalysis.First(p);
        // A nullable pattern can succeed without consuming the next byte, and a full first set
        // rules no byte out, so a test could not safely or usefully skip either.
        if (nullable || IsFull(first)) return -1;
        return Emit(new Instr { Op = Op.TestSet, N = SetIndex(first) });
    }

    void Gen(PNode p)
    {
        // Throws a catchable exception on very deep trees instead of letting the stack overflow
        // end the process; NativeModule.Call turns it into a script error.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Tag)
        {
            case PTag.Char: Emit(new Instr { Op = Op.Char, Ch = p.Ch }); break;
            case PTag.Str:
                _strings.Add(p.Bytes!);
                Emit(Op.Str, _strings.Count - 1);
                break;
            case PTag.Set:
                if (IsFull(p.Set!)) Emit(Op.Any, 1);
                else Emit(Op.Set, SetIndex(p.Set!));
                break;
            case PTag.Any: Emit(Op.Any, p.N); break;
            case PTag.True: break;
            case PTag.False: Emit(Op.Fail); break;
            case PTag.Seq:
                Gen(p.A!);
                Gen(p.B!);
                break;
            case PTag.Choice:
                {
                    var (firstA, nullA) = PAnalysis.First(p.A!);
                    var (firstB, nullB) = PAnalysis.First(p.B!);
                    if (!nullA && !nullB && Disjoint(firstA, firstB))
                    {
                        // the next byte decides: where a can start, b cannot, so a failing a means the choice fails
                        int test = Emit(new Instr { Op = Op.TestSet, N = SetIndex(firstA) });
                        Gen(p.A!);
                        int skip = Emit(Op.Jmp);
                        PatchTo(test, Here);
                        Gen(p.B!);
                        PatchTo(skip, Here);
                        break;
                    }
                    int guard = EmitGuard(p.A!);
                    // The guard sits before Choice and jumps to the same place, so when the next
                    // byte rules out A, B is tried without a backtrack entry being pushed.
                    int choice = Emit(Op.Choice);
                    Gen(p.A!);
                    int commit = Emit(Op.Commit);
                    PatchTo(choice, Here);
                    if (guard >= 0) PatchTo(guard, Here);
                    Gen(p.B!);
                    PatchTo(commit, Here);
                    break;
                }
            case PTag.Rep:
                {
                    var set = p.A!.AsSet();
                    if (set != null)
                    {
                        Emit(new Instr { Op = Op.Span, N = SetIndex(set) });
                        break;
                    }
                    int guard = EmitGuard(p.A!);
                    int choice = Emit(Op.Choice);
                    int body = Here;
                    Gen(p.A!);
                    // Loops to the body, not to the guard or Choice, so the test and the push
                    // happen once, before the first round. When a round fails, the entry leads to
                    // the code after the loop.
                    Emit(Op.PartialCommit, body);
                    PatchTo(choice, Here);
                    if (guard >= 0) PatchTo(guard, Here);
                    break;
                }
            case PTag.Not:
                {
                    var set = p.A!.AsSet();
                    if (set != null)
                    {
                        // For the set of digits, a next byte '5' passes the test and runs into
                        // Fail, while 'a' jumps past it and matching goes on with nothing
                        // consumed.
                        int test = Emit(new Instr { Op = Op.TestSet, N = SetIndex(set) });
                        Emit(Op.Fail);
                        PatchTo(test, Here);
                        break;
                    }
                    int choice = Emit(Op.Choice);
                    Gen(p.A!);
                    Emit(Op.FailTwice);
                    PatchTo(choice, Here);
                    break;
                }
            case PTag.And:
                {
                    int choice = Emit(Op.Choice);
                    Gen(p.A!);
                    // Success of A must skip the Fail below, which is where the choice leads when
                    // A fails.
                    int back = Emit(Op.BackCommit);
                    PatchTo(choice, Here);
                    Emit(Op.Fail);
                    PatchTo(back, Here);
                    break;
                }
            case PTag.Behind:
                Emit(Op.Behind, p.N);
                Gen(p.A!);
                break;
            case PTag.Call:
                _calls.Add((Emit(Op.Call), p.A!));
                break;
            case PTag.Grammar:
                {
                    _calls.Add((Emit(Op.Call), p.Rules![0]));
                    // Skips the rule bodies once the first rule returns. Two rules are laid out as
                    // Call, Jmp, body 1, Ret, body 2, Ret, with the Jmp leading past the last Ret.
                    int jump = Emit(Op.Jmp);
                    foreach (var rule in p.Rules)
                    {
                        _ruleAt[rule] = Here;
                        Gen(rule.A!);
                        Emit(Op.Ret);
                    }
                    PatchTo(jump, Here);
                    break;
                }
            case PTag.Capture:
                {
                    int n = p.N;
                    if (p.Cap == CapKind.String)
                    {
                        _strings.Add(p.Bytes!);
                        n = _strings.Count - 1;
                    }
                    // A body of known length with no inner captures needs one instruction after
                    // it: a three-byte literal gives Str, then FullCap with Arg 3, from which the
                    // start follows. Otherwise -1 selects the open and close pair, which brackets
                    // any nested captures.
                    int len = PAnalysis.HasCaptures(p.A!) ? -1 : PAnalysis.FixedLength(p.A!);
                    if (len >= 0)
                    {
                        Gen(p.A!);
                        Emit(new Instr { Op = Op.FullCap, Kind = p.Cap, Key = p.Key, N = n, Arg = len });
                    }
                    else
                    {
                        Emit(new Instr { Op = Op.OpenCap, Kind = p.Cap, Key = p.Key, N = n });
                        Gen(p.A!);
                        Emit(new Instr { Op = Op.CloseCap });
                    }
                    break;
                }
            case PTag.RunTime:
                // Uses the open and close pair even for a body of fixed length, since the closing
                // instruction is a different one and carries Key as well.
                Emit(new Instr { Op = Op.OpenCap, Kind = CapKind.RunTime, Key = p.Key });
                Gen(p.A!);
                Emit(new Instr { Op = Op.CloseRunTime, Key = p.Key });
                break;
            default:
                throw new ModuleError($"cannot compile a pattern node of kind {p.Tag}");
        }
    }
}
