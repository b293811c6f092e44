using System.Collections;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// The results of <see cref="LuaFunction.Call(object?[])"/>. The first two are held unboxed (numbers and booleans stay
/// plain values until read as objects), so a call returning a number allocates nothing; <see cref="Get{T}"/> reads one
/// without boxing. Indexing, enumeration and the conversion to <c>object?[]</c> give the values as
/// <see cref="LuaFunction.Call(object?[])"/> always did: integers as <see cref="long"/>, floats as <see cref="double"/>,
/// tables and functions as handles. The values are copied out of the machine: a later call does not change them.
/// </summary>
public readonly struct LuaResults : IReadOnlyList<object?>
{
    private readonly Value _first, _second;
    private readonly object?[]? _all; // every result, when there are more than two

    private LuaResults(int count, Value first, Value second, object?[]? all)
    {
        Length = count;
        _first = first;
        _second = second;
        _all = all;
    }

    /// <summary>Number of results.</summary>
    public int Length { get; }

    public int Count => Length;

    /// <summary>Result <paramref name="index"/> as an object (a number or boolean is boxed here).</summary>
    public object? this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"result {index} of {Length}");
            if (_all != null) return _all[index];
            return (index == 0 ? _first : _second).Box();
        }
    }

    /// <summary>
    /// Result <paramref name="index"/> as <typeparamref name="T"/>; numbers and booleans are read without boxing. An
    /// integer reads as any numeric type it fits, a float with an integral value as an integer type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int index)
    {
        // the common read, small enough to inline: an integer or a float as the first result
        if (typeof(T) == typeof(long) && index == 0 && _first.Kind == Value.Integer) { long x = _first.Bits; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(double) && index == 0 && _first.Kind == Value.Float) { double x = BitConverter.Int64BitsToDouble(_first.Bits); return Unsafe.As<double, T>(ref x); }
        return GetAny<T>(index);
    }

    private T GetAny<T>(int index)
    {
        if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"result {index} of {Length}");
        if (_all == null)
        {
            var v = index == 0 ? _first : _second;
            if (typeof(T) == typeof(long) && v.TryInt64(out long l)) return Unsafe.As<long, T>(ref l);
            if (typeof(T) == typeof(int) && v.TryInt64(out l) && l is >= int.MinValue and <= int.MaxValue) { int x = (int)l; return Unsafe.As<int, T>(ref x); }
            if (typeof(T) == typeof(double) && v.TryDouble(out double d)) return Unsafe.As<double, T>(ref d);
            if (typeof(T) == typeof(float) && v.TryDouble(out d)) { float x = (float)d; return Unsafe.As<float, T>(ref x); }
            if (typeof(T) == typeof(bool) && v.Kind == Value.Boolean) { bool x = v.Bits != 0; return Unsafe.As<bool, T>(ref x); }
        }
        object? o = this[index];
        if (o is T t) return t;
        if (o is null && default(T) is null) return default!;
        return (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    public object?[] ToArray()
    {
        if (_all != null) return (object?[])_all.Clone();
        var a = Length == 0 ? [] : new object?[Length];
        if (Length > 0) a[0] = _first.Box();
        if (Length > 1) a[1] = _second.Box();
        return a;
    }

    public static implicit operator object?[](LuaResults r) => r.ToArray();

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<object?> IEnumerable<object?>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"LuaResults({Length})";

    public struct Enumerator : IEnumerator<object?>
    {
        private readonly LuaResults _r;
        private int _i;

        internal Enumerator(LuaResults r)
        {
            _r = r;
            _i = -1;
        }

        public readonly object? Current => _r[_i];

        public bool MoveNext() => ++_i < _r.Length;

        public void Reset() => _i = -1;

        public readonly void Dispose() { }
    }

    private LuaResults(long integer)
    {
        Length = 1;
        _first = Value.Integer64(integer);
    }

    /// <summary>Reads the <paramref name="n"/> values above <paramref name="below"/> on the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe LuaResults Read(LuaEnv env, IntPtr state, int below, int n)
    {
        // one integer is the common answer; everything else is read out of line, keeping the callers small
        if (n == 1 && lua_isinteger(state, below + 1) != 0) return new LuaResults(lua_tointegerx(state, below + 1, null));
        return ReadAny(env, state, below, n);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaResults ReadAny(LuaEnv env, IntPtr state, int below, int n)
    {
        switch (n)
        {
            case 0: return default;
            case 1: return new LuaResults(1, Value.Read(env, state, below + 1), default, null);
            case 2: return new LuaResults(2, Value.Read(env, state, below + 1), Value.Read(env, state, below + 2), null);
            default:
                var all = new object?[n];
                for (int i = 0; i < n; i++) all[i] = env.ToObject(state, below + 1 + i);
                return new LuaResults(n, default, default, all);
        }
    }

    /// <summary>One result: a number or boolean in <see cref="Bits"/>, anything else in <see cref="Ref"/>.</summary>
    private readonly struct Value
    {
        public const byte Object = 0, Integer = 1, Float = 2, Boolean = 3;
        public readonly object? Ref;
        public readonly long Bits;
        public readonly byte Kind;

        private Value(object? r, long bits, byte kind)
        {
            Ref = r;
            Bits = bits;
            Kind = kind;
        }

        public static Value Integer64(long v) => new(null, v, Integer);

        public static unsafe Value Read(LuaEnv env, IntPtr state, int idx)
        {
            if (lua_isinteger(state, idx) != 0) return new Value(null, lua_tointegerx(state, idx, null), Integer);
            switch (lua_type(state, idx))
            {
                case LUA_TNUMBER: return new Value(null, BitConverter.DoubleToInt64Bits(lua_tonumberx(state, idx, null)), Float);
                case LUA_TBOOLEAN: return new Value(null, lua_toboolean(state, idx), Boolean);
                case LUA_TNIL or LUA_TNONE: return default;
                default: return new Value(env.ToObject(state, idx), 0, Object);
            }
        }

        public object? Box() => Kind switch
        {
            Integer => Bits,
            Float => BitConverter.Int64BitsToDouble(Bits),
            Boolean => Bits != 0,
            _ => Ref,
        };

        public bool TryInt64(out long v)
        {
            if (Kind == Integer) { v = Bits; return true; }
            double d = BitConverter.Int64BitsToDouble(Bits);
            // the range Lua itself converts: a float with an integral value that fits 64 bits
            if (Kind == Float && Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) { v = (long)d; return true; }
            v = 0;
            return false;
        }

        public bool TryDouble(out double v)
        {
            if (Kind == Float) { v = BitConverter.Int64BitsToDouble(Bits); return true; }
            if (Kind == Integer) { v = Bits; return true; }
            v = 0;
            return false;
        }
    }
}
