using System.Numerics;

namespace MyAstar;

/// <summary>
/// One path job: an A* search between two cells of a grid, the modifier pass, and the conversion to the
/// caller's coordinates. Runs inline or on a worker thread of its own under a time limit.
/// </summary>
public class Pathfinder
{
    public GridBase gridBase;
    public PathFindManager manager;
    public Node startPosition;
    public Node endPosition;
    volatile bool _jobDone;
    public bool jobDone { get => _jobDone; set => _jobDone = value; }
    public PathFindManager.PathfindingJobComplete? completeCallback;
    public int user_param;
    public int event_id;
    public List<Vector3> foundPath = new();
    public bool path_in_local_coordinate;
    public bool active_path_modifier;
    public bool try_find_nearest;
    public bool is_trace_finder;
    public int trace_check_range = 2;
    public Timer? threadTimer;
    public Thread? workThread;

    // Set by Clear while the worker runs; the search and trace loops poll it and the worker then drops its result.
#pragma warning disable IDE1006 // read by name in the search loop, which is being reworked separately
    internal volatile bool stopRequested;
#pragma warning restore IDE1006
    // True from the worker's start until its body has returned: until then it may still touch its grid.
    volatile bool _workerActive;
    readonly object _stateLock = new();

    Thread? _thread;

    /// <summary>
    /// True when no worker of this job can still be reading or writing its grid. A worker that finished
    /// normally is only returning, so it is waited for; a stopped one is not.
    /// </summary>
    public bool HasLeftGrid
    {
        get
        {
            if (!_workerActive) return true;
            if (stopRequested || !_jobDone) return false;
            _thread?.Join();
            return true;
        }
    }

    public Pathfinder(GridBase grids, Node start, Node target, PathFindManager.PathfindingJobComplete? callback,
        bool local_coordinate, bool use_path_modifier, bool find_nearest)
        : this(grids, start, target, callback, local_coordinate, use_path_modifier, find_nearest, PathFindManager.Instance)
    {
    }

    internal Pathfinder(GridBase grids, Node start, Node target, PathFindManager.PathfindingJobComplete? callback,
        bool local_coordinate, bool use_path_modifier, bool find_nearest, PathFindManager manager)
    {
        gridBase = grids;
        startPosition = start;
        endPosition = target;
        completeCallback = callback;
        path_in_local_coordinate = local_coordinate;
        active_path_modifier = use_path_modifier;
        try_find_nearest = find_nearest;
        this.manager = manager;
    }

    public void SetTraceParamCheck(int userParam, int check_range)
    {
        trace_check_range = check_range;
        is_trace_finder = true;
        user_param = userParam;
    }

    public void SetEventId(int id) => event_id = id;

    public void Start(bool use_thread, int timeout) => Start(use_thread, TimeSpan.FromSeconds(Math.Max(0, timeout)));

    internal void Start(bool use_thread, TimeSpan timeout)
    {
        if (!use_thread)
        {
            Run(threaded: false);
            return;
        }
        _workerActive = true;
        var t = new Thread(() => Run(threaded: true)) { IsBackground = true, Name = "path job" };
        workThread = t;
        _thread = t;
        threadTimer = new Timer(ThreadTimeout, null, timeout, Timeout.InfiniteTimeSpan);
        t.Start();
    }

    void Run(bool threaded)
    {
        try
        {
            var result = is_trace_finder ? FindTrace() : FindPath();
            lock (_stateLock)
            {
                // A cleared job delivers nothing: its caller has been told it will never hear back.
                if (stopRequested || (threaded && _jobDone)) return;
                foundPath = result!;
                jobDone = true;
            }
        }
        catch (Exception e) when (threaded)
        {
            Engine.EngineLog.Exception(e);
            lock (_stateLock) jobDone = true;
        }
        finally
        {
            if (threaded) _workerActive = false;
        }
    }

    void ThreadTimeout(object? state) => Clear();

    public void NotifyComplete()
    {
        var cb = completeCallback;
        cb?.Invoke(foundPath);
    }

    public void Clear()
    {
        lock (_stateLock)
        {
            if (workThread != null && !_jobDone)
            {
                stopRequested = true;
                workThread = null;
            }
            threadTimer?.Dispose();
            threadTimer = null;
            completeCallback = null;
            jobDone = true;
        }
    }

