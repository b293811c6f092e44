/*
 * Calls into one LuaEnv from foreign threads and checks that they are refused without harm to the
 * machine. xUnit creates an instance of the class for each test, so the environment belongs to the
 * thread that runs the constructor. The theory passes an entry name to Enter on a second thread,
 * then uses the function, table and routine on the owning thread again. The other tests cover
 * events raised on a pool thread and handles disposed elsewhere, which is allowed.
 */
namespace Scripting.Tests;

/// <summary>The VM runs on the thread that created it; an entry from any other thread is refused, not run.</summary>
public sealed class ThreadTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly LuaFunction _add;
    readonly LuaTable _t;

    public ThreadTests()
    {
        _add = (LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        _t = (LuaTable)_env.DoString("return { 1, 2, x = 'y' }")[0]!;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each name needs a matching case in Enter. One without a match would do nothing there, leave
    /// no exception and fail the type assertion.
    /// </summary>
    public static TheoryData<string> Entries => new()
    {
        "DoString", "NewTable", "BuildTable", "Tick", "FullGc", "CreateRoutine", "routine step", "Call", "Invoke", "Run",
        "delegate", "ToDelegate", "table Get", "table Set", "table RawGet", "table RawSet", "table Length", "table pairs",
        "AddBuildin", "Dispose",
    };

    /// <summary>
    /// The routine and the delegate are passed in because creating them is itself an entry that
    /// only the owning thread may make.
    /// </summary>
    void Enter(string entry, System.Collections.IEnumerator routine, Action<long> asDelegate)
    {
        switch (entry)
        {
            case "DoString": _env.DoString("return 1"); break;
            case "NewTable": _env.NewTable(); break;
            case "BuildTable": _env.BuildTable(b => b.BeginTable()); break;
            case "Tick": _env.Tick(); break;
            case "FullGc": _env.FullGc(); break;
            case "CreateRoutine": _env.CreateRoutine(_add); break;
            case "routine step": routine.MoveNext(); break;
            case "Call": _add.Call(1L, 2L); break;
            case "Invoke": _add.Invoke<long, long, long>(1, 2); break;
            case "Run": _add.Run(1L, 2L); break;
            case "delegate": asDelegate(1); break;
            case "ToDelegate": _add.Cast<Func<long, long, long>>(); break;
            case "table Get": _t.Get("x"); break;
            case "table Set": _t.Set("x", "z"); break;
            case "table RawGet": _t.RawGet("x"); break;
            case "table RawSet": _t.RawSet("x", "z"); break;
            case "table Length": _ = _t.Length; break;
            // ToList forces the enumeration; just obtaining an enumerator might not enter the
            // machine.
            case "table pairs": _t.ToList(); break;
            case "AddBuildin": _env.AddBuildin("m", _ => 1L); break;
            case "Dispose": _env.Dispose(); break;
        }
    }

    [Theory, MemberData(nameof(Entries))]
    public void AnEntryFromAnotherThreadThrowsAndTheMachineKeepsWorking(string entry)
    {
        // Made before the thread starts, while still on the owning thread.
        var routine = _env.CreateRoutine((LuaFunction)_env.DoString("return function() coroutine.yield() end")[0]!);
        var asDelegate = ((LuaFunction)_env.DoString("return function(n) seen = n end")[0]!).Cast<Action<long>>();
        Exception? thrown = null;
        var t = new Thread(() =>
        {
            // An exception that escaped a thread would end the process, so it is carried back for
            // the test to inspect.
            try { Enter(entry, routine, asDelegate); }
            catch (Exception e) { thrown = e; }
        });
        t.Start();
        // Waiting here makes thrown readable and ensures the two threads do not use the
        // environment at the same time.
        t.Join();

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("main thread only", e.Message);
        Assert.Contains("MainThread.Post", e.Message);
        // Matters most for the Dispose entry, whose refusal must leave the environment open.
        Assert.False(_env.IsDisposed);
        Assert.Equal(3L, _add.Invoke<long, long, long>(1, 2));
        Assert.Equal("y", _t.Get("x"));
        // The routine has a single yield, so true also shows that the refused step did not advance
        // it.
        Assert.True(routine.MoveNext());
    }

    [Fact]
    public void ALuaHandlerOfAnEventRaisedOnAPoolThreadIsRefusedThere()
    {
        var source = new Source();
        _env.Global.Set("source", source);
        // The handler adds n to hits, so 1 from the owning thread must remain 1; had the pool
        // thread's 10 been let through, it would be 11.
        _env.DoString("source.Fired:Add(function(n) hits = (hits or 0) + n end)");
        source.Raise(1); // on the main thread: runs
        Exception? thrown = null;
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { source.Raise(10); }
            catch (Exception e) { thrown = e; }
            // Reached after a caught exception as well, so the wait below ends in both cases.
            done.Set();
        });
        done.Wait();
        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Equal(1L, _env.DoString("return hits")[0]);
    }

    [Fact]
    public void AHandleDroppedOnAnotherThreadIsReleasedAtTheNextGcStep()
    {
        // Appending i makes each long string distinct, so the 20 tables hold about 20 * 100000
        // bytes, or 1950 KiB. The limit of 1500 below leaves room for unrelated changes in memory
        // use.
        var make = (LuaFunction)_env.DoString("return function(i) return { string.rep('x', 100000) .. i } end")[0]!;
        var handles = Enumerable.Range(0, 20).Select(i => (LuaTable)make.Call((long)i)[0]!).ToList();
        // Clears existing garbage first, so that the later drop can be put down to the tables.
        _env.FullGc();
        double held = (double)_env.DoString("return collectgarbage('count')")[0]!;
        // Unlike the other entries, Dispose on a handle is accepted from any thread. It marks the
        // handle at once, but the memory is measured only after the owning thread's FullGc.
        var t = new Thread(() => handles.ForEach(h => h.Dispose()));
        t.Start();
        t.Join();
        Assert.All(handles, h => Assert.True(h.IsDisposed));
        _env.FullGc();
        double after = (double)_env.DoString("return collectgarbage('count')")[0]!;
        Assert.True(held - after > 1500, $"KiB in use: {held} with the tables, {after} after dropping them");
    }

    public sealed class Source
    {
        public event Action<long>? Fired;
        public void Raise(long n) => Fired?.Invoke(n);
    }
}
