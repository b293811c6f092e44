using System.Collections;
using System.Numerics;
using Engine;
using Korin;

namespace MyAstar;

/// <summary>
/// The scripts' entry point to pathfinding: loads maps from archive assets, keeps the main grid and one grid
/// per job slot, answers immediate searches, runs queued searches one worker at a time and delivers their
/// results on the main thread once per frame, and keeps the path modifiers.
/// </summary>
public class PathFindManager : Singleton<PathFindManager>, IDisposable
{
    /// <summary>
    /// Called from OnUpdate for a finished job, or from inside the request method, with an empty
    /// list, when the request has no grid or no cell to start from or reach.
    /// </summary>
    public delegate void PathfindingJobComplete(List<Vector3> path);

    /// <summary>
    /// Sizes gridsThread and caps currentJobs, so each running job can have a grid of its own.
    /// </summary>
    public const int MaxJobs = 1;

    /// <summary>
    /// Started jobs. One stays here after its callback until its worker has left the grid, because
    /// its presence is what keeps the slot taken.
    /// </summary>
    public List<Pathfinder> currentJobs = new();
    public List<Pathfinder> todoJobs = new();
    public GridBase gridBase = new();
    public GridBase?[] gridsThread = new GridBase?[MaxJobs];
    /// <summary>
    /// Slot the next queued request takes, advanced round robin even when that request fails.
    /// </summary>
    public int thread_idx;

    // Replaced, never edited, so a worker iterating a snapshot is not disturbed by (de)registration.
    volatile IPathModifier[] _modifiers = Array.Empty<IPathModifier>();
    // A list to scripts (Count, [i]), over the snapshot of the moment.
    public IReadOnlyList<IPathModifier> modifiers => Array.AsReadOnly(_modifiers);

    /// <summary>
    /// The order matters to both Linecast methods: 0 to 3 are the axis steps, and diagonal 4 + k is
    /// the sum of axis steps k and (k + 1) % 4. For example, entry 5 (1, 1) is entry 1 (1, 0) plus
    /// entry 2 (0, 1).
    /// </summary>
    static readonly int[] _xOffsets = { 0, 1, 0, -1, 1, 1, -1, -1 };
    static readonly int[] _yOffsets = { -1, 0, 1, 0, -1, 1, 1, -1 };
    public IReadOnlyList<int> neighbourXOffsets => _xOffsets;
    public IReadOnlyList<int> neighbourYOffsets => _yOffsets;

    public string map_config_data = "";

    // Debug search.
    public bool Find;
    /// <summary>
    /// Both positions are grid cells, not local points, as the debug search passes false for
    /// local_coordinate.
    /// </summary>
    public Vector2 startNodePosition = new(5, 30);
    public Vector2 endNodePosition = new(82, 72);
    public bool use_modifier = true;
    public bool drawGizmos = true;
    List<Vector3> _findPath = new();
    internal IReadOnlyList<Vector3> DebugPath => _findPath;

    /// <summary>Time limit of queued jobs; three seconds, shortened by tests.</summary>
    internal TimeSpan _jobTimeout = TimeSpan.FromSeconds(3);

    // ---- map loading ----

    public bool LoadFromAPFPdump(string asset_name, bool async)
    {
        var bm = BundleManager.Instance;
        if (!bm.AssetExists(asset_name)) return false;
        if (!async)
        {
            var bytes = AssetBytes(bm.LoadAsset(asset_name), asset_name);
            return bytes != null && InitGridFromAPFPdump(bytes);
        }
        // True here means only that loading has begun; whether the map was installed shows up in
        // the log alone. The synchronous branch returns the install result itself.
        StartRoutine(LoadAsync(asset_name));
        return true;
    }

    IEnumerator LoadAsync(string asset_name)
    {
        var req = BundleManager.Instance.LoadAssetAsync(asset_name);
        yield return req;
        if (req.Asset == null)
        {
            EngineLog.Info("failed load asset :" + asset_name);
            yield break;
        }
        var bytes = AssetBytes(req.Asset, asset_name);
        if (bytes != null) InitGridFromAPFPdump(bytes);
    }

    /// <summary>The raw bytes of a text asset handle, or null with an error line.</summary>
    static byte[]? AssetBytes(Korin.Asset? asset, string name)
    {
        if (asset?.RawAsset is Engine.Content.TextAsset text) return text.bytes;
        EngineLog.Error($"InitGridFromAPFPdump: asset '{name}' is not a text asset holding a map archive");
        return null;
    }

