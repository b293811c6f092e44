/*
 * Builds parsing patterns for Lua scripts as trees and runs them against strings. The Lua source
 * wraps the native operations in a module table and a metatable, and Invoke receives them by
 * number. Constructors and operators convert their arguments with ToNode, note Lua constants in a
 * Constants object and hand the tree to NewPattern, which leaves a userdata on the stack. Match
 * goes the other way: it fetches or builds a tree, compiles it and passes the program to a Matcher
 * with the stack positions of its inputs. The init operation must run first, because pattern
 * checks compare against the metatable reference it stores.
 */
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.BuiltIn.Patterns;

/// <summary>
/// The native half of the "lpeg" module. A pattern is a userdata holding a handle to its tree, with a table of
/// its Lua constants as user value; constants are keyed by ids unique in this machine, so combining patterns
/// only unions those tables.
/// </summary>
internal sealed unsafe class LpegModule : NativeModule
{
    const int DefaultMaxStack = 400;

    /// <summary>
    /// Member names are also the keys the Lua source looks up in C, and their order gives the
    /// number Invoke casts back, so a rename here needs the same change in Source.
    /// </summary>
    enum F { P, R, S, V, B, C, Cc, Cp, Ct, Cs, Cg, Cb, Cf, Cmt, Carg, match, setmaxstack, locale, type, mul, add, sub, pow, len, unm, div, init, gc }

    static readonly string[] _names = Enum.GetNames<F>();

    protected override string[] Operations => _names;

    /// <summary>
    /// The four arguments of init are read by position in Invoke: metatable, indexing function,
    /// tonumber, rawset. The small indexing function lets the matcher read a table that has a
    /// metatable through an ordinary Lua call.
    /// </summary>
    protected override string Source => """
        local mt = { __name = 'pattern' }
        local M = { _NAME = 'lpeg', version = '1.1.0' }
        for _, name in ipairs({ 'P', 'R', 'S', 'V', 'B', 'C', 'Cc', 'Cp', 'Ct', 'Cs', 'Cg', 'Cb', 'Cf', 'Cmt', 'Carg',
            'match', 'setmaxstack', 'locale', 'type' }) do
          M[name] = wrap(C[name])
        end
        mt.__index = { match = M.match }
        mt.__mul = wrap(C.mul)
        mt.__add = wrap(C.add)
        mt.__sub = wrap(C.sub)
        mt.__pow = wrap(C.pow)
        mt.__len = wrap(C.len)
        mt.__unm = wrap(C.unm)
        mt.__div = wrap(C.div)
        mt.__gc = C.gc
        check(C.init(mt, function(t, k) return t[k] end, tonumber, rawset))
        return M
        """;

    /// <summary>
    /// The four references are registry slots filled by init. _nextKey is raised before use, so the
    /// first key is 1 and 0 stays free to mean "no constant", as in an unnamed group.
    /// </summary>
    int _metaRef, _indexRef, _tonumberRef, _rawsetRef, _nextKey;
    int _maxStack = DefaultMaxStack;
    /// <summary>
    /// Reused from match to match; Match takes a fresh one while this is busy.
    /// </summary>
    readonly Matcher _matcher = new();

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => Open(env, new LpegModule(), "=[lpeg]");

