using System.Diagnostics;

namespace Korin.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Korin.Bench -- [NAME...|all] [--quick]`: runs the named benchmarks (all
/// when none or `all` is named) and ends with one table of every figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--") && !a.Equals("all", StringComparison.OrdinalIgnoreCase)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name} ==");
            var sw = Stopwatch.StartNew();
            b.Run(quick, Console.Out);
            Console.WriteLine($"({b.Name} took {sw.Elapsed.TotalSeconds:F1} s)");
            Console.WriteLine();
        }
        if (Figures.All.Count > 0) Figures.PrintTable(Console.Out);
        return 0;
    }
}