    /// <summary>Installs the map in an archive; on any problem logs why and keeps the current map.</summary>
    public bool InitGridFromAPFPdump(byte[] zip_data)
    {
        // The whole archive is parsed and checked before any grid is touched, which is what lets a
        // failure keep the current map.
        var problem = MapArchive.TryRead(zip_data, out var map, out var message, out var configText);
        if (problem == MapArchive.Problem.MissingEntry)
        {
            // A compact archive whose "data" is missing still replaces the config text.
            if (configText != null) map_config_data = configText;
            EngineLog.Info(message);
            return false;
        }
        // Bad data leaves the config text alone too, even if TryRead got as far as filling
        // configText.
        if (problem != MapArchive.Problem.None || map == null)
        {
            EngineLog.Error(message);
            return false;
        }
        // A graph dump carries no config text, so the text of the previous map stays in place.
        if (map.ConfigText != null) map_config_data = map.ConfigText;
        InitGrids(map.Width, map.Height, map.NodeSize, map.BlockData, map.IsDumpLayout);
        return true;
    }

    public void InitGrids(int w, int h, float node_size, byte[]? extral_block_data, bool is_APFP_block)
    {
        // The main grid is refilled in place, so references to it see the new map, while jobs
        // already queued hold on to the job grid they were made with.
        gridBase.Init(w, h, node_size, false);
        gridBase.SetExternalBlockData(extral_block_data, is_APFP_block);
        for (int i = 0; i < MaxJobs; i++)
        {
            // Fresh objects: a job still running (or still stopping) keeps the old grid to itself.
            var g = new GridBase { flag = i + 1 };
            g.Init(w, h, node_size, false);
            g.SetExternalBlockData(extral_block_data, is_APFP_block);
            gridsThread[i] = g;
        }
    }

    // ---- queries ----

    public void SetGridWalkable(int x, int y, bool isWalkable, int user_param1, int user_param2)
    {
        // The tag keeps to its 16 bits: a large tag must not overwrite the owner id.
        uint value = ((uint)user_param1 << 16) | ((uint)user_param2 & 0xFFFF);
        // Example: user_param1 3 and user_param2 70000 give (3 << 16) | 4464 = 201072, the second
        // value having lost all above its low 16 bits.
        Set(gridBase);
        foreach (var g in gridsThread) if (g != null) Set(g);

        void Set(GridBase g)
        {
            var n = g.GetNode(x, y, 0);
            if (n == null) return;
            n.Walkable = isWalkable;
            n.userParam = value;
        }
    }

    public bool isGridWalkable(int x, int y) => gridBase.Passable(gridBase.GetNode(x, y, 0));

    /// <summary>
    /// Adding a half gives the middle of the cell: with an offsetX of 0.5, cell 5 lies at 2.75.
    /// </summary>
    public Vector3 GridToLocal(Vector3 grid_coord) =>
        new((grid_coord.X + 0.5f) * gridBase.offsetX, (grid_coord.Y + 0.5f) * gridBase.offsetY, 0);

    public Vector3 LocalToGrid(Vector3 local_coord) => LocalToGrid(gridBase, local_coord);

    /// <summary>
    /// Rounds toward zero, so with 0.5 cells 2.75 gives 5. A node_size of zero yields infinity or
    /// NaN, which RequestCell and the local Linecast test for.
    /// </summary>
    internal static Vector3 LocalToGrid(GridBase g, Vector3 local) =>
        new(MathF.Truncate(local.X / g.node_size), MathF.Truncate(local.Y / g.node_size), 0);

    public float GetGridNodeSize() => gridBase.node_size;

    public string GetMapConfigString() => map_config_data;

    public void onFindedPath(List<Vector3> path) => _findPath = path;

    Node? RequestCell(GridBase g, Vector3 v, bool local)
    {
        // The conversion uses the main grid's cell size although the node is then looked up in g.
        if (local) v = LocalToGrid(v);
        // NaN and infinity have no cell, so they count as a failed request; Math.Clamp would let
        // NaN through to the cast.
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return null;
        return g.GetNode((int)MathF.Truncate(Math.Clamp(v.X, int.MinValue, int.MaxValue)), (int)MathF.Truncate(Math.Clamp(v.Y, int.MinValue, int.MaxValue)), 0);
    }

    // ---- searches ----

    public List<Vector3> FindOnePathNow(Vector3 start, Vector3 target, bool local_coordinate, bool use_path_modifier, int event_id)
    {
        var s = RequestCell(gridBase, start, local_coordinate);
        var t = RequestCell(gridBase, target, local_coordinate);
        if (s == null || t == null) return new List<Vector3>();
        var job = new Pathfinder(gridBase, s, t, null, local_coordinate, use_path_modifier, true, this);
        job.SetEventId(event_id);
        // The result is read on the next line, so Start(false, ...) must have finished the search
        // when it returns.
        job.Start(false, 3);
        return job.foundPath;
    }

