using System.Collections;

namespace Scripting.Interop;

/// <summary>
/// Behind <c>pairs(collection)</c>: dictionaries give key, value; other sequences give the
/// 0-based index (as their indexers use) and the item. <c>#collection</c> is its Count.
/// </summary>
internal sealed class PairsIterator(IEnumerator items, bool dictionary)
{
    public static readonly Callable Start = new FuncCallable(static (env, state) =>
    {
        var it = env.GetObject(state, 1) switch
        {
            IDictionary d => new PairsIterator(d.GetEnumerator(), true),
            IEnumerable e => new PairsIterator(e.GetEnumerator(), false),
            _ => throw new ArgumentException("pairs expects a C# collection"),
        };
        env.PushObject(state, it);
        return 1;
    });

    public static readonly Callable Count = new FuncCallable(static (env, state) =>
    {
        if (env.GetObject(state, 1) is not ICollection c) throw new ArgumentException("# expects a C# collection");
        Native.LuaApi.lua_pushinteger(state, c.Count);
        return 1;
    });

    private long _index = -1;

    public bool Next(out object? key, out object? value)
    {
        if (!items.MoveNext())
        {
            key = value = null;
            return false;
        }
        _index++;
        if (dictionary && items.Current is DictionaryEntry de)
        {
            key = de.Key;
            value = de.Value;
        }
        else
        {
            key = _index;
            value = items.Current;
        }
        return true;
    }
}