    /// <summary>
    /// Returns the number of Lua results left on the stack. Operations that build no tree return
    /// from the first switch; the others yield a node that NewPattern wraps.
    /// </summary>
    protected override int Invoke(int op, IntPtr state)
    {
        var f = (F)op;
        switch (f)
        {
            // luaL_ref pops the value it stores, so each argument is copied to the top first. The
            // true returned at the end is what the Lua side passes to check.
            case F.init:
                lua_pushvalue(state, 1);
                _metaRef = luaL_ref(state, LUA_REGISTRYINDEX);
                lua_pushvalue(state, 2);
                _indexRef = luaL_ref(state, LUA_REGISTRYINDEX);
                lua_pushvalue(state, 3);
                _tonumberRef = luaL_ref(state, LUA_REGISTRYINDEX);
                lua_pushvalue(state, 4);
                _rawsetRef = luaL_ref(state, LUA_REGISTRYINDEX);
                lua_pushboolean(state, 1);
                return 1;
            case F.gc: return Free(state);
            case F.type:
                if (IsPattern(state, 1)) PushText(state, "pattern");
                else lua_pushnil(state);
                return 1;
            case F.match: return Match(state);
            case F.setmaxstack:
                {
                    long n = Integer(state, 1, "setmaxstack");
                    // The upper bound, 536870911, also keeps the cast to int from overflowing.
                    if (n < 1 || n > int.MaxValue / 4) throw new ModuleError(ArgError(1, "setmaxstack", "positive limit expected"));
                    _maxStack = (int)n;
                    return 0;
                }
            case F.locale: return Locale(state);
        }
        // Cp takes no operand and Cc() is a constant capture with no values, so these two may be
        // called without arguments.
        if (lua_gettop(state) == 0 && f is not F.Cp and not F.Cc)
            throw new ModuleError(ArgError(1, f.ToString(), "value expected"));
        var k = new Constants(state, this);
        // Operands are converted left to right, and their constants collect in the same k. P of an
        // existing pattern gives null as a marker, handled below. For Cg a missing or nil second
        // argument gives key 0, an unnamed group.
        PNode node = f switch
        {
            F.P => IsPattern(state, 1) ? null! : ToNode(state, 1, k, "P"),
            F.R => Range(state),
            F.S => PNode.SetOf(SetOf(state)),
            F.V => PNode.OpenCall(RuleKey(state, 1, "V")),
            F.B => Behind(ToNode(state, 1, k, "B")),
            F.C => PNode.Capture(CapKind.Simple, ToNode(state, 1, k, "C")),
            F.Cc => Consts(state, k),
            F.Cp => PNode.Capture(CapKind.Position, PNode.True),
            F.Ct => PNode.Capture(CapKind.Table, ToNode(state, 1, k, "Ct")),
            F.Cs => PNode.Capture(CapKind.Subst, ToNode(state, 1, k, "Cs")),
            F.Cg => PNode.Capture(CapKind.Group, ToNode(state, 1, k, "Cg"), lua_type(state, 2) <= LUA_TNIL ? 0 : k.Add(Name(state, 2))),
            F.Cb => PNode.Capture(CapKind.Backref, PNode.True, k.Add(Name(state, 1))),
            F.Cf => PNode.Capture(CapKind.Fold, ToNode(state, 1, k, "Cf"), k.Add(Function(state, 2, "Cf")), Builtin(state, 2, _rawsetRef)),
            F.Cmt => PNode.RunTime(ToNode(state, 1, k, "Cmt"), k.Add(Function(state, 2, "Cmt"))),
            F.Carg => Arg(state),
            F.mul => PNode.Seq(ToNode(state, 1, k, "*"), ToNode(state, 2, k, "*")),
            F.add => PNode.Choice(ToNode(state, 1, k, "+"), ToNode(state, 2, k, "+")),
            F.sub => PNode.Diff(ToNode(state, 1, k, "-"), ToNode(state, 2, k, "-")),
            F.pow => Power(ToNode(state, 1, k, "^"), Integer(state, 2, "^")),
            F.len => PNode.And(ToNode(state, 1, k, "#")),
            F.unm => PNode.Not(ToNode(state, 1, k, "-")),
            F.div => Divide(state, ToNode(state, 1, k, "/"), k),
            _ => throw new ModuleError($"unknown lpeg operation {op}"),
        };
        if (node == null)
        {
            lua_pushvalue(state, 1); // P(pattern) is the pattern itself
            return 1;
        }
        return NewPattern(state, node, k);
    }