    public void FindOnePath(Vector3 start, Vector3 target, PathfindingJobComplete? completeCallback, bool local_coordinate, bool use_path_modifier, int event_id)
    {
        var job = QueueJob(start, target, completeCallback, local_coordinate, use_path_modifier);
        // Null means QueueJob has already answered the callback, so there is nothing left to
        // queue.
        if (job == null) return;
        job.SetEventId(event_id);
        todoJobs.Add(job);
    }

    public void FindPathTrace(Vector3 start, Vector3 target, PathfindingJobComplete? completeCallback, int user_param, int check_range, bool local_coordinate, bool use_path_modifier)
    {
        var job = QueueJob(start, target, completeCallback, local_coordinate, use_path_modifier);
        if (job == null) return;
        job.SetTraceParamCheck(user_param, check_range);
        todoJobs.Add(job);
    }

    Pathfinder? QueueJob(Vector3 start, Vector3 target, PathfindingJobComplete? cb, bool local, bool modify)
    {
        var g = gridsThread[thread_idx];
        thread_idx = (thread_idx + 1) % MaxJobs;
        var s = g == null ? null : RequestCell(g, start, local);
        var t = g == null ? null : RequestCell(g, target, local);
        if (s == null || t == null)
        {
            cb?.Invoke(new List<Vector3>());
            return null;
        }
        // The pre-pass runs now, on the caller's thread, not when the job starts. Its Path is not
        // kept: the job is built from s and t.
        if (modify) RunModifiers(ModifierPass.PreProcess, new Path { grids = g, start = s, target = t });
        return new Pathfinder(g!, s, t, cb, local, modify, true, this);
    }

    protected override void OnUpdate()
    {
        if (Find)
        {
            // Cleared before the search, so setting Find runs one search and not one per frame.
            Find = false;
            if (!gridBase.HasCells)
            {
                gridBase.Init(50, 50, 0.5f, true);
                new RaycastModifier { quality = RaycastModifier.Quality.High }.Awake();
            }
            _findPath = FindOnePathNow(new Vector3(startNodePosition, 0), new Vector3(endNodePosition, 0), false, use_modifier, 0);
        }

        // The index moves on only past jobs that stay, since RemoveAt shifts the next job into
        // position i.
        for (int i = 0; i < currentJobs.Count;)
        {
            var job = currentJobs[i];
            if (!job.jobDone) { i++; continue; }
            var cb = job.completeCallback;
            try
            {
                cb?.Invoke(job.foundPath);
            }
            catch (Exception e)
            {
                // Delivered either way: a job left done would call back (and fail) every frame and hold its slot.
                EngineLog.Error("path callback failed: " + (e is Scripting.LuaException le ? le.LuaMessage : e.ToString()));
            }
            // A job whose worker is still leaving comes round this loop again next frame, so this
            // relies on Clear to prevent a second delivery.
            job.Clear();
            // A stopped worker may still be on its way out; its slot (and grid) stays taken until it has left.
            if (!job.HasLeftGrid) { i++; continue; }
            currentJobs.RemoveAt(i);
        }

        // Starts at most one job per frame, in request order; if the first job's grid is busy,
        // those behind it wait as well. Deliveries come first, so a slot freed above can be
        // refilled in the same frame. With MaxJobs at 1 the list is empty here and the grid test
        // matters only for larger values.
        if (todoJobs.Count > 0 && currentJobs.Count < MaxJobs)
        {
            var next = todoJobs[0];
            if (!currentJobs.Exists(j => j.gridBase == next.gridBase))
            {
                todoJobs.RemoveAt(0);
                currentJobs.Add(next);
                next.Start(true, _jobTimeout);
            }
        }
    }

    // ---- modifiers ----

    public void RegisterModifier(IPathModifier modifier)
    {
        var list = new List<IPathModifier>(_modifiers) { modifier };
        // List.Sort is not stable, so modifiers with equal Order may run in either order.
        // Registering one twice makes it run twice, and DeregisterModifier takes out one entry per
        // call.
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        _modifiers = list.ToArray();
    }

    public void DeregisterModifier(IPathModifier modifier)
    {
        var list = new List<IPathModifier>(_modifiers);
        if (list.Remove(modifier)) _modifiers = list.ToArray();
    }

    public void RunModifiers(ModifierPass pass, Path path)
    {
        // Read once, so a modifier that registers or removes others during the pass affects only
        // later passes.
        var mods = _modifiers;
        switch (pass)
        {
            case ModifierPass.PreProcess:
                foreach (var m in mods) m.PreProcess(path);
                break;
            case ModifierPass.PostProcess:
                foreach (var m in mods) m.Apply(path);
                break;
        }
    }

