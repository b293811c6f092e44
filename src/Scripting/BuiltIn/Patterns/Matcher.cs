/*
 * Runs compiled patterns as a backtracking virtual machine and hands the captures to Lua. Match
 * stores its arguments in fields, Run interprets the instructions and returns a zero-based end
 * offset or -1, and a successful run publishes its capture count in _ncap for PushCapture. Lua
 * functions of match-time captures run earlier, from RunTimeCapture in the middle of Run, and
 * their extra results go to a table at _dynIdx. Since the state of a match sits in fields, one
 * instance can serve only one match at a time.
 */
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.BuiltIn.Patterns;

/// <summary>An entry of the capture list: open (Len -1), full (Len is the match length) or a close entry.</summary>
internal struct Capture
{
    /// <summary>
    /// Zero-based byte offset of the start, or of the end for a close entry.
    /// </summary>
    public int Pos;
    public int Len;
    public CapKind Kind;
    /// <summary>
    /// In a Values entry, Key is the first index in the _dynIdx table and N the number of values
    /// there.
    /// </summary>
    public int Key;
    public int N;
}

/// <summary>
/// Runs compiled patterns over a Lua string in place, then turns the capture list into Lua values on the stack.
/// The backtrack stack and capture list are reused between matches; matching itself allocates nothing.
/// </summary>
internal sealed unsafe partial class Matcher
{
    /// <summary>
    /// A choice frame holds what is needed to resume at its alternative: code index, position and
    /// capture count.
    /// </summary>
    struct Frame
    {
        public int Pc;
        public int Pos; // -1: a call's return address
        public int Cap;
    }

    Frame[] _stack = new Frame[64];
    Capture[] _caps = new Capture[128];
    public bool Busy;

    // the match in progress
    IntPtr _state;
    Program _prog = null!;
    /// <summary>
    /// Points into Lua's own string, so the string must stay on the stack at _subjectIdx for as
    /// long as this is used.
    /// </summary>
    byte* _s;
    /// <summary>
    /// The stack indexes must not be relative to the top, because values are pushed while they are
    /// in use. _dynCount only grows during a match: backtracking drops capture entries but does not
    /// reuse their table slots.
    /// </summary>
    int _len, _subjectIdx, _kIdx, _dynIdx, _argBase, _argCount, _maxStack, _ncap, _dynCount, _indexRef;

    /// <summary>
    /// Matches <paramref name="prog"/> against the string at <paramref name="subjectIdx"/> from byte
    /// <paramref name="init"/>; pushes the captures (or the end position, or nil) and returns how many.
    /// </summary>
    public int Match(IntPtr l, Program prog, int subjectIdx, int init, int kIdx, int dynIdx, int argBase, int argCount, int maxStack, int indexRef)
    {
        _state = l;
        _prog = prog;
        _s = (byte*)lua_tolstring_str(l, subjectIdx, out nuint len);
        _len = (int)len;
        _subjectIdx = subjectIdx;
        _kIdx = kIdx;
        _dynIdx = dynIdx;
        _argBase = argBase;
        _argCount = argCount;
        _maxStack = maxStack;
        _indexRef = indexRef;
        _dynCount = 0;
        _ncap = 0;
        _bufLen = 0;
        int end = Run(init);
        if (end < 0)
        {
            lua_pushnil(_state);
            return 1;
        }
        // i walks capture entries while n counts Lua values. The loop below ends only because
        // PushCapture moves i forward.
        int n = 0, i = 0;
        // building the results is one burst of allocation that is all kept: collecting meanwhile is wasted work
        bool gcWasRunning = _ncap > 64 && ModuleApi.lua_gc(_state, ModuleApi.LUA_GCISRUNNING, 0) != 0;
        // Stopped only if it was running, so the restart below cannot switch on a collector the
        // script had turned off. A list of 64 entries leaves it alone, 65 stops it.
        if (gcWasRunning) ModuleApi.lua_gc(_state, ModuleApi.LUA_GCSTOP, 0);
        try
        {
            while (i < _ncap) n += PushCapture(ref i);
        }
        finally
        {
            if (gcWasRunning) ModuleApi.lua_gc(_state, ModuleApi.LUA_GCRESTART, 0);
        }
        // With no values the result is the one-based position after the match: three bytes matched
        // from offset 0 give end 3 and push 4.
        if (n == 0)
        {
            lua_pushinteger(_state, end + 1);
            n = 1;
        }
        return n;
    }

