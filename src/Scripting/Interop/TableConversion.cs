using System.Collections;
using System.Collections.Concurrent;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// A Lua table given where C# takes a collection: a sequence (1..#t) becomes an array or a list, a table
/// with string keys a dictionary. The shape of each target type is worked out once and cached.
/// </summary>
internal static class TableConversion
{
    private enum Kind { None, Array, List, Dictionary }

    private sealed record Shape(Kind Kind, Type Element);

    private static readonly ConcurrentDictionary<Type, Shape> _shapes = new();

    public static bool Converts(Type t) => ShapeOf(t).Kind != Kind.None;

    private static Shape ShapeOf(Type t) => _shapes.GetOrAdd(t, static t =>
    {
        if (t.IsArray && t.GetArrayRank() == 1) return new Shape(Kind.Array, t.GetElementType()!);
        if (!t.IsGenericType) return new Shape(Kind.None, typeof(object));
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyList<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return new Shape(Kind.List, args[0]);
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            return new Shape(Kind.Dictionary, args[1]);
        return new Shape(Kind.None, typeof(object));
    });

    /// <summary>Converts the table at <paramref name="idx"/>; false when <paramref name="t"/> is no collection type.</summary>
    public static bool TryConvert(LuaEnv env, IntPtr state, int idx, Type t, out object? result)
    {
        var shape = ShapeOf(t);
        result = null;
        if (shape.Kind == Kind.None) return false;
        idx = lua_absindex(state, idx);
        if (lua_checkstack(state, 3) == 0) throw new InvalidOperationException("Lua stack overflow");
        result = shape.Kind == Kind.Dictionary ? ToDictionary(env, state, idx, shape.Element) : ToSequence(env, state, idx, shape);
        return true;
    }

    private static object ToSequence(LuaEnv env, IntPtr state, int idx, Shape shape)
    {
        int n = checked((int)lua_rawlen(state, idx));
        IList items = shape.Kind == Kind.Array
            ? Array.CreateInstance(shape.Element, n)
            : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(shape.Element), n)!;
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(state, idx, i);
            object? v;
            try { v = Element(env, state, shape.Element, i); }
            finally { lua_pop(state, 1); }
            if (shape.Kind == Kind.Array) items[i - 1] = v;
            else items.Add(v);
        }
        return items;
    }

    private static object ToDictionary(LuaEnv env, IntPtr state, int idx, Type element)
    {
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), element))!;
        lua_pushnil(state);
        while (lua_next(state, idx) != 0)
        {
            try
            {
                // a number key is not read as text: that would change the key under lua_next
                if (lua_type(state, -2) != LUA_TSTRING)
                    throw new ArgumentException($"cannot convert a table with a {Converter.Describe(env, state, -2)} key to {Converter.Display(typeof(Dictionary<,>).MakeGenericType(typeof(string), element))} (string keys only)");
                string key = LuaStr.ReadString(state, -2);
                dict[key] = Element(env, state, element, key);
            }
            catch { lua_pop(state, 2); throw; }
            lua_pop(state, 1);
        }
        return dict;
    }

    private static object? Element(LuaEnv env, IntPtr state, Type element, object at)
    {
        try { return Converter.To(env, state, lua_gettop(state), element); }
        catch (ArgumentException e)
        {
            // the element sits at a scratch stack slot, so an argument number in the message would mislead
            string why = e.Message.StartsWith("bad argument #", StringComparison.Ordinal) && e.Message.IndexOf(": ", StringComparison.Ordinal) is int c and > 0
                ? e.Message[(c + 2)..] : e.Message;
            throw new ArgumentException($"element [{(at is string s ? "\"" + s + "\"" : at)}]: {why}", e);
        }
    }
}
