using System.Buffers.Binary;
using System.Numerics;

namespace MyAstar;

/// <summary>One cell of a walkability grid.</summary>
public class Node
{
    public enum NodeType { ground = 0, air = 1 }

    public int x, y, z;

    // A cell of a grid keeps its search values in the grid's flat search table (which the search reads and
    // writes without visiting node objects); a node of no grid keeps them here.
    float _h, _g;
    Node? _parent;

    /// <summary>The search's estimate from this cell to the target (written by the search).</summary>
    public float hCost
    {
        get => _owner is { } o ? o._state[_index].H : _h;
        set { if (_owner is { } o) o._state[_index].H = value; else _h = value; }
    }

    /// <summary>The search's cost from the start to this cell (written by the search).</summary>
    public float gCost
    {
        get => _owner is { } o ? o._state[_index].G : _g;
        set { if (_owner is { } o) o._state[_index].G = value; else _g = value; }
    }

    /// <summary>The cell from which the search reached this one (written by the search).</summary>
    public Node? parentNode
    {
        get
        {
            if (_owner is not { } o) return _parent;
            int p = o._state[_index].Parent;
            return p > 0 ? o.NodeAt(p - 1) : p < 0 ? _parent : null;
        }
        set
        {
            if (_owner is not { } o) { _parent = value; return; }
            ref int p = ref o._state[_index].Parent;
            if (value == null) p = 0;
            else if (value._owner == o) p = value._index + 1;
            else { p = -1; _parent = value; }
        }
    }

    bool _walkable = true;
    /// <summary>The cell's own flag; the block data of its grid may still veto it.</summary>
    public bool Walkable
    {
        get => _walkable;
        set
        {
            _walkable = value;
            _owner?.SyncWalkable(this);
        }
    }
    /// <summary>High half: owner id (read sign-extended); low half: tag.</summary>
    public uint userParam;
    public NodeType nodeType;

    // The grid whose passability table mirrors this cell's flag, and the cell's slot in it.
    internal GridBase? _owner;
    internal int _index;

    public Node() { }

    internal Node(int x, int y, int z)
    {
        this.x = x; this.y = y; this.z = z;
    }

    public float fCost => gCost + hCost;

    internal void Detach()
    {
        if (_owner == null) return;
        var p = parentNode;
        _g = gCost;
        _h = hCost;
        _owner = null;
        _parent = p;
    }

    /// <summary>The owner id of a user parameter: the high half, sign-extended.</summary>
    public static int OwnerId(uint userParam) => (int)userParam >> 16;

    /// <summary>The tag of a user parameter: the low 16 bits.</summary>
    public static int Tag(uint userParam) => (int)(userParam & 0xFFFF);

    /// <summary>The cell centre in local coordinates, mapped through the manager's main grid.</summary>
    public Vector3 position => PathFindManager.Instance.GridToLocal(new Vector3(x, y, z));

    public override string ToString() => $"({x},{y},{z})";
}

/// <summary>A rectangular map of cells (depth 1), with optional block data loaded from a map archive.</summary>
public class GridBase
{
    public int maxX, maxY, maxZ;
    public float offsetX = 1, offsetY = 1, offsetZ = 1;
    public float node_size;
    Node[,,]? _grid;
    bool _hasCells;

    /// <summary>
    /// The cells, indexed [x, y, z]; absent until <see cref="Init"/>. Cells are made when first asked for
    /// (a large map is mostly cells nobody asks for), so the first read of this array makes all of them.
    /// </summary>
    public Node[,,]? grid
    {
        get
        {
            if (!_hasCells) return null;
            var g = _grid;
            if (g != null) return g;
            g = new Node[maxX, maxY, maxZ];
            for (int y = 0; y < maxY; y++)
                for (int x = 0; x < maxX; x++)
                    g[x, y, 0] = NodeAt(x + y * maxX);
            return _grid = g;
        }
    }

