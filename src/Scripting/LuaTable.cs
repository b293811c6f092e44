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
    public object? Get(object? key) => Env.ProtectedGet(this, key);

    /// <summary>t[key] converted to <typeparamref name="T"/>; a nil value gives default (null for delegates).</summary>
    public T? Get<T>(object? key) => (T?)Env.ProtectedGet(this, key, typeof(T));

    /// <summary>t[key] without metamethods.</summary>
    public object? RawGet(object? key) => RawGet(key, null);

    public T? RawGet<T>(object? key) => (T?)RawGet(key, typeof(T));

    private object? RawGet(object? key, Type? type)
    {
        Env.ThrowIfDisposed();
        IntPtr L = Env.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Env.Push(L, key);
            lua_rawget(L, -2);
            return type is null ? Env.ToObject(L, -1) : Env.ToClr(L, -1, type);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Follows a dotted path ("a.b.c") with <see cref="Get"/>; null when a step is missing.</summary>
    public object? GetInPath(string path) => GetInPath<object>(path);

    public T? GetInPath<T>(string path)
    {
        string[] parts = path.Split('.');
        LuaTable current = this;
        try
        {
            for (int i = 0; i < parts.Length - 1; i++)
            {
                object? next = current.Get(parts[i]);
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
    public void Set(object? key, object? value) => Env.ProtectedSet(this, key, value);

    /// <summary>t[key] = value without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("NaN cannot be a table key", nameof(key));
        Env.ThrowIfDisposed();
        IntPtr L = Env.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Env.Push(L, key);
            Env.Push(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The border of the sequence part (#t without __len).</summary>
    public long Length
    {
        get
        {
            Env.ThrowIfDisposed();
            IntPtr L = Env.CurrentL;
            Push(L);
            long n = (long)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the key/value pairs (raw, in next order).</summary>
    public IEnumerator<KeyValuePair<object?, object?>> GetEnumerator()
    {
        Env.ThrowIfDisposed();
        IntPtr L = Env.CurrentL;
        int top = lua_gettop(L);
        var items = new List<KeyValuePair<object?, object?>>();
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                items.Add(new(Env.ToObject(L, -2), Env.ToObject(L, -1)));
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return items.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "LuaTable";
}
