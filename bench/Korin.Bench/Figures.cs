namespace Korin.Bench;

/// <summary>Which way a figure must go to meet its goal.</summary>
public enum Better { Lower, Higher }

/// <summary>
/// One measured figure. With a baseline, the goal bounds the ratio ours / baseline; without one (an absolute
/// figure such as a byte count), the goal bounds the figure itself.
/// </summary>
public sealed record Figure(string Bench, string What, double Ours, double? Baseline, string Unit, Better Better, double? Goal, string Note = "")
{
    public double? Ratio => Baseline is double b ? Ours / b : null;

    /// <summary>Null when the figure has no goal (shown for reference).</summary>
    public bool? Met
    {
        get
        {
            if (Goal is not double g) return null;
            double v = Ratio ?? Ours;
            return Better == Better.Lower ? v <= g : v >= g;
        }
    }

    public string GoalText => Goal is double g
        ? (Better == Better.Lower ? "<= " : ">= ") + (Baseline != null ? g.ToString("0.0#") + "x" : Figures.Num(g))
        : "-";

    public string MetText => Met switch { true => "met", false => "MISSED", null => "" };
}

/// <summary>
/// Prints each figure as one line (what, ours, baseline, ratio, goal) and keeps them, so a run over several
/// benchmarks ends with one table.
/// </summary>
public static class Figures
{
    static readonly List<Figure> _all = new();

    public static IReadOnlyList<Figure> All => _all;

    /// <summary>A figure against a baseline measured in the same run; the ratio is ours / baseline.</summary>
    public static void Ratio(TextWriter output, string bench, string what, double ours, double baseline, string unit,
        Better better, double? goal, string note = "") =>
        Add(output, new Figure(bench, what, ours, baseline, unit, better, goal, note));

    /// <summary>A figure with no baseline; <paramref name="atMost"/> bounds the figure itself.</summary>
    public static void Absolute(TextWriter output, string bench, string what, double ours, string unit, double? atMost = null, string note = "") =>
        Add(output, new Figure(bench, what, ours, null, unit, Better.Lower, atMost, note));

    static void Add(TextWriter output, Figure f)
    {
        _all.Add(f);
        string baseline = f.Baseline is double b ? $"baseline {Num(b),10}   ratio {f.Ratio,6:F2}x" : $"{"",19}   {"",13}";
        string note = f.Note.Length > 0 ? $"  ({f.Note})" : "";
        output.WriteLine($"  {f.What,-46} ours {Num(f.Ours),10} {f.Unit,-10} {baseline}   goal {f.GoalText,-9} {f.MetText}{note}");
    }

    public static string Num(double v) =>
        Math.Abs(v) >= 1e5 ? v.ToString("N0") : Math.Abs(v) >= 100 ? v.ToString("F0") : Math.Abs(v) >= 10 ? v.ToString("F1") : v.ToString("F2");

    /// <summary>The summary table of every figure recorded in this run.</summary>
    public static void PrintTable(TextWriter o)
    {
        o.WriteLine("== summary: ratio = ours / baseline in the unit shown ==");
        o.WriteLine($"{"bench",-10} {"what",-46} {"ours",11} {"baseline",11} {"unit",-10} {"ratio",7} {"goal",-9} ");
        foreach (var f in _all)
        {
            string baseline = f.Baseline is double b ? Num(b) : "-";
            string ratio = f.Ratio is double r ? r.ToString("F2") + "x" : "-";
            o.WriteLine($"{f.Bench,-10} {f.What,-46} {Num(f.Ours),11} {baseline,11} {f.Unit,-10} {ratio,7} {f.GoalText,-9} {f.MetText}");
        }
        int goals = _all.Count(f => f.Met != null), met = _all.Count(f => f.Met == true);
        o.WriteLine($"{met} of {goals} goals met");
    }
}