    /// <summary>True between <see cref="Init"/> and <see cref="Clear"/>.</summary>
    internal bool HasCells => _hasCells;
    byte[]? _externalBlocks;
    bool _isApfpBlock;

    /// <summary>The block data (record count, then records); shared unchanged between grids.</summary>
    public byte[]? external_blocks
    {
        get => _externalBlocks;
        set { _externalBlocks = value; RefreshBlockVerdicts(); }
    }

    /// <summary>True: dump layout (22-byte records); false: byte-map layout.</summary>
    public bool is_APFP_block
    {
        get => _isApfpBlock;
        set { _isApfpBlock = value; RefreshBlockVerdicts(); }
    }

    int _flag;
    public int flag { get => _flag; set => _flag = value; }

    /// <summary>Dump-layout record size in bytes, and where its flags word sits.</summary>
    public const int DumpRecordSize = 22;
    public const int DumpFlagsOffset = 4;

    // The search's reusable open-list storage and its search counter; one search per grid at a time.
    internal readonly OpenList _open = new();
    internal uint _searchCounter;

    // The cells, flat (x + y * maxX); null until first asked for. A cell not made yet is in its first
    // state (walkable, user parameter 0), and the search never needs its object; see NodeAt.
    internal Node?[] _cells = Array.Empty<Node?>();

    // Per cell, flat: bit 0 = the node's Walkable flag, bit 1 = the block data's verdict; 3 = passable.
    // Kept in step by the Walkable setter and the block-data setters, so the search reads one byte per
    // neighbour instead of visiting the node object of every wall.
    internal byte[] _passable = Array.Empty<byte>();
    internal const byte WalkBit = 1, BlockOkBit = 2, Open = WalkBit | BlockOkBit;

    // Per cell, flat: bit k set when the k-th neighbour, in the search's order (dx outer, dy inner, each
    // ascending), lies inside the grid and is passable. Kept in step with the passability table, so the
    // search reads one byte per cell it expands instead of eight, and needs no bounds checks.
    internal byte[] _around = Array.Empty<byte>();
    // Neighbour k's offset in the flat tables.
    internal int[] _neighbourOffsets = new int[8];

    // The search's tables, per cell, flat. They are where the cells' gCost, hCost and parentNode live, so a
    // search never visits node objects; one record per cell, so reaching a cell writes one cache line. The
    // mark (2 * search = in the open list, 2 * search + 1 = closed, other = not reached) is read for every
    // neighbour, so it stands alone in a byte table small enough to stay in cache.
    internal AStarSearch.CellState[] _state = Array.Empty<AStarSearch.CellState>();
    internal byte[] _marks = Array.Empty<byte>();
    // The flat indices of the cells of the last route the search retraced (its first routeLength entries),
    // so the route's points are made without visiting its node objects.
    internal int[] _route = Array.Empty<int>();
    internal int _routeLength;

    public GridBase() { }

    public void Init(int grid_x_size, int grid_y_size, float node_s, bool random_block)
    {
        Detach(); // before the extents change: the old cells' places are reckoned from them
        // No operation of a grid reports errors: a negative extent makes an empty grid.
        maxX = Math.Max(0, grid_x_size);
        maxY = Math.Max(0, grid_y_size);
        maxZ = 1;
        offsetX = offsetY = offsetZ = node_size = node_s;
        int count = checked(maxX * maxY);
        _grid = null;
        var pass = new byte[count];
        Array.Fill(pass, WalkBit);
        _cells = new Node?[count];
        _passable = pass;
        _around = new byte[count];
        // A new array, not the old one rewritten: a search holds the tables it started with, and the offsets
        // must keep matching the masks it reads.
        var offsets = new int[8];
        for (int k = 0; k < 8; k++) offsets[k] = NeighbourDx(k) + NeighbourDy(k) * maxX;
        _neighbourOffsets = offsets;
        _state = new AStarSearch.CellState[count];
        _marks = new byte[count];
        _searchCounter = 0;
        _hasCells = true;
        if (random_block)
        {
            var rnd = new Random();
            for (int i = 0; i < count; i++)
                if (rnd.Next(100) < 40) NodeAt(i).Walkable = false;
        }
        RefreshBlockVerdicts();
    }

