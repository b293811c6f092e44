using System.Runtime.CompilerServices;

namespace Scripting.BuiltIn.Patterns;

/// <summary>Static properties of pattern trees, and the checks that make a grammar safe to run.</summary>
internal static class PAnalysis
{
    /// <summary>Whether the pattern can succeed without consuming input (rule references use their rule's flag).</summary>
    public static bool Nullable(PNode p)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Tag)
        {
            case PTag.Char: case PTag.Str: case PTag.Set: case PTag.Any: case PTag.False: return false;
            case PTag.True: case PTag.Rep: case PTag.Not: case PTag.And: case PTag.Behind: return true;
            case PTag.Seq: return Nullable(p.A!) && Nullable(p.B!);
            case PTag.Choice: return Nullable(p.A!) || Nullable(p.B!);
            case PTag.Capture: case PTag.RunTime: return Nullable(p.A!);
            case PTag.Call: return p.A!.Nullable;
            case PTag.Rule: return p.Nullable;
            case PTag.Grammar: return p.Rules![0].Nullable;
            case PTag.OpenCall: return true; // unknown until bound: assume the worst
            default: return true;
        }
    }

    /// <summary>The number of bytes every match consumes, or -1 when it varies (or is unknown).</summary>
    public static int FixedLength(PNode p) => FixedLength(p, 0);

    static int FixedLength(PNode p, int depth)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (depth > 200) return -1;
        switch (p.Tag)
        {
            case PTag.Char: case PTag.Set: return 1;
            case PTag.Str: return p.Bytes!.Length;
            case PTag.Any: return p.N;
            case PTag.True: case PTag.False: case PTag.Not: case PTag.And: case PTag.Behind: return 0;
            case PTag.Rep: case PTag.RunTime: case PTag.OpenCall: return -1;
            case PTag.Seq:
                {
                    int a = FixedLength(p.A!, depth);
                    if (a < 0) return -1;
                    int b = FixedLength(p.B!, depth);
                    return b < 0 ? -1 : a + b;
                }
            case PTag.Choice:
                {
                    int a = FixedLength(p.A!, depth);
                    return a >= 0 && a == FixedLength(p.B!, depth) ? a : -1;
                }
            case PTag.Capture: return FixedLength(p.A!, depth);
            case PTag.Call: return FixedLength(p.A!.A!, depth + 1);
            case PTag.Grammar: return FixedLength(p.Rules![0].A!, depth + 1);
            default: return -1;
        }
    }

    /// <summary>Whether the pattern may produce captures (rule references count as yes).</summary>
    public static bool HasCaptures(PNode p)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Tag)
        {
            case PTag.Capture: case PTag.RunTime: case PTag.Call: case PTag.OpenCall: case PTag.Grammar: return true;
            case PTag.Seq: case PTag.Choice: return HasCaptures(p.A!) || HasCaptures(p.B!);
            case PTag.Rep: case PTag.Not: case PTag.And: case PTag.Behind: return HasCaptures(p.A!);
            default: return false;
        }
    }

    /// <summary>
    /// The bytes a consuming match can start with (a superset) and whether the pattern can succeed without
    /// consuming. A pattern that cannot succeed empty fails at once on a byte outside the set, or at the end.
    /// </summary>
    public static (ulong[] set, bool nullable) First(PNode p, int depth = 0)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (depth > 50) return (PNode.FullSet, true);
        switch (p.Tag)
        {
            case PTag.Char: return (p.AsSet()!, false);
            case PTag.Str: return (PNode.Char(p.Bytes![0]).AsSet()!, false);
            case PTag.Set: return (p.Set!, false);
            case PTag.Any: return (PNode.FullSet, false);
            case PTag.False: return (new ulong[4], false);
            case PTag.True: case PTag.Not: case PTag.And: return (new ulong[4], true);
            case PTag.Seq:
                {
                    var (sa, na) = First(p.A!, depth);
                    if (!na) return (sa, false);
                    var (sb, nb) = First(p.B!, depth);
                    return (Union(sa, sb), nb);
                }
            case PTag.Choice:
                {
                    var (sa, na) = First(p.A!, depth);
                    var (sb, nb) = First(p.B!, depth);
                    return (Union(sa, sb), na || nb);
                }
            case PTag.Rep: return (First(p.A!, depth).set, true);
            case PTag.Capture: return First(p.A!, depth);
            case PTag.Call: return First(p.A!.A!, depth + 1);
            case PTag.Grammar: return First(p.Rules![0].A!, depth + 1);
            default: return (PNode.FullSet, true); // look-behind, match-time captures, unbound references
        }
    }

    static ulong[] Union(ulong[] a, ulong[] b) => [a[0] | b[0], a[1] | b[1], a[2] | b[2], a[3] | b[3]];

    /// <summary>
    /// Turns rules (name, body) into a grammar whose first rule is the initial one: binds every rule reference,
    /// then refuses undefined rules, left recursion and loops whose body can match the empty string.
    /// </summary>
    public static PNode BuildGrammar(List<(object name, PNode body)> rules)
    {
        var byName = new Dictionary<object, PNode>();
        var ruleNodes = new PNode[rules.Count];
        for (int i = 0; i < rules.Count; i++)
        {
            var r = new PNode(PTag.Rule) { Name = rules[i].name, N = i };
            ruleNodes[i] = r;
            byName[rules[i].name] = r;
        }
        var bound = new Dictionary<PNode, PNode>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < rules.Count; i++) ruleNodes[i].A = Bind(rules[i].body, byName, bound);

        // which rules can match empty: least fixed point
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var r in ruleNodes)
                if (!r.Nullable && Nullable(r.A!))
                {
                    r.Nullable = true;
                    changed = true;
                }
        }
        CheckLeftRecursion(ruleNodes);
        foreach (var r in ruleNodes) CheckLoops(r.A!, r);
        return new PNode(PTag.Grammar) { Rules = ruleNodes };
    }

    static PNode Bind(PNode p, Dictionary<object, PNode> byName, Dictionary<PNode, PNode> bound)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.Open) return p;
        if (bound.TryGetValue(p, out var done)) return done;
        if (p.Tag == PTag.OpenCall)
        {
            if (!byName.TryGetValue(p.Name!, out var rule))
                throw new ModuleError($"rule '{PNode.RuleName(p.Name)}' undefined in given grammar");
            return bound[p] = new PNode(PTag.Call) { A = rule };
        }
        var c = p.Copy();
        c.Open = false;
        c.Compiled = null;
        if (c.A != null) c.A = Bind(c.A, byName, bound);
        if (c.B != null) c.B = Bind(c.B, byName, bound);
        return bound[p] = c;
    }

    static void CheckLeftRecursion(PNode[] rules)
    {
        // edges: rule -> rules it can reach without consuming input
        var edges = new List<PNode>[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            edges[i] = [];
            FirstCalls(rules[i].A!, edges[i]);
        }
        var state = new byte[rules.Length]; // 0 new, 1 on the path, 2 done
        for (int i = 0; i < rules.Length; i++) Visit(i);

        void Visit(int i)
        {
            RuntimeHelpers.EnsureSufficientExecutionStack();
            if (state[i] == 2) return;
            state[i] = 1;
            foreach (var callee in edges[i])
            {
                if (state[callee.N] == 1) throw new ModuleError($"rule '{PNode.RuleName(callee.Name)}' may be left recursive");
                Visit(callee.N);
            }
            state[i] = 2;
        }
    }

    static void FirstCalls(PNode p, List<PNode> calls)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Tag)
        {
            case PTag.Call: calls.Add(p.A!); break;
            case PTag.Seq:
                FirstCalls(p.A!, calls);
                if (Nullable(p.A!)) FirstCalls(p.B!, calls);
                break;
            case PTag.Choice:
                FirstCalls(p.A!, calls);
                FirstCalls(p.B!, calls);
                break;
            case PTag.Rep: case PTag.Not: case PTag.And: case PTag.Behind: case PTag.Capture: case PTag.RunTime:
                FirstCalls(p.A!, calls);
                break;
        }
    }

    static void CheckLoops(PNode p, PNode rule)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Tag)
        {
            case PTag.Grammar: case PTag.Call: return; // other rules are checked on their own; inner grammars when built
            case PTag.Rep:
                if (Nullable(p.A!)) throw new ModuleError($"empty loop in rule '{PNode.RuleName(rule.Name)}'");
                break;
        }
        if (p.A != null) CheckLoops(p.A, rule);
        if (p.B != null) CheckLoops(p.B, rule);
    }
}
