/*
 * Converts the flat capture list left by a match into Lua values on the stack. An entry with Len
 * >= 0 is complete in itself; one with Len -1 is open, and its nested entries follow up to a
 * matching Close whose Pos is the end offset. PushCapture dispatches on the kind, and the helpers
 * recurse through it or through PushNested, each moving the index i past what it consumed and
 * returning how many values it pushed. Substitution and string captures assemble their text in the
 * shared buffer, which they use like a stack.
 */
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.BuiltIn.Patterns;

/// <summary>Turning the capture list into Lua values.</summary>
internal sealed unsafe partial class Matcher
{
    // text being built by substitution and string captures; nested builders append after their caller's part
    byte[] _buf = new byte[256];
    /// <summary>
    /// Fill level of _buf. A builder notes it on entry and PushBuilt drops back to it, so nested
    /// builders leave the outer text intact.
    /// </summary>
    int _bufLen;

    /// <summary>
    /// Offsets are 0-based from _s. An end before the start gives an empty string.
    /// </summary>
    void PushRange(int start, int end) => lua_pushlstring(_state, _s + start, (nuint)Math.Max(0, end - start));

    /// <summary>Index just past capture <paramref name="i"/> and everything nested in it.</summary>
    int After(int i)
    {
        if (_caps[i].Len >= 0) return i + 1;
        int depth = 0;
        // Relies on a balanced list, as the loop has no other end. For open, open, Close, Close
        // starting at 0, depth goes to 1, back to 0, and the result is 4.
        for (i++; ; i++)
        {
            if (_caps[i].Kind == CapKind.Close)
            {
                if (depth == 0) return i + 1;
                depth--;
            }
            else if (_caps[i].Len == -1) depth++;
        }
    }

    /// <summary>The values of the captures nested in capture <paramref name="i"/>, or its whole match when there are none.</summary>
    int PushNested(ref int i, bool wholeMatchFirst)
    {
        int start = _caps[i].Pos;
        if (_caps[i].Len >= 0)
        {
            PushRange(start, start + _caps[i].Len);
            i++;
            return 1;
        }
        i++;
        int n = 0;
        while (_caps[i].Kind != CapKind.Close) n += PushCapture(ref i);
        if (wholeMatchFirst || n == 0)
        {
            NativeModule.EnsureStack(_state, 2);
            // At this point i is on the Close entry, so its Pos is the end of the match.
            PushRange(start, _caps[i].Pos);
            n++;
            // Moves the whole match below the nested values: a b w becomes w a b.
            if (wholeMatchFirst && n > 1) lua_rotate(_state, -n, 1);
        }
        i++;
        return n;
    }