    /// <summary>
    /// The cell at flat index <paramref name="i"/> (inside the grid), made on first use. Two threads may ask at
    /// once (the main thread setting flags while a job retraces on its grid): one object wins for both.
    /// </summary>
    internal Node NodeAt(int i)
    {
        var n = _cells[i];
        if (n != null) return n;
        int y = i / maxX;
        var made = new Node(i - y * maxX, y, 0) { _owner = this, _index = i };
        return Interlocked.CompareExchange(ref _cells[i], made, null) ?? made;
    }

    /// <summary>Cells of an earlier Init belong to no grid any more; they keep their last search values.</summary>
    void Detach()
    {
        // A detached cell keeps its parent as an object: make the parents not made yet, chain by chain.
        var cs = _cells;
        var st = _state;
        if (st.Length == cs.Length)
            for (int i = 0; i < cs.Length; i++)
                if (cs[i] != null)
                    for (int p = st[i].Parent; p > 0 && p <= cs.Length && cs[p - 1] == null; p = st[p - 1].Parent) NodeAt(p - 1);
        foreach (var n in cs) n?.Detach();
    }

    internal void SyncWalkable(Node n)
    {
        var pass = _passable;
        int i = n._index;
        if ((uint)i >= (uint)pass.Length || _cells[i] != n) return;
        bool was = pass[i] == Open;
        if (n.Walkable) pass[i] |= WalkBit;
        else pass[i] &= unchecked((byte)~WalkBit);
        bool now = pass[i] == Open;
        if (was != now) TellNeighbours(i, now);
    }

    /// <summary>Sets or clears cell i's bit in the neighbour masks of the cells around it.</summary>
    void TellNeighbours(int i, bool open)
    {
        var ar = _around;
        if (ar.Length != _passable.Length) return;
        int w = maxX, x = i % w, y = i / w;
        for (int k = 0; k < 8; k++)
        {
            // Cell i is neighbour 7 - k of its own k-th neighbour.
            int nx = x + NeighbourDx(k), ny = y + NeighbourDy(k);
            if ((uint)nx >= (uint)maxX || (uint)ny >= (uint)maxY) continue;
            byte bit = (byte)(1 << (7 - k));
            ref byte a = ref ar[nx + ny * w];
            a = open ? (byte)(a | bit) : (byte)(a & ~bit);
        }
    }

    internal static int NeighbourDx(int k) => ((AStarSearch.DxPlusOne >> (2 * k)) & 3) - 1;
    internal static int NeighbourDy(int k) => ((AStarSearch.DyPlusOne >> (2 * k)) & 3) - 1;

    void RefreshNeighbourMasks()
    {
        var pass = _passable;
        var ar = _around;
        int w = maxX, h = maxY;
        if (ar.Length != pass.Length || pass.Length < (long)w * h) return;
        var offsets = _neighbourOffsets;
        for (int y = 0; y < h; y++)
        {
            bool innerRow = y > 0 && y < h - 1;
            for (int x = 0; x < w; x++)
            {
                int i = x + y * w, m = 0;
                if (innerRow && x > 0 && x < w - 1)
                {
                    // Away from the edges every neighbour exists: no bounds to test.
                    for (int k = 0; k < 8; k++)
                        if (pass[i + offsets[k]] == Open) m |= 1 << k;
                }
                else
                    for (int k = 0; k < 8; k++)
                    {
                        int nx = x + NeighbourDx(k), ny = y + NeighbourDy(k);
                        if ((uint)nx < (uint)w && (uint)ny < (uint)h && pass[nx + ny * w] == Open) m |= 1 << k;
                    }
                ar[i] = (byte)m;
            }
        }
    }