    List<Vector3>? FindPath()
    {
        var cells = new List<Node>();
        if (!AStarSearch.Find(gridBase, startPosition, endPosition, try_find_nearest, event_id, cells, this)) return null;
        return BuildFindedPath(cells);
    }

    List<Vector3>? FindTrace()
    {
        var cells = new List<Node>();
        if (!AStarSearch.Find(gridBase, startPosition, endPosition, try_find_nearest, event_id, cells, this)) return null;

        var waypoints = new List<Vector2>();
        var seen = new HashSet<int>();
        int r = trace_check_range;
        foreach (var rc in cells)
        {
            if (stopRequested) return null;
            for (int x = rc.x - r; x <= rc.x + r; x++)
            {
                for (int y = rc.y - r; y <= rc.y + r; y++)
                {
                    var c = gridBase.GetNode(x, y, 0);
                    if (c == null || c.Walkable || c.userParam == 0) continue;
                    if (Node.Tag(c.userParam) == user_param && seen.Add(Node.OwnerId(c.userParam)))
                        waypoints.Add(new Vector2(rc.x, rc.y));
                    goto nextCell;
                }
            }
        nextCell:;
        }

        if (waypoints.Count == 0) return BuildFindedPath(cells);

        waypoints.Add(new Vector2(endPosition.x, endPosition.y));
        var result = new List<Vector3>();
        for (int i = 0; i < waypoints.Count; i++)
        {
            Node? from = i == 0 ? startPosition : gridBase.GetNode((int)waypoints[i - 1].X, (int)waypoints[i - 1].Y, 0);
            Node? to = gridBase.GetNode((int)waypoints[i].X, (int)waypoints[i].Y, 0);
            if (from == null || to == null) continue;
            var leg = new List<Node>();
            if (!AStarSearch.Find(gridBase, from, to, try_find_nearest, event_id, leg, this)) return null;
            var pts = BuildFindedPath(leg);
            if (pts.Count > 0) result.AddRange(pts);
        }
        return result;
    }

    /// <summary>
    /// The points of a route the search has just retraced on this grid, made from its flat cell indices (kept
    /// by the search) rather than from its node objects, which lie scattered in memory. False when the list
    /// is not that route, cell for cell.
    /// </summary>
    static bool PointsFromRoute(GridBase g, List<Node> path, List<Vector3> points)
    {
        int n = g._routeLength;
        if (n != path.Count || n == 0) return false;
        var route = g._route;
        var cells = g._cells;
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path);
        for (int i = 0; i < n; i++)
            if ((uint)route[i] >= (uint)cells.Length || !ReferenceEquals(cells[route[i]], nodes[i])) return false;
        var pass = g._passable;
        int w = g.maxX;
        float s = g.node_size;
        for (int i = 0; i < n; i++)
        {
            int c = route[i];
            if (pass[c] != GridBase.Open) break;
            int y = c / w;
            points.Add(new Vector3(s * (c - y * w + 0.5f), s * (y + 0.5f), 0));
        }
        return true;
    }

    /// <summary>Cell centres of the route up to its first impassable cell, modified and converted.</summary>
    internal List<Vector3> BuildFindedPath(List<Node> path)
    {
        var points = new List<Vector3>(path.Count);
        var g = gridBase;
        float s = g.node_size;
        if (!PointsFromRoute(g, path, points))
        {
            foreach (var n in path)
            {
                if (!g.Passable(n)) break;
                points.Add(new Vector3(s * (n.x + 0.5f), s * (n.y + 0.5f), n.z));
            }
        }
        if (points.Count == 0) return points;

        var record = new Path { vectorPath = points, path = path, grids = g };
        if (active_path_modifier) manager.RunModifiers(ModifierPass.PostProcess, record);
        points = record.vectorPath;
        if (path_in_local_coordinate) return points;
        // Converted with the job's own grid: the same node size as the main grid's unless a new map was
        // loaded while the job ran, when only the job's grid still describes its cells.
        for (int i = 0; i < points.Count; i++) points[i] = PathFindManager.LocalToGrid(g, points[i]);
        return points;
    }
}