    /// <summary>Pushes the values of capture <paramref name="i"/> and moves past it.</summary>
    int PushCapture(ref int i)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack(); // captures nest as deep as the input did
        NativeModule.EnsureStack(_state, 4);
        var c = _caps[i];
        switch (c.Kind)
        {
            case CapKind.Position:
                // Offsets are 0-based while Lua positions start at 1.
                lua_pushinteger(_state, c.Pos + 1);
                i = After(i);
                return 1;
            case CapKind.Const:
                NativeModule.EnsureStack(_state, c.N + 2);
                // The constants of one capture have consecutive keys, so the first key and the
                // count are enough.
                for (int k = 0; k < c.N; k++) lua_rawgeti(_state, _kIdx, c.Key + k);
                i = After(i);
                return c.N;
            case CapKind.Arg:
                if (c.N > _argCount) throw new ModuleError($"reference to absent extra argument #{c.N}");
                lua_pushvalue(_state, _argBase + c.N - 1);
                i = After(i);
                return 1;
            case CapKind.Simple:
                return PushNested(ref i, true);
            case CapKind.Values:
                NativeModule.EnsureStack(_state, c.N + 2);
                for (int k = 0; k < c.N; k++) lua_rawgeti(_state, _dynIdx, c.Key + k);
                i = After(i);
                return c.N;
            case CapKind.Group:
                if (c.Key == 0) return PushNested(ref i, false);
                i = After(i); // a named group gives its values only to a table or a back reference
                return 0;
            case CapKind.Backref:
                {
                    // The group is read through its own index g, because PushNested advances the
                    // index it is given; i moves past the reference alone.
                    int g = FindGroup(i, c.Key);
                    i = After(i);
                    return PushNested(ref g, false);
                }
            case CapKind.Table: return PushTable(ref i);
            case CapKind.Subst: return PushSubst(ref i);
            case CapKind.String: return PushFormat(ref i);
            case CapKind.Fold: return PushFold(ref i);
            case CapKind.Num:
                {
                    if (c.N == 0)
                    {
                        i = After(i);
                        return 0;
                    }
                    int top = lua_gettop(_state);
                    int n = PushNested(ref i, false);
                    if (n < c.N) throw new ModuleError($"no capture '{c.N}'");
                    // Copies the chosen value over the first and drops the rest: with a b c and N
                    // = 2, b ends up at top + 1. PushNested gives at least one value, so that slot
                    // exists.
                    ModuleApi.lua_copy(_state, top + c.N, top + 1);
                    lua_settop(_state, top + 1);
                    return 1;
                }
            case CapKind.Query:
                {
                    int top = lua_gettop(_state);
                    PushNested(ref i, false);
                    // The first nested value alone serves as the key.
                    lua_settop(_state, top + 1);
                    lua_rawgeti(_state, _kIdx, c.Key);
                    lua_rotate(_state, top + 1, 1); // table, key
                    // Without a metatable a raw read gives the same result as normal indexing and
                    // saves a call. Otherwise the Lua indexing function stored by init does the
                    // read, so __index is honoured.
                    if (ModuleApi.lua_getmetatable(_state, top + 1) == 0) lua_rawget(_state, top + 1);
                    else
                    {
                        lua_pop(_state, 1);
                        lua_rawgeti(_state, LUA_REGISTRYINDEX, _indexRef);
                        lua_rotate(_state, top + 1, 1);
                        NativeModule.ProtectedCall(_state, 2, 1);
                    }
                    // A nil result means the capture yields no values; false counts as a value.
                    if (lua_type(_state, -1) == LUA_TNIL)
                    {
                        lua_settop(_state, top);
                        return 0;
                    }
                    ModuleApi.lua_copy(_state, -1, top + 1);
                    lua_settop(_state, top + 1);
                    return 1;
                }
            case CapKind.Function:
                {
                    int top = lua_gettop(_state);
                    // The function goes below its arguments, where the call expects it, so it is
                    // pushed before the nested values.
                    lua_rawgeti(_state, _kIdx, c.Key);
                    int n = PushNested(ref i, false);
                    if (c.N == BuiltinFunction && n == 1 && lua_type(_state, -1) == LUA_TSTRING)
                    {
                        // tonumber(s)
                        IntPtr p = lua_tolstring_str(_state, -1, out nuint len);
                        nuint used = ModuleApi.lua_stringtonumber(_state, (byte*)p);
                        // lua_stringtonumber returns the length plus one on success and 0 on
                        // failure. It stops at a zero byte, so "12\0x" gives 3 instead of 5; the
                        // number it pushed is then dropped and nil takes its place.
                        if (used != len + 1)
                        {
                            if (used != 0) lua_pop(_state, 1);
                            lua_pushnil(_state); // not a number: fail, as tonumber gives
                        }
                        ModuleApi.lua_copy(_state, -1, top + 1);
                        lua_settop(_state, top + 1);
                        return 1;
                    }
                    NativeModule.ProtectedCall(_state, n, LUA_MULTRET);
                    // The call removed the function and its arguments, so what lies above top is
                    // the results.
                    return lua_gettop(_state) - top;
                }
            default:
                throw new ModuleError($"unexpected capture of kind {c.Kind}");
        }
    }

    /// <summary>
    /// How many captures (unnamed, named groups) sit directly in open capture <paramref name="i"/>: a size hint for
    /// the table they fill. The walk is bounded, so deeply nested input costs no more than flat input.
    /// </summary>
    (int items, int named) CountChildren(int i)
    {
        int items = 0, named = 0, depth = 0;
        // Looks at no more than 512 entries. A low count is harmless because the result merely
        // presizes a table.
        for (int j = i + 1, budget = 512; budget > 0; j++, budget--)
        {
            ref var c = ref _caps[j];
            if (c.Kind == CapKind.Close)
            {
                if (depth == 0) break;
                depth--;
                continue;
            }
            if (depth == 0)
            {
                // A capture counts as one item although it may push several values or none.
                if (c.Kind == CapKind.Group && c.Key != 0) named++;
                else items++;
            }
            if (c.Len == -1) depth++;
        }
        return (items, named);
    }

    /// <summary>
    /// The latest complete group named like back reference <paramref name="at"/>'s name, not counting groups inside
    /// other complete captures.
    /// </summary>
    int FindGroup(int at, int key)
    {
        NativeModule.EnsureStack(_state, 4);
        // The wanted name stays on top during the search and is popped on each way out.
        lua_rawgeti(_state, _kIdx, key);
        for (int j = at - 1; j >= 0; j--)
        {
            if (_caps[j].Kind == CapKind.Close)
            {
                int depth = 0;
                // Walks back from a Close to its opening entry, so the whole capture is judged by
                // that entry and groups nested in it are passed over.
                for (j--; ; j--)
                {
                    if (_caps[j].Kind == CapKind.Close) depth++;
                    else if (_caps[j].Len == -1)
                    {
                        if (depth == 0) break;
                        depth--;
                    }
                }
            }
            else if (_caps[j].Len == -1) continue; // encloses the reference: not complete
            if (_caps[j].Kind != CapKind.Group || _caps[j].Key == 0) continue;
            // Equal keys are the same constant. Different keys may still hold equal names, since
            // Cg(p, 'x') and Cb('x') each register their own 'x', so the values are compared too.
            bool same = _caps[j].Key == key;
            if (!same)
            {
                lua_rawgeti(_state, _kIdx, _caps[j].Key);
                same = lua_rawequal(_state, -1, -2) != 0;
                lua_pop(_state, 1);
            }
            if (same)
            {
                lua_pop(_state, 1);
                return j;
            }
        }
        string name = lua_type(_state, -1) is LUA_TSTRING or LUA_TNUMBER ? Interop.LuaStr.ToText(_state, -1) ?? "?" : NativeModule.TypeNameAt(_state, -1);
        lua_pop(_state, 1);
        throw new ModuleError($"back reference '{name}' not found");
    }

    /// <summary>
    /// Named groups become fields holding their first value; the values of other captures are
    /// appended from index 1.
    /// </summary>
    int PushTable(ref int i)
    {
        NativeModule.EnsureStack(_state, 4);
        if (_caps[i].Len >= 0)
        {
            lua_createtable(_state, 0, 0);
            i++;
            return 1;
        }
        var (items, named) = CountChildren(i);
        lua_createtable(_state, items, named);
        int t = lua_gettop(_state);
        long index = 1;
        for (i++; _caps[i].Kind != CapKind.Close;)
        {
            if (_caps[i].Kind == CapKind.Group && _caps[i].Key != 0)
            {
                lua_rawgeti(_state, _kIdx, _caps[i].Key);
                int n = PushNested(ref i, false);
                lua_settop(_state, t + 2); // the name and the group's first value
                lua_rawset(_state, t);
            }
            else
            {
                int n = PushCapture(ref i);
                // rawseti pops from the top, so the last value is stored first. With index 3 and
                // two values it fills 4, then 3, and index becomes 5.
                for (int v = n; v >= 1; v--) lua_rawseti(_state, t, index + v - 1);
                index += n;
            }
        }
        i++;
        return 1;
    }

    int PushSubst(ref int i)
    {
        int start = _caps[i].Pos;
        if (_caps[i].Len >= 0)
        {
            PushRange(start, start + _caps[i].Len);
            i++;
            return 1;
        }
        // cur is the offset up to which the subject has been copied or replaced. For "abc" with
        // 'b' replaced by 'X', "a" is copied, "X" appended, cur becomes 2 and the tail "c"
        // follows, giving "aXc".
        int mark = _bufLen, cur = start;
        for (i++; _caps[i].Kind != CapKind.Close;)
        {
            int cs = _caps[i].Pos;
            // Read before PushCapture moves i. For an open capture the end comes afterwards from
            // the Close entry, then at i - 1.
            bool full = _caps[i].Len >= 0;
            int fullEnd = cs + _caps[i].Len;
            if (cs > cur) Append(_s + cur, cs - cur);
            int n = PushCapture(ref i);
            int ce = full ? fullEnd : _caps[i - 1].Pos;
            if (n == 0)
            {
                // A capture without values keeps its original text, less any part already covered
                // by an earlier capture.
                int from = Math.Max(cs, cur);
                if (ce > from) Append(_s + from, ce - from);
            }
            else
            {
                // Of several values the first, at -n, is the replacement; the others are
                // discarded.
                AppendValue(-n, "replacement");
                lua_pop(_state, n);
            }
            cur = Math.Max(cur, ce);
        }
        if (_caps[i].Pos > cur) Append(_s + cur, _caps[i].Pos - cur);
        i++;
        PushBuilt(mark);
        return 1;
    }

    /// <summary>
    /// Expands a format string: %0 is the whole match and %1 to %9 are the nested values, with %1
    /// being the whole match when nothing is nested. With values x and y, "%2-%1" gives "y-x".
    /// </summary>
    int PushFormat(ref int i)
    {
        byte[] fmt = _prog.Strings[_caps[i].N];
        int start = _caps[i].Pos;
        bool full = _caps[i].Len >= 0;
        int fullEnd = start + _caps[i].Len;
        int top = lua_gettop(_state);
        int n = PushNested(ref i, false);
        int end = full ? fullEnd : _caps[i - 1].Pos;
        int mark = _bufLen;
        for (int k = 0; k < fmt.Length; k++)
        {
            byte b = fmt[k];
            // A '%' at the very end has nothing to select and is copied as it is.
            if (b != (byte)'%' || k + 1 == fmt.Length)
            {
                AppendByte(b);
                continue;
            }
            byte d = fmt[++k];
            // Before any non-digit the '%' is dropped, so "%%" gives "%".
            if (d < (byte)'0' || d > (byte)'9') AppendByte(d);
            else if (d == (byte)'0') Append(_s + start, end - start);
            else if (d - '0' <= n) AppendValue(top + d - '0', "capture");
            else throw new ModuleError($"invalid capture index %{d - '0'} in replacement string");
        }
        lua_settop(_state, top);
        PushBuilt(mark);
        return 1;
    }

    /// <summary>
    /// Keeps the accumulator at top + 1 throughout. Each further capture supplies the remaining
    /// arguments of one call, whose single result becomes the next accumulator.
    /// </summary>
    int PushFold(ref int i)
    {
        int key = _caps[i].Key;
        bool rawset = _caps[i].N == BuiltinFunction;
        if (_caps[i].Len >= 0 || _caps[i + 1].Kind == CapKind.Close) throw new ModuleError("no initial value for fold capture");
        int top = lua_gettop(_state);
        i++;
        if (rawset && _caps[i].Kind == CapKind.Table && _caps[i].Len >= 0)
        {
            // folding into an empty table with rawset: size the table for the pairs that follow
            var (pairs, named) = CountChildren(i - 1);
            NativeModule.EnsureStack(_state, 4);
            // i - 1 is the fold itself, so the count includes the initial table; hence the minus
            // one. Each other child is taken as one pair.
            lua_createtable(_state, 0, Math.Max(0, pairs + named - 1));
            i++;
        }
        else if (PushCapture(ref i) == 0) throw new ModuleError("no initial value for fold capture");
        // Extra values of the initial capture are dropped so that one accumulator remains.
        lua_settop(_state, top + 1);
        while (_caps[i].Kind != CapKind.Close)
        {
            NativeModule.EnsureStack(_state, 4);
            int n = PushCapture(ref i);
            // The shortcut applies when the accumulator is a table and the key is neither nil nor
            // NaN. Other cases go through the real rawset, which reports its own errors.
            if (rawset && n >= 1 && lua_type(_state, top + 1) == LUA_TTABLE && IsPlainKey(top + 2))
            {
                // rawset(acc, key, value) returns acc
                if (n == 1) lua_pushnil(_state);
                else if (n > 2) lua_settop(_state, top + 3);
                lua_rawset(_state, top + 1);
                continue;
            }
            lua_rawgeti(_state, _kIdx, key);
            // Brings the function under its arguments: acc v1 v2 f becomes f acc v1 v2, called
            // with n + 1 arguments.
            lua_rotate(_state, top + 1, 1);
            NativeModule.ProtectedCall(_state, n + 1, 1);
        }
        i++;
        return 1;
    }

    /// <summary>Marks a function capture of Lua's tonumber, or a fold with Lua's rawset.</summary>
    public const int BuiltinFunction = 1;

    /// <summary>
    /// lua_rawset raises an error for nil and NaN keys, so these must not reach the direct store.
    /// </summary>
    bool IsPlainKey(int idx) => lua_type(_state, idx) switch
    {
        LUA_TNIL or LUA_TNONE => false,
        LUA_TNUMBER => lua_isinteger(_state, idx) != 0 || !double.IsNaN(lua_tonumberx(_state, idx, null)),
        _ => true,
    };

    void AppendValue(int idx, string what)
    {
        int t = lua_type(_state, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw new ModuleError($"invalid {what} value (a {NativeModule.TypeNameAt(_state, idx)})");
        // Numbers are converted to text in their stack slot, so 42 is appended as "42". The bytes
        // are copied at once, and the caller may pop the value afterwards.
        IntPtr p = lua_tolstring(_state, idx, out nuint len);
        Append((byte*)p, (int)len);
    }

    void AppendByte(byte b)
    {
        if (_bufLen == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        _buf[_bufLen++] = b;
    }

    void Append(byte* p, int n)
    {
        if (n <= 0) return;
        // Doubles the buffer, or grows it to the exact need when that is more: 256 bytes in use
        // plus 1000 gives 1256, not 512.
        if (_bufLen + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _bufLen + n));
        new ReadOnlySpan<byte>(p, n).CopyTo(_buf.AsSpan(_bufLen));
        _bufLen += n;
    }

    void PushBuilt(int mark)
    {
        NativeModule.EnsureStack(_state, 2);
        // Lua copies the bytes, so the buffer region can be reused as soon as the string is
        // pushed.
        fixed (byte* p = _buf) lua_pushlstring(_state, p + mark, (nuint)(_bufLen - mark));
        _bufLen = mark;
    }
}
