namespace MyAstar
{
    /// <summary>
    /// The A* core over one grid. The open list is a binary heap ordered by fCost, then hCost, then the order in
    /// which cells entered it; that is exactly the cell a front-to-back scan of an insertion-ordered list picks,
    /// ties included, so routes match the plain list search cell for cell. Membership lives in stamps on the
    /// nodes, so a search allocates nothing once the grid's heap has grown.
    /// </summary>
    internal static class AStarSearch
    {
        public const int PathLengthLimit = 300;

        /// <summary>
        /// Searches from <paramref name="start"/> to <paramref name="target"/> and writes the retraced cells into
        /// <paramref name="result"/> (start excluded). Returns false when <paramref name="stop"/> was seen set.
        /// </summary>
        public static bool Find(GridBase g, Node start, Node target, bool tryFindNearest, int eventId, List<Node> result, Pathfinder? stop)
        {
            result.Clear();
            uint search = NextSearch(g);
            uint openMark = search * 2, closedMark = search * 2 + 1;
            int seq = 0, count = 0;
            var heap = g.heap;

            start.searchMark = openMark;
            start.openSeq = seq++;
            start.heapIndex = 0;
            heap[count++] = start;

            Node nearest = start;
            float best = Euclid(target, start);
            int maxX = g.maxX, maxY = g.maxY;
            var cells = g.cells;

            while (count > 0)
            {
                if (stop != null && stop.stopRequested) return false;

                // Pop the minimum.
                Node node = heap[0];
                count--;
                if (count > 0)
                {
                    Node last = heap[count];
                    heap[count] = null!;
                    SiftDown(heap, count, last, 0);
                }
                else heap[0] = null!;
                node.searchMark = closedMark;

                float d = Euclid(target, node);
                if (d < best) { nearest = node; best = d; }

                if (node == target)
                {
                    ClearHeap(heap, count);
                    Retrace(start, node, PathLengthLimit, result);
                    if (tryFindNearest && nearest != start && result.Count == 0) Retrace(start, nearest, PathLengthLimit, result);
                    return true;
                }

                int nx = node.x, ny = node.y;
                float ng = node.gCost;
                // Neighbour order of the plain search: dx outer, dy inner, both ascending.
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = nx + dx;
                    if ((uint)cx >= (uint)maxX) continue;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        int cy = ny + dy;
                        if ((uint)cy >= (uint)maxY) continue;
                        Node n = cells[cx + cy * maxX];
                        if (!g.NodeWalkable(n, eventId)) continue;
                        uint mark = n.searchMark;
                        if (mark == closedMark) continue;
                        float cost = ng + ((dx != 0 ? 10 : 0) + (dy != 0 ? 10 : 0));
                        bool inOpen = mark == openMark;
                        if (inOpen && !(cost < n.gCost)) continue;
                        n.gCost = cost;
                        n.hCost = Distance(n, target);
                        n.parentNode = node;
                        if (!inOpen)
                        {
                            if (count == heap.Length)
                            {
                                Array.Resize(ref heap, heap.Length * 2);
                                g.heap = heap;
                            }
                            n.searchMark = openMark;
                            n.openSeq = seq++;
                            SiftUp(heap, n, count);
                            count++;
                        }
                        else SiftUp(heap, n, n.heapIndex);
                    }
                }
            }

            if (tryFindNearest && nearest != start) Retrace(start, nearest, PathLengthLimit, result);
            return true;
        }

        static uint NextSearch(GridBase g)
        {
            // Two marks per search; on wrap-around forget every stamp so old marks cannot alias new ones.
            if (g.searchCounter >= (uint.MaxValue / 2) - 1)
            {
                foreach (var c in g.cells) c.searchMark = 0;
                g.searchCounter = 0;
            }
            return ++g.searchCounter;
        }

        static void ClearHeap(Node[] heap, int count) => Array.Clear(heap, 0, count);

        /// <summary>Ten per step along an axis; x pairs with z for the diagonal part, which never varies here.</summary>
        public static int Distance(Node a, Node b)
        {
            int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y), dz = Math.Abs(a.z - b.z);
            return 14 * Math.Min(dx, dz) + 10 * (Math.Abs(dx - dz) + dy);
        }

        static float Euclid(Node a, Node b)
        {
            float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
            return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        }

        /// <summary>Follows parents from end back to start (start excluded); empty and an error past the limit.</summary>
        public static void Retrace(Node startNode, Node endNode, int limit, List<Node> result)
        {
            result.Clear();
            Node? cur = endNode;
            while (cur != null && cur != startNode)
            {
                result.Add(cur);
                if (result.Count > limit)
                {
                    result.Clear();
                    Engine.EngineLog.Error($"path is too long! limit:{limit} steps ! from:{startNode} to:{endNode} thread_id:{Environment.CurrentManagedThreadId}");
                    return;
                }
                cur = cur.parentNode;
            }
            result.Reverse();
        }

        static bool Less(Node a, Node b)
        {
            float fa = a.gCost + a.hCost, fb = b.gCost + b.hCost;
            if (fa < fb) return true;
            if (fa > fb) return false;
            if (a.hCost < b.hCost) return true;
            if (a.hCost > b.hCost) return false;
            return a.openSeq < b.openSeq;
        }

        static void SiftUp(Node[] heap, Node n, int i)
        {
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                Node pn = heap[p];
                if (!Less(n, pn)) break;
                heap[i] = pn;
                pn.heapIndex = i;
                i = p;
            }
            heap[i] = n;
            n.heapIndex = i;
        }

        static void SiftDown(Node[] heap, int count, Node n, int i)
        {
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= count) break;
                Node cn = heap[c];
                if (c + 1 < count && Less(heap[c + 1], cn)) { c++; cn = heap[c]; }
                if (!Less(cn, n)) break;
                heap[i] = cn;
                cn.heapIndex = i;
                i = c;
            }
            heap[i] = n;
            n.heapIndex = i;
        }
    }
}