    /// <summary>
    /// A set is four 64-bit words, hence the shift by 2. For byte 97 in set 2 the word is 8 + 1 = 9
    /// and the bit is 97 &amp; 63 = 33.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool In(ulong* sets, int set, byte c) => (sets[(set << 2) + (c >> 6)] & (1UL << (c & 63))) != 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Run(int pos)
    {
        fixed (Instr* code = _prog.Code)
        fixed (ulong* sets = _prog.Sets)
        {
            byte* s = _s;
            int len = _len;
            int pc = 0, sp = 0, cap = 0;
            // These locals alias the fields, and growing replaces the arrays, so they must be
            // reassigned after each growth or writes would go to the old array.
            Frame[] stack = _stack;
            Capture[] caps = _caps;
            while (true)
            {
                Instr* i = code + pc;
                switch (i->Op)
                {
                    case Op.Char:
                        if (pos < len && s[pos] == i->Ch) { pos++; pc++; continue; }
                        goto Fail;
                    case Op.Set:
                        if (pos < len && In(sets, i->Arg, s[pos])) { pos++; pc++; continue; }
                        goto Fail;
                    // Takes as many bytes as possible, possibly none, so it cannot fail and needs
                    // no backtrack frame.
                    case Op.Span:
                        {
                            ulong* set = sets + (i->N << 2);
                            while (pos < len && (set[s[pos] >> 6] & (1UL << (s[pos] & 63))) != 0) pos++;
                            pc++;
                            continue;
                        }
                    case Op.Any:
                        if (len - pos >= i->Arg) { pos += i->Arg; pc++; continue; }
                        goto Fail;
                    case Op.Str:
                        {
                            byte[] str = _prog.Strings[i->Arg];
                            if (len - pos >= str.Length && new ReadOnlySpan<byte>(s + pos, str.Length).SequenceEqual(str))
                            {
                                pos += str.Length;
                                pc++;
                                continue;
                            }
                            goto Fail;
                        }
                    case Op.TestSet:
                        // Consumes nothing. A byte outside the set, or the end of the subject,
                        // jumps to Arg, which is why the set index is in N.
                        pc = pos < len && In(sets, i->N, s[pos]) ? pc + 1 : i->Arg;
                        continue;
                    case Op.Behind:
                        // The limit is the start of the subject, not the init offset, so a
                        // look-behind may see bytes before init.
                        if (pos >= i->Arg) { pos -= i->Arg; pc++; continue; }
                        goto Fail;
                    case Op.Choice:
                        if (sp == stack.Length) stack = GrowStack();
                        stack[sp].Pc = i->Arg;
                        stack[sp].Pos = pos;
                        stack[sp].Cap = cap;
                        sp++;
                        pc++;
                        continue;
                    // Gives up the saved alternative but keeps the position and captures reached.
                    // The choice's frame must be on top here.
                    case Op.Commit:
                        sp--;
                        pc = i->Arg;
                        continue;
                    // Updates the choice in place instead of popping and pushing it, so a later
                    // failure resumes after the last completed pass, with that pass's captures.
                    case Op.PartialCommit:
                        stack[sp - 1].Pos = pos;
                        stack[sp - 1].Cap = cap;
                        pc = i->Arg;
                        continue;
                    // Restores the position but not cap: the pattern succeeds without consuming,
                    // and captures made inside it survive.
                    case Op.BackCommit:
                        sp--;
                        pos = stack[sp].Pos;
                        pc = i->Arg;
                        continue;
                    case Op.Jmp:
                        pc = i->Arg;
                        continue;
                    case Op.Call:
                        if (sp == stack.Length) stack = GrowStack();
                        stack[sp].Pc = pc + 1;
                        // Marks a return address, which failure skips; Cap can therefore stay
                        // unset.
                        stack[sp].Pos = -1;
                        sp++;
                        pc = i->Arg;
                        continue;
                    case Op.Ret:
                        sp--;
                        pc = stack[sp].Pc;
                        continue;
                    case Op.Fail:
                        goto Fail;
                    // Drops the top choice first, so failure goes to the one beneath instead of
                    // resuming at the dropped alternative.
                    case Op.FailTwice:
                        sp--;
                        goto Fail;
                    case Op.End:
                        _ncap = cap;
                        return pos;
                    case Op.OpenCap:
                        if (cap == caps.Length) caps = GrowCaps();
                        caps[cap] = new Capture { Pos = pos, Len = -1, Kind = i->Kind, Key = i->Key, N = i->N };
                        cap++;
                        pc++;
                        continue;
                    case Op.FullCap:
                        if (cap == caps.Length) caps = GrowCaps();
                        // Entered after the bytes have matched, so the start is counted back: Arg
                        // 3 at position 10 gives Pos 7.
                        caps[cap] = new Capture { Pos = pos - i->Arg, Len = i->Arg, Kind = i->Kind, Key = i->Key, N = i->N };
                        cap++;
                        pc++;
                        continue;
                    case Op.CloseCap:
                        // an open capture right below is this one's own: with nothing nested it becomes full
                        if (caps[cap - 1].Len == -1)
                            caps[cap - 1].Len = pos - caps[cap - 1].Pos;
                        else
                        {
                            if (cap == caps.Length) caps = GrowCaps();
                            // Len stays 0, so an enclosing CloseCap does not mistake this entry
                            // for an open one.
                            caps[cap] = new Capture { Pos = pos, Kind = CapKind.Close };
                            cap++;
                        }
                        pc++;
                        continue;
                    case Op.CloseRunTime:
                        {
                            int newPos = RunTimeCapture(i->Key, ref cap, pos);
                            // Reloaded because the call may have grown the list.
                            caps = _caps;
                            if (newPos < 0) goto Fail;
                            pos = newPos;
                            pc++;
                            continue;
                        }
                    default:
                        throw new InvalidOperationException("bad pattern code");
                }
            Fail:
                do
                {
                    // Pending calls are discarded on the way down to the nearest choice. An empty
                    // stack means no alternative is left and the whole match fails.
                    if (sp == 0) return -1;
                    sp--;
                } while (stack[sp].Pos == -1);
                pos = stack[sp].Pos;
                // Lowering the count discards the captures of the failed branch; later ones
                // overwrite them.
                cap = stack[sp].Cap;
                pc = stack[sp].Pc;
            }
        }
    }

