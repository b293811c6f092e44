using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// All overloads of one name. Chosen by argument count first (a stack-size lookup), then, only
/// when several share the count, by how well the Lua argument types fit.
/// </summary>
internal sealed class MethodGroup : Callable
{
    private readonly string _name;
    private readonly Overload[]?[] _byNeed;
    private readonly Overload[] _variadic;
    private readonly Type? _selfType;

    public MethodGroup(string name, IReadOnlyList<Overload> overloads, Type? selfType = null)
    {
        _name = name;
        _selfType = selfType;
        _variadic = overloads.Where(o => o.RestType is not null).ToArray();
        overloads = PreferOutForms(overloads.Where(o => o.RestType is null).ToList());
        int max = overloads.Count == 0 ? 0 : overloads.Max(o => o.Need);
        var all = overloads.Concat(_variadic).ToList();
        _byNeed = new Overload[]?[max + 1];
        foreach (var g in overloads.GroupBy(o => o.Need))
            _byNeed[g.Key] = g.ToArray();
        MultiResult = all.Any(o => o.ResultCount > 1);
        var needs = overloads.Select(o => o.Need).Distinct().ToList();
        if (_variadic.Length == 0 && needs.Count == 1) FixedArity = needs[0];
        if (_variadic.Length == 0 && overloads.Count == 1) Single = overloads[0];
    }

    /// <summary>The only overload, when there is one and it takes no params array.</summary>
    public Overload? Single { get; }

    /// <summary>
    /// Where two overloads take the same Lua arguments and one only adds out parameters (FileExists(path) beside
    /// FileExists(path, out inApp)), only the longer stays: the shorter would always win and hide the out values,
    /// while the longer gives the same first result followed by them. Decided once, when the group is built.
    /// </summary>
    private static List<Overload> PreferOutForms(List<Overload> overloads)
    {
        if (overloads.Count < 2) return overloads;
        return overloads.Where(o => !overloads.Any(other => !ReferenceEquals(other, o) && other.Need == o.Need
            && other.SlotTypes.AsSpan().SequenceEqual(o.SlotTypes) && AddsOnlyOuts(other.Method, o.Method))).ToList();
    }

    private static bool AddsOnlyOuts(System.Reflection.MethodBase longer, System.Reflection.MethodBase shorter)
    {
        if (longer is System.Reflection.MethodInfo a && shorter is System.Reflection.MethodInfo b && a.ReturnType != b.ReturnType) return false;
        var lp = longer.GetParameters();
        var sp = shorter.GetParameters();
        int outs = lp.Count(p => p.IsOut && p.ParameterType.IsByRef);
        return outs > 0 && sp.All(p => !(p.IsOut && p.ParameterType.IsByRef)) && lp.Length - outs == sp.Length;
    }

    /// <summary>The one stack size every overload takes, or null (several counts, or params).</summary>
    public int? FixedArity { get; }

    /// <summary>Whether some overload returns more than one value (out/ref parameters).</summary>
    public bool MultiResult { get; }

    public override int Invoke(LuaEnv env, IntPtr state)
    {
        int n = lua_gettop(state);
        var c = (uint)n < (uint)_byNeed.Length ? _byNeed[n] : null;
        if (c is not null) return (c.Length == 1 ? c[0] : Pick(env, state, c)).Run(env, state);
        return Slow(env, state, n);
    }

    // Kept apart so the hot path above captures nothing (a lambda over n would allocate per call).
    private int Slow(LuaEnv env, IntPtr state, int n)
    {
        if (_variadic.Length > 0)
        {
            var v = _variadic.Where(o => n >= o.Need).ToArray();
            if (v.Length > 0) return Pick(env, state, v).Run(env, state);
        }
        if (_selfType is not null && !_selfType.IsInstanceOfType(env.GetObject(state, 1)))
            throw new ArgumentException($"bad self for '{_name}': {Converter.Display(_selfType)} expected, got {Converter.Describe(env, state, 1)} (call methods with ':')");
        throw new ArgumentException($"no overload of '{_name}' takes {Describe(n)}");
    }

    private string Describe(int n)
    {
        // report the count the script wrote, without the self/type slot
        int first = _byNeed.FirstOrDefault(a => a is { Length: > 0 })?[0].First ?? _variadic.FirstOrDefault()?.First ?? 1;
        int given = Math.Max(0, n - (first - 1));
        return given == 1 ? "1 argument" : $"{given} arguments";
    }

    private Overload Pick(LuaEnv env, IntPtr state, Overload[] candidates)
    {
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in candidates)
        {
            int score = 0;
            for (int i = 0; i < o.SlotTypes.Length && score >= 0; i++)
            {
                int s = Converter.Score(env, state, o.First + i, o.SlotTypes[i]);
                score = s < 0 ? -1 : score + s;
            }
            if (o.RestType is { } rest)
            {
                for (int i = o.Need + 1, top = lua_gettop(state); i <= top && score >= 0; i++)
                {
                    int s = Converter.Score(env, state, i, rest);
                    score = s < 0 ? -1 : score + s;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        if (best is not null) return best;
        var given = Enumerable.Range(candidates[0].First, candidates[0].Supplied).Select(i => Converter.Describe(env, state, i));
        throw new ArgumentException($"no overload of '{_name}' matches the arguments ({string.Join(", ", given)})");
    }
}