    /// <summary>Walks cells from fromNode toward toNode; true when a cell on the way is impassable.</summary>
    public bool Linecast(GridBase grids, Node fromNode, Node toNode)
    {
        int dirX = toNode.x - fromNode.x, dirY = toNode.y - fromNode.y;
        int sx = Math.Sign(dirX), sy = Math.Sign(dirY);
        // Picks the quadrant so that (q + 1) % 4 and (q + 2) % 4 index the two axis steps leading
        // toward toNode. For dirX > 0 and dirY > 0, q is 0 and the steps are 1 (right) and 2 (y +
        // 1).
        int q = dirX <= 0 && dirY > 0 ? 1 : dirX < 0 && dirY <= 0 ? 2 : dirX >= 0 && dirY < 0 ? 3 : 0;
        // On a straight line err is 0 at each step, which would otherwise be taken for a corner
        // crossing and send the walk off diagonally.
        bool axis = dirX == 0 || dirY == 0;
        int diagonal = 4 + (q + 1) % 4;
        long baseErr = (long)dirX * sy - (long)dirY * sx;
        long ox = 0, oy = 0;
        Node? current = fromNode;
        while (current.x != toNode.x || current.y != toNode.y)
        {
            // The sign tells on which side of the line the cell corner ahead lies, and zero means
            // the line runs exactly through it. From (0, 0) to (3, 1), err is 2, 0, 4: right to
            // (1, 0), diagonally to (2, 1), right to (3, 1). The sums are long so that large
            // extents do not overflow.
            long err = 2 * (dirX * oy - dirY * ox) + baseErr;
            int dir = err == 0 && !axis ? diagonal : err < 0 ? (q + 2) % 4 : (q + 1) % 4;
            int dx = _xOffsets[dir], dy = _yOffsets[dir];
            var nextNode = grids.GetNode(current.x + dx, current.y + dy, 0);
            if (!grids.Passable(nextNode)) break;
            current = nextNode!;
            ox += dx; oy += dy;
        }
        // Compares node objects, not coordinates, so toNode must come from the same grid. The
        // start cell itself is not tested.
        return current != toNode;
    }

    /// <summary>Walks the cells under the line between two local points, along the axes; true when obstructed.</summary>
    public bool Linecast(GridBase grids, Vector3 from, Vector3 to)
    {
        var a = LocalToGrid(from);
        var b = LocalToGrid(to);
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return true;
        // A line that misses the bounds altogether meets no cell and counts as clear, unlike
        // non-finite input, which counts as obstructed.
        if (!Util.ClipLineSegmentToBounds(a, b, out var ca, out var cb, gridBase.maxX, gridBase.maxY)) return false;
        var first = grids.GetNodeFromVector3(ca);
        var last = grids.GetNodeFromVector3(cb);
        if (!grids.Passable(first)) return true;
        if (last == null) return true;
        float p0x = ca.X, p0y = ca.Y;
        float dX = cb.X - p0x, dY = cb.Y - p0y;
        float sX = dX >= 0 ? 1 : -1, sY = dY >= 0 ? 1 : -1;
        float baseErr = dX * sY - dY * sX;
        int q = dX >= 0 && dY >= 0 ? 0 : dX < 0 && dY >= 0 ? 1 : dX < 0 ? 2 : 3;
        var current = first!;
        while (true)
        {
            if (current.x == last.x && current.y == last.y) return current != last;
            float vx = current.x - p0x, vy = current.y - p0y;
            // As in the cell overload the sign picks the axis step, but zero takes the (q + 1) % 4
            // step instead of a diagonal. From (0, 0) to (2, 1), err is 1, 0, -1, so the walk
            // visits (1, 0), (2, 0) and (2, 1).
            float err = baseErr + dX * vy - dY * vx;
            int dir = err < 0 ? (q + 2) % 4 : (q + 1) % 4;
            var nextNode = grids.GetNode(current.x + _xOffsets[dir], current.y + _yOffsets[dir], 0);
            if (!grids.Passable(nextNode)) return true;
            current = nextNode!;
        }
    }

    // ---- life ----

    public void Dispose()
    {
        // Waiting jobs are dropped without a callback, and running jobs are cleared before the
        // grids they search.
        todoJobs.Clear();
        foreach (var j in currentJobs) j.Clear();
        currentJobs.Clear();
        gridBase.Clear();
        foreach (var g in gridsThread) g?.Clear();
        _modifiers = Array.Empty<IPathModifier>();
    }
}