    Frame[] GrowStack()
    {
        if (_stack.Length >= _maxStack) throw new ModuleError($"backtrack stack overflow (current limit is {_maxStack})");
        // Doubles up to the limit: with a limit of 400 the sizes are 64, 128, 256, 400, and the
        // next request throws.
        Array.Resize(ref _stack, Math.Min(_stack.Length * 2, _maxStack));
        return _stack;
    }

    Capture[] GrowCaps()
    {
        Array.Resize(ref _caps, _caps.Length * 2);
        return _caps;
    }

    /// <summary>
    /// A match-time capture has matched its pattern: calls its function with the subject, the position and the
    /// nested captures' values. Returns the new position, or -1 when the function refuses the match.
    /// </summary>
    int RunTimeCapture(int key, ref int cap, int pos)
    {
        // Walks back to this capture's own open entry, skipping nested pairs. For open, open,
        // full, close, the close raises depth to 1, the inner open lowers it to 0, and index 0 is
        // the match.
        int open = cap - 1, depth = 0;
        for (; ; open--)
        {
            if (_caps[open].Kind == CapKind.Close) depth++;
            else if (_caps[open].Len == -1)
            {
                if (depth == 0) break;
                depth--;
            }
        }
        if (cap == _caps.Length) GrowCaps();
        // A temporary close entry completes the list for PushNested. cap is not advanced past it,
        // so it does not outlive this call.
        _caps[cap] = new Capture { Pos = pos, Kind = CapKind.Close };
        _ncap = cap + 1;

        int top = lua_gettop(_state);
        NativeModule.EnsureStack(_state, 8);
        lua_rawgeti(_state, _kIdx, key);
        lua_pushvalue(_state, _subjectIdx);
        lua_pushinteger(_state, pos + 1);
        int at = open;
        int n = PushNested(ref at, false);
        NativeModule.ProtectedCall(_state, n + 2, LUA_MULTRET);
        // The call replaces the function and its arguments with its results, so what lies above
        // top is the result count.
        int results = lua_gettop(_state) - top;
        // Must be read before the Values entry below overwrites this slot.
        int start = _caps[open].Pos;
        // Removes the open entry and its nested captures, which were only arguments for the
        // function.
        cap = open;
        int first = top + 1;
        if (results == 0 || lua_type(_state, first) == LUA_TNIL || (lua_type(_state, first) == LUA_TBOOLEAN && lua_toboolean(_state, first) == 0))
        {
            lua_settop(_state, top);
            return -1;
        }
        int newPos;
        if (lua_type(_state, first) == LUA_TBOOLEAN) newPos = pos;
        else if (lua_type(_state, first) == LUA_TNUMBER && lua_isinteger(_state, first) != 0)
        {
            // Converts from one-based. The function may advance but not go back: with pos 3 and
            // length 5 it may return 4 to 6.
            long p = lua_tointegerx(_state, first, null) - 1;
            if (p < pos || p > _len) throw new ModuleError("invalid position returned by match-time capture");
            newPos = (int)p;
        }
        else throw new ModuleError($"invalid return value from match-time capture (a {NativeModule.TypeNameAt(_state, first)})");
        if (results > 1)
        {
            // The table is created only when a function first returns extra values.
            if (lua_type(_state, _dynIdx) != LUA_TTABLE)
            {
                lua_createtable(_state, results, 0);
                ModuleApi.lua_copy(_state, -1, _dynIdx);
                lua_pop(_state, 1);
            }
            // lua_rawseti pops the top value, so the last result is stored first. With _dynCount 4
            // and 3 results, indexes 6 and then 5 are filled, and the entry gets Key 5 and N 2.
            for (int v = results; v >= 2; v--) lua_rawseti(_state, _dynIdx, _dynCount + v - 1);
            if (cap == _caps.Length) GrowCaps();
            _caps[cap] = new Capture { Pos = start, Len = newPos - start, Kind = CapKind.Values, Key = _dynCount + 1, N = results - 1 };
            cap++;
            _dynCount += results - 1;
        }
        lua_settop(_state, top);
        return newPos;
    }
}
