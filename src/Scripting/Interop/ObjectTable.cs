namespace Scripting.Interop;

/// <summary>
/// C# objects referenced from Lua userdata, by small integer id. A reference object keeps one id
/// for as long as any userdata for it lives, so pushing it twice can find the same userdata.
/// Each userdata holds one count on its id; its __gc gives it back.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objs = new object?[256];
    private int[] _counts = new int[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _ids.Count;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _objs.Length)
        {
            Array.Resize(ref _objs, _objs.Length * 2);
            Array.Resize(ref _counts, _counts.Length * 2);
        }
        _objs[id] = o;
        _counts[id] = 0;
        if (!o.GetType().IsValueType) _ids[o] = id;
        return id;
    }

    public void Retain(int id) => _counts[id]++;

    public void Release(int id)
    {
        if ((uint)id >= (uint)_objs.Length || _objs[id] is not { } o) return;
        if (--_counts[id] > 0) return;
        if (!o.GetType().IsValueType) _ids.Remove(o);
        _objs[id] = null;
        _free.Push(id);
    }

    public object? Get(int id) => (uint)id < (uint)_objs.Length ? _objs[id] : null;

    public void Clear()
    {
        Array.Clear(_objs);
        _ids.Clear();
        _free.Clear();
    }
}
