using Scripting;

namespace Korin.Bench;

/// <summary>
/// Calls across the Lua boundary. Lua to C#: a bound static method, instance method, property get and set,
/// each against a raw C function registered with KeraLua doing the same work (the floor any binding pays).
/// C# to Lua: <see cref="Scripting.LuaFunction.Call(object?[])"/> (its result read with Get) and the typed Invoke against
/// a raw lua_pcall loop on the same state (push the function from the registry, push the arguments, call, read, pop).
/// Bytes are per call.
/// </summary>
public sealed class BindingBench : IBenchmark
{
    public string Name => "binding";

    public void Run(bool quick, TextWriter output)
    {
        int n = quick ? 200_000 : 2_000_000;
        int rounds = quick ? 3 : 7;
        using var env = new LuaEnv();
        var state = env.NativeState;
        var rawAdd = new KeraLua.LuaFunction(static p =>
        {
            var lua = KeraLua.Lua.FromIntPtr(p);
            lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
            return 1;
        });
        var target = new BindingTarget();
        var rawValue = new KeraLua.LuaFunction(static p =>
        {
            var lua = KeraLua.Lua.FromIntPtr(p);
            lua.PushInteger(BindingTarget.Shared.Value);
            return 1;
        });
        var rawSet = new KeraLua.LuaFunction(static p =>
        {
            BindingTarget.Shared.Value = KeraLua.Lua.FromIntPtr(p).ToInteger(1);
            return 0;
        });
        state.Register("rawadd", rawAdd);
        state.Register("rawget", rawValue);
        state.Register("rawset", rawSet);
        env.Global.Set("target", target);
        env.Global.Set("N", (long)n);

        LuaFunction Loop(string body) => (LuaFunction)env.DoString($"return function() {body} end", "=bench")[0]!;
        var loops = new[]
        {
            Loop("local f, s = rawadd, 0 for i = 1, N do s = f(s, 1) end"),
            Loop("local f, s = clr.Korin.Bench.BindingTarget.Add, 0 for i = 1, N do s = f(s, 1) end"),
            Loop("local f, s = rawadd, 0 for i = 1, N do s = f(s, 1) end"),
            Loop("local o, s = target, 0 for i = 1, N do s = o:Inc(1) end"),
            Loop("local f, s = rawget, 0 for i = 1, N do s = f() end"),
            Loop("local o, s = target, 0 for i = 1, N do s = o.Value end"),
            Loop("local f = rawset for i = 1, N do f(i) end"),
            Loop("local o = target for i = 1, N do o.Value = i end"),
        };
        var ns = Measure.Rotate(rounds, loops.Select(f => (Action)(() => f.Call())).ToArray());
        double Rate(double roundNs) => n / (roundNs / 1e9);
        output.WriteLine($"{n:N0} calls per round, best of {rounds} rotating rounds");
        Figures.Ratio(output, Name, "Lua->C# static method vs raw C function", Rate(ns[1]), Rate(ns[0]), "calls/s", Better.Higher, 0.9);
        Figures.Ratio(output, Name, "Lua->C# instance method vs raw C function", Rate(ns[3]), Rate(ns[2]), "calls/s", Better.Higher, 0.8);
        Figures.Ratio(output, Name, "Lua->C# property get vs raw C function", Rate(ns[5]), Rate(ns[4]), "calls/s", Better.Higher, 0.8);
        Figures.Ratio(output, Name, "Lua->C# property set vs raw C function", Rate(ns[7]), Rate(ns[6]), "calls/s", Better.Higher, 0.8);

        var luaAdd = (LuaFunction)env.DoString("return function(a, b) return a + b end", "=bench")[0]!;
        env.Global.Set("luaadd", luaAdd);
        state.GetGlobal("luaadd");
        int fref = state.Ref(KeraLua.LuaRegistry.Index);
        long sink = 0;
        var calls = Measure.Rotate(rounds,
            () =>
            {
                for (long i = 0; i < n; i++)
                {
                    state.RawGetInteger(KeraLua.LuaRegistry.Index, fref);
                    state.PushInteger(i);
                    state.PushInteger(1);
                    if (state.PCall(2, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1));
                    sink += state.ToInteger(-1);
                    state.Pop(1);
                }
            },
            () => { for (long i = 0; i < n; i++) sink += luaAdd.Call(i, 1L).Get<long>(0); },
            () => { for (long i = 0; i < n; i++) sink += luaAdd.Invoke<long, long, long>(i, 1); });
        long bytesCall = Measure.Allocated(() => { for (long i = 0; i < 1000; i++) sink += luaAdd.Call(i, 1L).Get<long>(0); }) / 1000;
        long bytesInvoke = Measure.Allocated(() => { for (long i = 0; i < 1000; i++) luaAdd.Invoke<long, long, long>(i, 1); }) / 1000;
        Figures.Ratio(output, Name, "C#->Lua Call(params) vs raw lua_pcall", Rate(calls[1]), Rate(calls[0]), "calls/s", Better.Higher, 0.8);
        Figures.Absolute(output, Name, "C#->Lua Call(params) bytes per call", bytesCall, "B/call", 0);
        Figures.Ratio(output, Name, "C#->Lua Invoke<T1,T2,TR> vs raw lua_pcall", Rate(calls[2]), Rate(calls[0]), "calls/s", Better.Higher, null, $"{bytesInvoke} B/call");
        state.Unref(KeraLua.LuaRegistry.Index, fref);
        GC.KeepAlive(sink);
        GC.KeepAlive(new object[] { rawAdd, rawValue, rawSet });
    }
}

/// <summary>The C# side the measured scripts call.</summary>
public sealed class BindingTarget
{
    public static readonly BindingTarget Shared = new();

    public long Value { get; set; }

    public static long Add(long a, long b) => a + b;

    public long Inc(long d) => Value += d;
}
