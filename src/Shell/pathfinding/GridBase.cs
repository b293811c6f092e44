using System.Buffers.Binary;
using System.Numerics;

namespace MyAstar
{
    /// <summary>One cell of a walkability grid.</summary>
    public class Node
    {
        public enum NodeType { ground = 0, air = 1 }

        public int x, y, z;
        public float hCost;
        public float gCost;
        public Node? parentNode;
        public bool Walkable = true;
        /// <summary>High half: owner id (read sign-extended); low half: tag.</summary>
        public uint userParam;
        public NodeType nodeType;

        // Per-search bookkeeping of the open list; only the one search running over this node's grid touches it.
        internal uint searchMark;   // 2*search+0 = in open, 2*search+1 = closed, anything else = untouched
        internal int heapIndex;
        internal int openSeq;       // order of entry into the open list: the list scan's tie-break

        public Node() { }

        internal Node(int x, int y, int z)
        {
            this.x = x; this.y = y; this.z = z;
        }

        public float fCost => gCost + hCost;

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
        /// <summary>The cells, indexed [x, y, z].</summary>
        public Node[,,]? grid;
        public byte[]? external_blocks;
        public bool is_APFP_block;

        int _flag;
        public int flag { get => _flag; set => _flag = value; }

        /// <summary>Dump-layout record size in bytes, and where its flags word sits.</summary>
        public const int DumpRecordSize = 22;
        public const int DumpFlagsOffset = 4;

        // The search's reusable open-list storage and its search counter; one search per grid at a time.
        internal Node[] heap = new Node[64];
        internal uint searchCounter;

        // The cells again, flat (x + y * maxX), so the search avoids multi-dimensional indexing.
        internal Node[] cells = Array.Empty<Node>();

        public GridBase() { }

        public void Init(int grid_x_size, int grid_y_size, float node_s, bool random_block)
        {
            if (grid_x_size < 0 || grid_y_size < 0) throw new ArgumentOutOfRangeException(nameof(grid_x_size), "grid extents must not be negative");
            maxX = grid_x_size;
            maxY = grid_y_size;
            maxZ = 1;
            offsetX = offsetY = offsetZ = node_size = node_s;
            var g = new Node[maxX, maxY, 1];
            var flat = new Node[maxX * maxY];
            var rnd = random_block ? new Random() : null;
            for (int x = 0; x < maxX; x++)
            {
                for (int y = 0; y < maxY; y++)
                {
                    var n = new Node(x, y, 0);
                    if (rnd != null && rnd.Next(100) < 40) n.Walkable = false;
                    g[x, y, 0] = n;
                    flat[x + y * maxX] = n;
                }
            }
            grid = g;
            cells = flat;
            searchCounter = 0;
        }

        public Node? GetNode(int x, int y, int z)
        {
            if ((uint)x >= (uint)maxX || (uint)y >= (uint)maxY || (uint)z >= (uint)maxZ) return null;
            return z == 0 ? cells[x + y * maxX] : grid![x, y, z];
        }

        public Node? GetNodeFromVector3(Vector3 pos) =>
            GetNode((int)MathF.Round(pos.X, MidpointRounding.ToEven), (int)MathF.Round(pos.Y, MidpointRounding.ToEven), (int)MathF.Round(pos.Z, MidpointRounding.ToEven));

        /// <summary>
        /// The block data's verdict. Outside the record count is blocked; so is a record the array does not hold
        /// (data whose count promises more than it has), so no read ever leaves the array.
        /// </summary>
        public bool checkExternalBlock(int x, int y)
        {
            var b = external_blocks;
            if (b == null) return true;
            long i = x + (long)y * maxX;
            if (i < 0 || b.Length < 4) return false;
            int count = BinaryPrimitives.ReadInt32LittleEndian(b);
            if (i >= count) return false;
            if (is_APFP_block)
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
        internal bool Passable(Node? n) => n != null && n.Walkable && checkExternalBlock(n.x, n.y);

        public uint getNodeUserParam(bool walkable, int x, int y)
        {
            var n = GetNode(x, y, 0);
            return n != null && n.Walkable == walkable ? n.userParam : 0u;
        }

        public void SetExternalBlockData(byte[]? b, bool APFP)
        {
            external_blocks = b;
            is_APFP_block = APFP;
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
            maxX = maxY = maxZ = 0;
            offsetX = offsetY = offsetZ = 0;
            node_size = 0;
            grid = null;
            cells = Array.Empty<Node>();
            external_blocks = null;
        }
    }
}
