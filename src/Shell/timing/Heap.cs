namespace Korin;

/// <summary>A value an element carries for its container; the heap keeps each element's index in it.</summary>
public interface IUserData<T>
{
    T UserData { get; set; }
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

    public void Push(T elem)
    {
        ArgumentNullException.ThrowIfNull(elem);
        EnsureCap(_size + 1);
        elem.UserData = _size;
        _container[_size] = elem;
        _size++;
        Up(_size - 1);
    }

    public T? Pop()
    {
        if (_size == 0) return null;
        Swap(0, _size - 1);
        Down(0, _size - 1);
        var e = _container[_size - 1]!;
        _container[_size - 1] = null;
        _size--;
        e.UserData = -1;
        return e;
    }

    public T Peek() => _container[0]!;

    /// <summary>Removes <paramref name="elem"/> if this heap holds it; any other element is returned unchanged.</summary>
    public T Remove(T elem)
    {
        int i = elem.UserData;
        // An index that points at a different element belongs to another heap: removing there would drop a stranger.
        if (i < 0 || i >= _size || !ReferenceEquals(_container[i], elem)) return elem;
        return RemoveAt(i);
    }

    public T RemoveAt(int i)
    {
        if ((uint)i >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(i), i, "no element at that index");
        int last = _size - 1;
        if (i != last)
        {
            Swap(i, last);
            if (!Down(i, last)) Up(i);
        }
        _size--;
        var e = _container[last]!;
        _container[last] = null;
        e.UserData = -1;
        return e;
    }

    void EnsureCap(int minCap)
    {
        if (minCap < _currentCap) return;
        _currentCap = Math.Max(4, _currentCap * 2);
        Array.Resize(ref _container, _currentCap);
    }

    void Swap(int i, int j)
    {
        var a = _container[i]!;
        var b = _container[j]!;
        _container[i] = b;
        _container[j] = a;
        b.UserData = i;
        a.UserData = j;
    }

    static bool Before(T a, T b) => a.CompareTo(b) < 0;

    // up and down move a hole instead of swapping pairwise: the same final order, half the writes.
    void Up(int j)
    {
        var x = _container[j]!;
        while (j > 0)
        {
            int p = (j - 1) / 2;
            var parent = _container[p]!;
            if (!Before(x, parent)) break;
            _container[j] = parent;
            parent.UserData = j;
            j = p;
        }
        _container[j] = x;
        x.UserData = j;
    }

    /// <summary>Sifts the element at <paramref name="start"/> down within the first <paramref name="n"/>; true if it moved.</summary>
    bool Down(int start, int n)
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
                if (Before(right, child)) { c = l + 1; child = right; }
            }
            if (!Before(child, x)) break;
            _container[i] = child;
            child.UserData = i;
            i = c;
        }
        _container[i] = x;
        x.UserData = i;
        return i > start;
    }
}
