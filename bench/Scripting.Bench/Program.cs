/*
 * Sets up one Lua environment with a raw KeraLua function, a Target object and the call count N as
 * globals, then times each case through Measure. LuaLoop cases compile a loop that runs inside
 * Lua, while the C#->Lua cases loop in C# over one Lua function. Rates collect in results and
 * bytes per call in allocPerCall, and the closing table joins the two by case name. The raw case
 * has to stay first, because results[0] is the divisor for the "vs raw" column.
 */
using System.Diagnostics;
using Scripting;
using Scripting.Bench;

// Calls per second of each way across the boundary, against a plain KeraLua C function doing
// the same work (the floor any binding pays). Best of several rounds.
bool quick = args.Contains("--quick");
int n = quick ? 300_000 : 3_000_000;
int rounds = quick ? 3 : 5;

using var env = new LuaEnv();
// Native code holds only a function pointer, which the garbage collector cannot see, so this local
// and the KeepAlive on the last line keep the delegate alive through the runs.
var raw = new KeraLua.LuaFunction(static state =>
{
    var lua = KeraLua.Lua.FromIntPtr(state);
    lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
    return 1;
});
env.NativeState.Register("rawadd", raw);
env.Global.Set("target", new Target());
env.Global.Set("N", (long)n);

var allocPerCall = new Dictionary<string, double>();

// The run callback must make exactly n calls each time, since both the bytes per call and the rate
// divide by or into n.
double Measure(string name, Action run)
{
    run(); // warm-up: compiles invokers and JITs
    long before = GC.GetAllocatedBytesForCurrentThread();
    run();
    allocPerCall[name] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    double best = double.MaxValue;
    for (int r = 0; r < rounds; r++)
    {
        var sw = Stopwatch.StartNew();
        run();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return n / best;
}

void LuaLoop(string name, string body, List<(string, double)> results)
{
    var fn = (Scripting.LuaFunction)env.DoString($"return function() {body} end", name)[0]!;
    results.Add((name, Measure(name, () => fn.Call())));
}

var results = new List<(string, double)>();
LuaLoop("raw KeraLua C function", "local f, s = rawadd, 0 for i = 1, N do s = f(s, 1) end", results);
LuaLoop("Lua->C# static method", "local f, s = clr.Scripting.Bench.Target.Add, 0 for i = 1, N do s = f(s, 1) end", results);
LuaLoop("Lua->C# instance method", "local o, s = target, 0 for i = 1, N do s = o:Inc(1) end", results);
LuaLoop("Lua->C# property get", "local o, s = target, 0 for i = 1, N do s = o.Value end", results);
LuaLoop("Lua->C# property set", "local o = target for i = 1, N do o.Value = i end", results);

var luaAdd = (Scripting.LuaFunction)env.DoString("return function(a, b) return a + b end")[0]!;
results.Add(("C#->Lua Call(params)", Measure("C#->Lua Call(params)", () => { for (int i = 0; i < n; i++) luaAdd.Call(i, 1L); })));
results.Add(("C#->Lua Invoke<T1,T2,TR>", Measure("C#->Lua Invoke<T1,T2,TR>", () => { for (int i = 0; i < n; i++) luaAdd.Invoke<long, long, long>(i, 1); })));
var asFunc = luaAdd.Cast<Func<long, long, long>>();
results.Add(("C#->Lua Func<long,long,long>", Measure("C#->Lua Func<long,long,long>", () => { for (int i = 0; i < n; i++) asFunc(i, 1); })));

double floor = results[0].Item2;
Console.WriteLine($"{n:N0} calls per case, best of {rounds}");
Console.WriteLine($"{"case",-32} {"calls/s",14} {"vs raw",8} {"B/call",8}");
foreach (var (name, rate) in results)
    Console.WriteLine($"{name,-32} {rate,14:N0} {rate / floor,8:F2} {allocPerCall[name],8:F1}");
GC.KeepAlive(raw);
