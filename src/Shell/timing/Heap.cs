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
    internal T?[] container_;
    internal int size_;
    internal int currentCap_;

    public Heap(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "heap capacity cannot be negative");
        currentCap_ = capacity;
        container_ = new T?[capacity];
    }

    public int Count => size_;

    public bool HasElem() => size_ > 0;

    public void Clear()
    {
        for (int i = 0; i < size_; i++) container_[i]!.UserData = -1;
        Array.Clear(container_, 0, size_); // let dropped elements be collected
        size_ = 0;
    }

    public void Push(T elem)
    {
        ArgumentNullException.ThrowIfNull(elem);
        ensureCap(size_ + 1);
        elem.UserData = size_;
        container_[size_] = elem;
        size_++;
        up(size_ - 1);
    }

    public T? Pop()
    {
        if (size_ == 0) return null;
        swap(0, size_ - 1);
        down(0, size_ - 1);
        var e = container_[size_ - 1]!;
        container_[size_ - 1] = null;
        size_--;
        e.UserData = -1;
        return e;
    }

    public T Peek() => container_[0]!;

    /// <summary>Removes <paramref name="elem"/> if this heap holds it; any other element is returned unchanged.</summary>
    public T Remove(T elem)
    {
        int i = elem.UserData;
        // An index that points at a different element belongs to another heap: removing there would drop a stranger.
        if (i < 0 || i >= size_ || !ReferenceEquals(container_[i], elem)) return elem;
        return RemoveAt(i);
    }

    public T RemoveAt(int i)
    {
        if ((uint)i >= (uint)size_) throw new ArgumentOutOfRangeException(nameof(i), i, "no element at that index");
        int last = size_ - 1;
        if (i != last)
        {
            swap(i, last);
            if (!down(i, last)) up(i);
        }
        size_--;
        var e = container_[last]!;
        container_[last] = null;
        e.UserData = -1;
        return e;
    }

    void ensureCap(int minCap)
    {
        if (minCap < currentCap_) return;
        currentCap_ = Math.Max(4, currentCap_ * 2);
        Array.Resize(ref container_, currentCap_);
    }

    void swap(int i, int j)
    {
        var a = container_[i]!;
        var b = container_[j]!;
        container_[i] = b;
        container_[j] = a;
        b.UserData = i;
        a.UserData = j;
    }

    static bool Before(T a, T b) => a.CompareTo(b) < 0;

    // up and down move a hole instead of swapping pairwise: the same final order, half the writes.
    void up(int j)
    {
        var x = container_[j]!;
        while (j > 0)
        {
            int p = (j - 1) / 2;
            var parent = container_[p]!;
            if (!Before(x, parent)) break;
            container_[j] = parent;
            parent.UserData = j;
            j = p;
        }
        container_[j] = x;
        x.UserData = j;
    }

    /// <summary>Sifts the element at <paramref name="start"/> down within the first <paramref name="n"/>; true if it moved.</summary>
    bool down(int start, int n)
    {
        if (start >= n) return false;
        int i = start;
        var x = container_[i]!;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n || l < 0) break;
            int c = l;
            var child = container_[l]!;
            if (l + 1 < n)
            {
                var right = container_[l + 1]!;
                if (Before(right, child)) { c = l + 1; child = right; }
            }
            if (!Before(child, x)) break;
            container_[i] = child;
            child.UserData = i;
            i = c;
        }
        container_[i] = x;
        x.UserData = i;
        return i > start;
    }
}
