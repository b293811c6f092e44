namespace Korin.Tests;

public sealed class HeapTests
{
    sealed class Item : IComparable<Item>, IUserData<int>
    {
        public readonly int Key;
        public Item(int key) => Key = key;
        public int UserData { get; set; } = -1;
        public int CompareTo(Item? other) => other == null || Key <= other.Key ? -1 : 1;
    }

    static void AssertInvariant(Heap<Item> h)
    {
        for (int i = 0; i < h._size; i++)
        {
            Assert.Equal(i, h._container[i]!.UserData);
            if (i > 0) Assert.True(h._container[(i - 1) / 2]!.Key <= h._container[i]!.Key, $"heap order broken at {i}");
        }
    }

    // Push n random keys (duplicates included), remove every third by its index, pop the rest: ascending keys.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 3)]
    [InlineData(63, 4)]
    [InlineData(64, 5)]  // the first growth of a 64-slot array
    [InlineData(1000, 6)]
    public void PopsInOrderAndRemovesByIndex(int n, int seed)
    {
        var r = new Random(seed);
        var h = new Heap<Item>(64);
        var items = Enumerable.Range(0, n).Select(_ => new Item(r.Next(0, n / 2 + 1))).ToList();
        foreach (var it in items) { h.Push(it); }
        AssertInvariant(h);

        var removed = items.Where((_, i) => i % 3 == 0).ToList();
        foreach (var it in removed)
        {
            Assert.Same(it, h.Remove(it));
            Assert.Equal(-1, it.UserData);
            AssertInvariant(h);
        }
        Assert.Equal(n - removed.Count, h.Count);

        var popped = new List<int>();
        while (h.HasElem())
        {
            Assert.Same(h.Peek(), h._container[0]);
            var it = h.Pop()!;
            Assert.Equal(-1, it.UserData);
            popped.Add(it.Key);
            AssertInvariant(h);
        }
        Assert.Equal(items.Except(removed).Select(i => i.Key).OrderBy(k => k), popped);
        Assert.Null(h.Pop());
    }

    [Fact]
    public void RemoveLeavesStrangersAlone()
    {
        var a = new Heap<Item>(4);
        var b = new Heap<Item>(4);
        var inA = new Item(1);
        var inB = new Item(2);
        a.Push(new Item(0));
        a.Push(inA);
        b.Push(inB);
        b.Push(new Item(3));

        Assert.Same(inB, a.Remove(inB)); // index 0 in b, but a's slot 0 holds another element
        Assert.Equal(2, a.Count);
        Assert.Equal(0, inB.UserData);

        var outside = new Item(5);
        Assert.Same(outside, a.Remove(outside));
        Assert.Equal(2, a.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RemoveAt(2));
    }

    [Fact]
    public void ClearMarksEveryElementOutside()
    {
        var h = new Heap<Item>(0); // grows from nothing
        var items = Enumerable.Range(0, 5).Select(k => new Item(k)).ToList();
        items.ForEach(h.Push);
        h.Clear();
        Assert.False(h.HasElem());
        Assert.All(items, i => Assert.Equal(-1, i.UserData));
        Assert.Same(items[2], h.Remove(items[2]));
    }
}