    void RefreshBlockVerdicts()
    {
        var pass = _passable;
        int count = Math.Min(pass.Length, maxX * maxY);
        var b = _externalBlocks;
        if (b == null)
            for (int i = 0; i < count; i++) pass[i] = (byte)((pass[i] & WalkBit) | BlockOkBit);
        else if (!_isApfpBlock)
        {
            // Byte map: a record per cell after the count; cells past the count or the array are blocked.
            int records = b.Length < 4 ? 0 : (int)Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(b), 0, Math.Min(count, b.Length - 4));
            for (int i = 0; i < records; i++) pass[i] = (byte)((pass[i] & WalkBit) | (b[4 + i] != 0 ? BlockOkBit : 0));
            for (int i = records; i < count; i++) pass[i] &= WalkBit;
        }
        else
            for (int y = 0; y < maxY; y++)
                for (int x = 0; x < maxX; x++)
                {
                    int i = x + y * maxX;
                    if (i >= pass.Length) return;
                    pass[i] = (byte)((pass[i] & WalkBit) | (checkExternalBlock(x, y) ? BlockOkBit : 0));
                }
        RefreshNeighbourMasks();
    }

    public Node? GetNode(int x, int y, int z)
    {
        if ((uint)x >= (uint)maxX || (uint)y >= (uint)maxY || (uint)z >= (uint)maxZ || !_hasCells) return null;
        return NodeAt(x + y * maxX);
    }

    public Node? GetNodeFromVector3(Vector3 pos) =>
        GetNode((int)MathF.Round(pos.X, MidpointRounding.ToEven), (int)MathF.Round(pos.Y, MidpointRounding.ToEven), (int)MathF.Round(pos.Z, MidpointRounding.ToEven));

    /// <summary>
    /// The block data's verdict. Outside the record count is blocked; so is a record the array does not hold
    /// (data whose count promises more than it has), so no read ever leaves the array.
    /// </summary>
    public bool checkExternalBlock(int x, int y)
    {
        var b = _externalBlocks;
        if (b == null) return true;
        long i = x + (long)y * maxX;
        if (i < 0 || b.Length < 4) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(b);
        if (i >= count) return false;
        if (_isApfpBlock)
        {
            long at = 4 + DumpRecordSize * i + DumpFlagsOffset;
            if (at + 4 > b.Length) return false;
            return (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at)) & 1) != 0;
        }
        long p = 4 + i;
        return p < b.Length && b[p] != 0;
    }

    public bool NodeWalkable(Node? n, int walkable_event_id)
    {
        if (n == null) return false;
        if (walkable_event_id != 0 && Node.OwnerId(n.userParam) == walkable_event_id) return true;
        return n.Walkable && checkExternalBlock(n.x, n.y);
    }

    /// <summary>Walkable flag and block data, owner ids not considered.</summary>
    internal bool Passable(Node? n) =>
        n != null && (n._owner == this ? _passable[n._index] == Open : n.Walkable && checkExternalBlock(n.x, n.y));

    public uint getNodeUserParam(bool walkable, int x, int y)
    {
        var n = GetNode(x, y, 0);
        return n != null && n.Walkable == walkable ? n.userParam : 0u;
    }

    public void SetExternalBlockData(byte[]? b, bool apfp)
    {
        _externalBlocks = b;
        _isApfpBlock = apfp;
        RefreshBlockVerdicts();
    }

    public void ForeachNode(Action<Node> cb)
    {
        var g = grid;
        if (g == null) return;
        for (int x = 0; x < maxX; x++)
            for (int y = 0; y < maxY; y++)
                for (int z = 0; z < maxZ; z++)
                    cb(g[x, y, z]);
    }

    public void Clear()
    {
        Detach();
        maxX = maxY = maxZ = 0;
        offsetX = offsetY = offsetZ = 0;
        node_size = 0;
        _grid = null;
        _hasCells = false;
        _cells = Array.Empty<Node?>();
        _passable = Array.Empty<byte>();
        _around = Array.Empty<byte>();
        _state = Array.Empty<AStarSearch.CellState>();
        _marks = Array.Empty<byte>();
        _open.Release();
        _externalBlocks = null;
    }
}