    /// <summary>
    /// Leaves one new userdata on top of the stack. The values k refers to must still be at their
    /// recorded indexes, which holds because everything here is pushed above them.
    /// </summary>
    int NewPattern(IntPtr state, PNode node, Constants k)
    {
        EnsureStack(state, 4);
        // The handle is stored before the metatable is attached, so __gc cannot see an unset slot.
        // The handle keeps the tree alive for as long as Lua holds the userdata.
        var ud = (IntPtr*)lua_newuserdatauv(state, (nuint)sizeof(IntPtr), 1);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(node));
        lua_rawgeti(state, LUA_REGISTRYINDEX, _metaRef);
        lua_setmetatable(state, -2);
        k.PushMerged();
        ModuleApi.lua_setiuservalue(state, -2, 1);
        return 1;
    }

    /// <summary>
    /// Runs as __gc. Zeroing the slot makes a second call do nothing and lets NodeOf report a
    /// collected pattern instead of following a freed handle.
    /// </summary>
    int Free(IntPtr state)
    {
        if (!IsPattern(state, 1)) return 0;
        var ud = (IntPtr*)lua_touserdata(state, 1);
        if (*ud != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*ud).Free();
            *ud = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>
    /// Compares metatables by raw identity, so a userdata of another type fails even if its
    /// metatable looks alike. The stack is left as it was.
    /// </summary>
    bool IsPattern(IntPtr state, int idx)
    {
        if (lua_type(state, idx) != LUA_TUSERDATA || ModuleApi.lua_getmetatable(state, idx) == 0) return false;
        lua_rawgeti(state, LUA_REGISTRYINDEX, _metaRef);
        bool same = lua_rawequal(state, -1, -2) != 0;
        lua_pop(state, 2);
        return same && lua_rawlen(state, idx) == (ulong)sizeof(IntPtr);
    }

    /// <summary>
    /// Reads the userdata block without checking its type, so callers must have had true from
    /// IsPattern for the same index.
    /// </summary>
    static PNode NodeOf(IntPtr state, int idx)
    {
        var ud = (IntPtr*)lua_touserdata(state, idx);
        if (*ud == IntPtr.Zero) throw new ModuleError("pattern has been collected");
        return (PNode)GCHandle.FromIntPtr(*ud).Target!;
    }

    /// <summary>Any value scripts may use as a pattern, as a tree; its constants go to <paramref name="k"/>.</summary>
    PNode ToNode(IntPtr state, int idx, Constants k, string fn)
    {
        // Conversion can push constant tables and rule bodies, which would shift a relative index
        // such as the -1 that Grammar passes.
        idx = lua_absindex(state, idx);
        switch (lua_type(state, idx))
        {
            case LUA_TUSERDATA when IsPattern(state, idx):
                k.AddTableOf(idx);
                return NodeOf(state, idx);
            case LUA_TSTRING: return PNode.Literal(StringSpan(state, idx));
            case LUA_TNUMBER:
                {
                    long n = Integer(state, idx, fn);
                    // The lower bound leaves out int.MinValue, whose negation does not fit an int.
                    // A count of 3 becomes Any(3); -3 becomes Not(Any(3)), which succeeds where
                    // fewer than three bytes remain.
                    if (n > int.MaxValue || n < -int.MaxValue) throw new ModuleError(ArgError(idx, fn, "number too large for a pattern"));
                    return n >= 0 ? PNode.Any((int)n) : PNode.Not(PNode.Any((int)-n));
                }
            case LUA_TBOOLEAN: return lua_toboolean(state, idx) != 0 ? PNode.True : PNode.False;
            case LUA_TTABLE: return Grammar(state, idx, k);
            // A bare function is the same as Cmt over the empty pattern with that function.
            case LUA_TFUNCTION: return PNode.RunTime(PNode.True, k.Add(idx));
            default: throw new ModuleError(ArgError(idx, fn, $"pattern expected, got {TypeNameAt(state, idx)}"));
        }
    }

    /// <summary>
    /// Turns a table into a grammar node. A string at index 1 names the initial rule; without one,
    /// the rule stored under 1 is the initial rule. The index t must be absolute, since the method
    /// pushes values while using it.
    /// </summary>
    PNode Grammar(IntPtr state, int t, Constants k)
    {
        EnsureStack(state, 8);
        object? initial = null;
        if (lua_rawgeti(state, t, 1) == LUA_TSTRING) initial = Interop.LuaStr.ReadString(state, -1);
        lua_pop(state, 1);
        // copy the entries out first: converting a rule pushes values that must stay on the stack
        lua_createtable(state, 0, 0);
        // The list alternates keys and values: entry 1 is the first key, entry 2 its value, and so
        // on.
        int list = lua_gettop(state), count = 0;
        lua_pushnil(state);
        while (lua_next(state, t) != 0)
        {
            // The key is copied because rawseti pops what it stores; the original key has to be on
            // top again for the next lua_next.
            lua_pushvalue(state, -2);
            lua_rawseti(state, list, ++count);
            lua_rawseti(state, list, ++count);
        }
        // Each table entry took two list slots. The entry that names the initial rule is counted
        // too.
        if (count / 2 > 1000) throw new ModuleError("grammar has too many rules");
        var rules = new List<(object name, PNode body)>();
        int start = -1;
        for (int e = 1; e < count; e += 2)
        {
            EnsureStack(state, 8);
            lua_rawgeti(state, list, e);
            // Entry 1 holds a name rather than a rule body when initial is set, so it is
            // recognised here and skipped below.
            bool isInitialName = initial != null && lua_type(state, -1) == LUA_TNUMBER && lua_isinteger(state, -1) != 0 && lua_tointegerx(state, -1, null) == 1;
            object name = isInitialName ? 1L : RuleKey(state, -1, "P");
            lua_pop(state, 1);
            if (isInitialName) continue;
            lua_rawgeti(state, list, e + 1);
            if ((initial != null && name.Equals(initial)) || (initial == null && name is 1L)) start = rules.Count;
            // The body is not popped: k may have recorded its absolute index or that of something
            // pushed during conversion. That is also why stack space is requested again on each
            // turn.
            rules.Add((name, ToNode(state, -1, k, "P")));
        }
        if (start < 0)
            throw new ModuleError(initial != null ? $"rule '{initial}' is not defined in given grammar" : "grammar has no initial rule");
        (rules[0], rules[start]) = (rules[start], rules[0]);
        return PAnalysis.BuildGrammar(rules);
    }

    /// <summary>
    /// Gives V references and grammar keys one comparable form. Integral floats become long, so
    /// V(1.0) finds the rule stored under 1, while 1.5 stays a double. The limit 9e15 lies just
    /// below 2^53, where doubles still hold each integer exactly.
    /// </summary>
    static object RuleKey(IntPtr state, int idx, string fn)
    {
        switch (lua_type(state, idx))
        {
            case LUA_TSTRING: return Interop.LuaStr.ReadString(state, idx);
            case LUA_TNUMBER:
                if (lua_isinteger(state, idx) != 0) return lua_tointegerx(state, idx, null);
                double d = lua_tonumberx(state, idx, null);
                return d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (long)d : d;
            case LUA_TBOOLEAN: return lua_toboolean(state, idx) != 0;
            case LUA_TNIL: case LUA_TNONE: throw new ModuleError(ArgError(idx, fn, "non-nil value expected"));
            default: throw new ModuleError($"rule names must be strings or numbers, got {TypeNameAt(state, idx)}");
        }
    }

    /// <summary>
    /// Accepts integers and integral floats, so 3.0 gives 3, while 3.5, NaN and magnitudes above
    /// 9e15 are refused. Numeric strings are refused as well.
    /// </summary>
    static long Integer(IntPtr state, int idx, string fn)
    {
        if (lua_type(state, idx) != LUA_TNUMBER) throw new ModuleError(ArgError(idx, fn, $"number expected, got {TypeNameAt(state, idx)}"));
        if (lua_isinteger(state, idx) != 0) return lua_tointegerx(state, idx, null);
        double d = lua_tonumberx(state, idx, null);
        if (d != Math.Floor(d) || Math.Abs(d) > 9e15) throw new ModuleError(ArgError(idx, fn, "number has no integer representation"));
        return (long)d;
    }

    /// <summary>
    /// Checks the value and returns the same index, so the call can sit inside k.Add. A table
    /// capture later uses the name as a key, and Lua permits neither nil nor NaN there.
    /// </summary>
    static int Name(IntPtr state, int idx)
    {
        if (lua_type(state, idx) <= LUA_TNIL) throw new ModuleError("group names must not be nil");
        if (lua_type(state, idx) == LUA_TNUMBER && double.IsNaN(lua_tonumberx(state, idx, null))) throw new ModuleError("group names must not be NaN");
        return idx;
    }

    static int Function(IntPtr state, int idx, string fn)
    {
        if (lua_type(state, idx) != LUA_TFUNCTION) throw new ModuleError(ArgError(idx, fn, $"function expected, got {TypeNameAt(state, idx)}"));
        return idx;
    }

    /// <summary>
    /// The set is 256 bits in four words: byte c is bit c &amp; 63 of word c &gt;&gt; 6, so 'a'
    /// (97) is bit 33 of word 1. A reversed range such as "za" adds nothing.
    /// </summary>
    static PNode Range(IntPtr state)
    {
        var set = new ulong[4];
        int n = lua_gettop(state);
        for (int a = 1; a <= n; a++)
        {
            if (lua_type(state, a) != LUA_TSTRING || StringSpan(state, a).Length != 2)
                throw new ModuleError(ArgError(a, "R", "range must have two characters"));
            var r = StringSpan(state, a);
            // The counter is an int because a byte would wrap at 255 and the loop would not end
            // for a range reaching that value.
            for (int c = r[0]; c <= r[1]; c++) set[c >> 6] |= 1UL << (c & 63);
        }
        return PNode.SetOf(set);
    }

    static ulong[] SetOf(IntPtr state)
    {
        if (lua_type(state, 1) != LUA_TSTRING) throw new ModuleError(ArgError(1, "S", $"string expected, got {TypeNameAt(state, 1)}"));
        var set = new ulong[4];
        foreach (byte c in StringSpan(state, 1)) set[c >> 6] |= 1UL << (c & 63);
        return set;
    }

    /// <summary>
    /// Looking back needs a known distance, so a negative FixedLength is refused. The length is
    /// kept in N: B("ab") stores 2.
    /// </summary>
    static PNode Behind(PNode p)
    {
        int len = PAnalysis.FixedLength(p);
        if (len < 0) throw new ModuleError("pattern may not have fixed length");
        if (PAnalysis.HasCaptures(p)) throw new ModuleError("pattern has captures");
        if (len > 255) throw new ModuleError("pattern too long to look behind");
        return new PNode(PTag.Behind) { A = p, N = len };
    }

    /// <summary>
    /// Keys are handed out one after another with no other Add in between, so the first key and the
    /// count describe them all. With _nextKey at 7, Cc('a', 'b') gets keys 8 and 9 and stores 8 and
    /// 2.
    /// </summary>
    PNode Consts(IntPtr state, Constants k)
    {
        int n = lua_gettop(state);
        if (n == 0) return PNode.Capture(CapKind.Const, PNode.True);
        int first = k.Add(1);
        for (int a = 2; a <= n; a++) k.Add(a);
        return PNode.Capture(CapKind.Const, PNode.True, first, n);
    }

    static PNode Arg(IntPtr state)
    {
        long n = Integer(state, 1, "Carg");
        if (n < 1 || n > 200) throw new ModuleError(ArgError(1, "Carg", "invalid argument index"));
        return PNode.Capture(CapKind.Arg, PNode.True, 0, (int)n);
    }

    /// <summary>
    /// For n &gt;= 0 builds n copies followed by a repetition: p^2 is p, p, Rep(p). For n &lt; 0
    /// builds nested options: p^-2 is (p (p or nothing)) or nothing, matching at most twice.
    /// </summary>
    static PNode Power(PNode p, long n)
    {
        if (n > 10000 || n < -10000) throw new ModuleError("repetition count too large");
        if (n >= 0)
        {
            // Repeating a body that consumes nothing would make no progress. Patterns marked Open
            // are not tested here, and negative counts need no test because their copies are
            // finite.
            if (!p.Open && PAnalysis.Nullable(p)) throw new ModuleError("loop body may accept empty string");
            PNode r = PNode.Rep(p);
            for (long i = 0; i < n; i++) r = PNode.Seq(p, r);
            return r;
        }
        PNode opt = PNode.True;
        for (long i = 0; i < -n; i++) opt = PNode.Choice(PNode.Seq(p, opt), PNode.True);
        return opt;
    }

    PNode Divide(IntPtr state, PNode p, Constants k)
    {
        switch (lua_type(state, 2))
        {
            case LUA_TSTRING:
                // The bytes are copied because the span points into memory owned by Lua. Open is
                // carried over by hand, as this node is not made through PNode.Capture.
                return new PNode(PTag.Capture) { Cap = CapKind.String, A = p, Bytes = StringSpan(state, 2).ToArray(), Open = p.Open };
            case LUA_TNUMBER:
                {
                    long n = Integer(state, 2, "/");
                    if (n < 0 || n > short.MaxValue) throw new ModuleError("invalid capture index in '/'");
                    return PNode.Capture(CapKind.Num, p, 0, (int)n);
                }
            case LUA_TTABLE: return PNode.Capture(CapKind.Query, p, k.Add(2));
            case LUA_TFUNCTION: return PNode.Capture(CapKind.Function, p, k.Add(2), Builtin(state, 2, _tonumberRef));
            default: throw new ModuleError($"unexpected {TypeNameAt(state, 2)} as 2nd operand to '/'");
        }
    }

    /// <summary>
    /// <see cref="Matcher.BuiltinFunction"/> when the function at <paramref name="idx"/> is Lua's own tonumber or rawset
    /// (the one given by <paramref name="reference"/>): the matcher then does its work without a call.
    /// </summary>
    static int Builtin(IntPtr state, int idx, int reference)
    {
        // The reference is pushed before the comparison, so idx must be absolute; the callers pass
        // 2.
        lua_rawgeti(state, LUA_REGISTRYINDEX, reference);
        bool same = lua_rawequal(state, idx, -1) != 0;
        lua_pop(state, 1);
        return same ? Matcher.BuiltinFunction : 0;
    }

    /// <summary>
    /// Expects the pattern at 1, the subject at 2, an optional start at 3 and extra arguments from
    /// 4 on. Returns the number of values the matcher pushed.
    /// </summary>
    int Match(IntPtr state)
    {
        EnsureStack(state, 16);
        int top = lua_gettop(state);
        PNode node;
        if (IsPattern(state, 1))
        {
            node = NodeOf(state, 1);
            ModuleApi.lua_getiuservalue(state, 1, 1);
        }
        else
        {
            var k = new Constants(state, this);
            // Other values are converted for this call alone, and their constants are merged as
            // they would be for a new pattern. Both branches end with the constant table, or nil,
            // on top.
            node = ToNode(state, 1, k, "match");
            k.PushMerged();
        }
        int kIdx = lua_gettop(state);
        int st = lua_type(state, 2);
        // Converts the number to a string in its stack slot, so the length below and the matcher
        // see the same text.
        if (st == LUA_TNUMBER) lua_tolstring(state, 2, out _);
        else if (st != LUA_TSTRING) throw new ModuleError(ArgError(2, "match", $"string expected, got {TypeNameAt(state, 2)}"));
        int len = (int)lua_rawlen(state, 2);
        long init = top < 3 || lua_type(state, 3) <= LUA_TNIL ? 1 : Integer(state, 3, "match");
        // Turns Lua's 1-based start into an offset within 0..len. With len 5, start 1 gives 0, 9
        // gives 5, -2 gives 3, and both 0 and -9 give 0.
        int start = init > 0 ? (int)Math.Min(init - 1, len) : init == 0 ? 0 : (int)Math.Max(len + init, 0);
        var prog = Compiler.Compile(node);
        // Reserves a slot whose index the matcher gets as dynIdx; run-time capture values are read
        // from there.
        lua_pushnil(state);
        int dynIdx = lua_gettop(state);
        // A function called during a match may itself call match. The shared matcher still holds
        // the outer capture list and text buffer, so the inner call gets its own. The finally
        // block clears the flag on errors too.
        var m = _matcher.Busy ? new Matcher() : _matcher;
        m.Busy = true;
        try
        {
            // Extra arguments start at index 4; with two arguments top - 3 is negative, hence the
            // clamp to 0.
            return m.Match(state, prog, 2, start, kIdx, dynIdx, 4, Math.Max(0, top - 3), _maxStack, _indexRef);
        }
        finally { m.Busy = false; }
    }

    /// <summary>
    /// Fills the table given as first argument, or a new one, with a pattern per character class
    /// and returns it. Entries are set raw, so __newindex is not run.
    /// </summary>
    int Locale(IntPtr state)
    {
        EnsureStack(state, 8);
        if (lua_type(state, 1) == LUA_TTABLE) lua_pushvalue(state, 1);
        else lua_createtable(state, 0, 11);
        int t = lua_gettop(state);
        (string name, Func<char, bool> test)[] classes =
        [
            ("alnum", char.IsAsciiLetterOrDigit), ("alpha", char.IsAsciiLetter), ("cntrl", char.IsControl),
            ("digit", char.IsAsciiDigit), ("graph", c => c > ' ' && c < 127), ("lower", char.IsAsciiLetterLower),
            ("print", c => c >= ' ' && c < 127), ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)),
            ("space", c => c == ' ' || (c >= '\t' && c <= '\r')), ("upper", char.IsAsciiLetterUpper), ("xdigit", char.IsAsciiHexDigit),
        ];
        foreach (var (name, test) in classes)
        {
            var set = new ulong[4];
            // Classes cover ASCII codes alone; bytes from 128 up belong to none of them.
            for (int c = 0; c < 128; c++)
                if (test((char)c)) set[c >> 6] |= 1UL << (c & 63);
            PushText(state, name);
            NewPattern(state, PNode.SetOf(set), new Constants(state, this));
            lua_rawset(state, t);
        }
        return 1;
    }

    /// <summary>Gathers the constant tables of a new pattern's operands and its own new constants.</summary>
    sealed class Constants(IntPtr l, LpegModule owner)
    {
        readonly IntPtr _state = l;
        /// <summary>
        /// Both lists hold absolute stack indexes rather than values, so what they point at must
        /// stay on the stack until PushMerged has run.
        /// </summary>
        readonly List<int> _tables = [];
        readonly List<(int key, int idx)> _values = [];

        public void AddTableOf(int patternIdx)
        {
            // The table is deliberately left on the stack, as its index is what gets recorded; a
            // nil is popped.
            if (ModuleApi.lua_getiuservalue(_state, patternIdx, 1) == LUA_TTABLE) _tables.Add(lua_gettop(_state));
            else lua_pop(_state, 1);
        }

        public int Add(int valueIdx)
        {
            int key = ++owner._nextKey;
            _values.Add((key, lua_absindex(_state, valueIdx)));
            return key;
        }

        /// <summary>Pushes the pattern's constant table (nil when it has none), sharing an operand's when it can.</summary>
        public void PushMerged()
        {
            // Removes repeats by identity, so p * p, whose operands have the same table, can still
            // share it.
            var distinct = new List<int>();
            foreach (int t in _tables)
            {
                bool seen = false;
                foreach (int d in distinct) seen |= lua_rawequal(_state, t, d) != 0;
                if (!seen) distinct.Add(t);
            }
            if (_values.Count == 0 && distinct.Count == 0) { lua_pushnil(_state); return; }
            // The new pattern gets the operand's own table, so a constant table must not be
            // changed once a pattern holds it.
            if (_values.Count == 0 && distinct.Count == 1) { lua_pushvalue(_state, distinct[0]); return; }
            lua_createtable(_state, 0, 0);
            int nt = lua_gettop(_state);
            foreach (int t in distinct)
            {
                lua_pushnil(_state);
                while (lua_next(_state, t) != 0)
                {
                    // Each copy shifts the top, so -2 names the key first and the value second: k
                    // v becomes k v k, then k v k v. The rawset and the pop then leave k for
                    // lua_next.
                    lua_pushvalue(_state, -2);
                    lua_pushvalue(_state, -2);
                    lua_rawset(_state, nt);
                    lua_pop(_state, 1);
                }
            }
            foreach (var (key, idx) in _values)
            {
                lua_pushvalue(_state, idx);
                lua_rawseti(_state, nt, key);
            }
        }
    }
}
