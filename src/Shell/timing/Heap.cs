namespace Korin;

/// <summary>A value an element carries for its container; the heap keeps each element's index in it.</summary>
public interface IUserData<T>
{
    T UserData { get; set; }
}

/// <summary>
/// How a heap orders its elements and keeps their indices. The heap's steps are written once over this,
/// so an element type that supplies its own order (a struct, resolved when compiled) gets steps with the
/// comparison inlined instead of an interface call per step.
/// </summary>
public interface IHeapOrder<T>
{
    static abstract bool Before(T a, T b);
    static abstract void SetIndex(T e, int i);
    static abstract int Index(T e);
}

/// <summary>
/// Array-based binary min-heap whose elements know their index (<see cref="IUserData{T}.UserData"/>, -1 when
/// outside), so an element is removed by index in O(log n) without a search.
/// </summary>
public class Heap<T> where T : class, IComparable<T>, IUserData<int>
{
    internal T?[] _container;
    internal int _size;
    internal int _currentCap;

    public Heap(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "heap capacity cannot be negative");
        _currentCap = capacity;
        _container = new T?[capacity];
    }

    public int Count => _size;

    public bool HasElem() => _size > 0;

    public void Clear()
    {
        for (int i = 0; i < _size; i++) _container[i]!.UserData = -1;
        Array.Clear(_container, 0, _size); // let dropped elements be collected
        _size = 0;
    }

    /// <summary>The order of <see cref="IComparable{T}"/> and <see cref="IUserData{T}"/>.</summary>
    public struct ByInterface : IHeapOrder<T>
    {
        public static bool Before(T a, T b) => a.CompareTo(b) < 0;
        public static void SetIndex(T e, int i) => e.UserData = i;
        public static int Index(T e) => e.UserData;
    }

    public void Push(T elem) => Push<ByInterface>(elem);
    public T? Pop() => Pop<ByInterface>();
    public T Remove(T elem) => Remove<ByInterface>(elem);
    public T RemoveAt(int i) => RemoveAt<ByInterface>(i);

    public void Push<TOrder>(T elem) where TOrder : struct, IHeapOrder<T>
    {
        ArgumentNullException.ThrowIfNull(elem);
        EnsureCap(_size + 1);
        TOrder.SetIndex(elem, _size);
        _container[_size] = elem;
        _size++;
        Up<TOrder>(_size - 1);
    }

    public T? Pop<TOrder>() where TOrder : struct, IHeapOrder<T>
    {
        if (_size == 0) return null;
        Swap<TOrder>(0, _size - 1);
        Down<TOrder>(0, _size - 1);
        var e = _container[_size - 1]!;
        _container[_size - 1] = null;
        _size--;
        TOrder.SetIndex(e, -1);
        return e;
    }

    public T Peek() => _container[0]!;

    /// <summary>Removes <paramref name="elem"/> if this heap holds it; any other element is returned unchanged.</summary>
    public T Remove<TOrder>(T elem) where TOrder : struct, IHeapOrder<T>
    {
        int i = TOrder.Index(elem);
        // An index that points at a different element belongs to another heap: removing there would drop a stranger.
        if (i < 0 || i >= _size || !ReferenceEquals(_container[i], elem)) return elem;
        return RemoveAt<TOrder>(i);
    }

    public T RemoveAt<TOrder>(int i) where TOrder : struct, IHeapOrder<T>
    {
        if ((uint)i >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(i), i, "no element at that index");
        int last = _size - 1;
        if (i != last)
        {
            Swap<TOrder>(i, last);
            if (!Down<TOrder>(i, last)) Up<TOrder>(i);
        }
        _size--;
        var e = _container[last]!;
        _container[last] = null;
        TOrder.SetIndex(e, -1);
        return e;
    }

    void EnsureCap(int minCap)
    {
        if (minCap < _currentCap) return;
        _currentCap = Math.Max(4, _currentCap * 2);
        Array.Resize(ref _container, _currentCap);
    }

    void Swap<TOrder>(int i, int j) where TOrder : struct, IHeapOrder<T>
    {
        var a = _container[i]!;
        var b = _container[j]!;
        _container[i] = b;
        _container[j] = a;
        TOrder.SetIndex(b, i);
        TOrder.SetIndex(a, j);
    }

    // up and down move a hole instead of swapping pairwise: the same final order, half the writes.
    void Up<TOrder>(int j) where TOrder : struct, IHeapOrder<T>
    {
        var x = _container[j]!;
        while (j > 0)
        {
            int p = (j - 1) / 2;
            var parent = _container[p]!;
            if (!TOrder.Before(x, parent)) break;
            _container[j] = parent;
            TOrder.SetIndex(parent, j);
            j = p;
        }
        _container[j] = x;
        TOrder.SetIndex(x, j);
    }

    /// <summary>Sifts the element at <paramref name="start"/> down within the first <paramref name="n"/>; true if it moved.</summary>
    bool Down<TOrder>(int start, int n) where TOrder : struct, IHeapOrder<T>
    {
        if (start >= n) return false;
        int i = start;
        var x = _container[i]!;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n || l < 0) break;
            int c = l;
            var child = _container[l]!;
            if (l + 1 < n)
            {
                var right = _container[l + 1]!;
                if (TOrder.Before(right, child)) { c = l + 1; child = right; }
            }
            if (!TOrder.Before(child, x)) break;
            _container[i] = child;
            TOrder.SetIndex(child, i);
            i = c;
        }
        _container[i] = x;
        TOrder.SetIndex(x, i);
        return i > start;
    }
}
