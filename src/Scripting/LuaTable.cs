/*
 * Works on a Lua table held through a registry-style reference, by two routes. The indexer, Get,
 * Set and GetInPath hand the work to the environment's protected calls. RawGet, RawSet, Length and
 * the enumerator drive the stack of _env._currentL themselves: check for disposal, push the table,
 * operate, then bring the stack back to its earlier height.
 */
using System.Collections;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>Handle to a Lua table.</summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object?, object?>>
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>t[key], metamethods included; a failing __index becomes a <see cref="LuaException"/>.</summary>
    public object? Get(object? key) => _env.ProtectedGet(this, key);

    /// <summary>t[key] converted to <typeparamref name="T"/>; a nil value gives default (null for delegates).</summary>
    public T? Get<T>(object? key) => (T?)_env.ProtectedGet(this, key, typeof(T));

    /// <summary>t[key] without metamethods.</summary>
    public object? RawGet(object? key) => RawGet(key, null);

    public T? RawGet<T>(object? key) => (T?)RawGet(key, typeof(T));

    private object? RawGet(object? key, Type? type)
    {
        _env.ThrowIfDisposed();
        IntPtr state = _env._currentL;
        // The height is noted before anything is pushed, so the finally block drops whatever is
        // there even when a push or conversion throws.
        int top = lua_gettop(state);
        try
        {
            Push(state);
            _env.Push(state, key);
            // lua_rawget replaces the key on top with the value found, so the result is read at -1
            // while the table stays at -2.
            lua_rawget(state, -2);
            return type is null ? _env.ToObject(state, -1) : _env.ToClr(state, -1, type);
        }
        finally { lua_settop(state, top); }
    }

    /// <summary>Follows a dotted path ("a.b.c") with <see cref="Get"/>; null when a step is missing.</summary>
    public object? GetInPath(string path) => GetInPath<object>(path);

    /// <summary>
    /// For "a.b.c" the loop walks a and b, and c is read last with conversion to T. Steps are
    /// string keys, so "list.1" asks for "1", not index 1.
    /// </summary>
    public T? GetInPath<T>(string path)
    {
        string[] parts = path.Split('.');
        LuaTable current = this;
        try
        {
            for (int i = 0; i < parts.Length - 1; i++)
            {
                object? next = current.Get(parts[i]);
                // Intermediate handles are released as soon as the next step is read; this table
                // belongs to the caller and is left alone.
                if (!ReferenceEquals(current, this)) current.Dispose();
                if (next is not LuaTable t)
                {
                    (next as IDisposable)?.Dispose();
                    return default;
                }
                current = t;
            }
            return current.Get<T>(parts[^1]);
        }
        finally
        {
            if (!ReferenceEquals(current, this)) current.Dispose();
        }
    }

    /// <summary>t[key] = value, metamethods included.</summary>
    public void Set(object? key, object? value) => _env.ProtectedSet(this, key, value);

    /// <summary>t[key] = value without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Lua raises an error for such keys, and no protected call surrounds lua_rawset here.
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("NaN cannot be a table key", nameof(key));
        _env.ThrowIfDisposed();
        IntPtr state = _env._currentL;
        int top = lua_gettop(state);
        try
        {
            Push(state);
            _env.Push(state, key);
            _env.Push(state, value);
            lua_rawset(state, -3);
        }
        finally { lua_settop(state, top); }
    }

    /// <summary>The border of the sequence part (#t without __len).</summary>
    public long Length
    {
        get
        {
            _env.ThrowIfDisposed();
            IntPtr state = _env._currentL;
            Push(state);
            long n = (long)lua_rawlen(state, -1);
            lua_pop(state, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the key/value pairs (raw, in next order).</summary>
    public IEnumerator<KeyValuePair<object?, object?>> GetEnumerator()
    {
        _env.ThrowIfDisposed();
        IntPtr state = _env._currentL;
        int top = lua_gettop(state);
        // Pairs are copied first, so no Lua stack slots stay in use while the caller iterates.
        var items = new List<KeyValuePair<object?, object?>>();
        try
        {
            Push(state);
            lua_pushnil(state);
            // lua_next swaps the key on top for the next key and value, so the table needs the
            // absolute index top + 1; the initial nil starts the walk.
            while (lua_next(state, top + 1) != 0)
            {
                items.Add(new(_env.ToObject(state, -2), _env.ToObject(state, -1)));
                // Only the value goes; the key must remain for the next lua_next.
                lua_pop(state, 1);
            }
        }
        finally { lua_settop(state, top); }
        return items.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "LuaTable";
}
