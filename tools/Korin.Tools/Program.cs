/*
 * Finds the command verbs in this assembly and hands the command line to the one named by the
 * first argument. Run answers help requests itself and turns any exception that escapes a verb
 * into exit code 1.
 */
using System.Reflection;

namespace Korin.Tools;

public static class Program
{
    /// <summary>
    /// A class joins the list by implementing IVerb with a public parameterless constructor. The
    /// instances are created once and reused by later Run calls.
    /// </summary>
    public static IReadOnlyList<IVerb> Verbs { get; } = typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IVerb).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IVerb)Activator.CreateInstance(t)!)
        .OrderBy(v => v.Name, StringComparer.Ordinal)
        .ToArray();

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            // Asked-for help is normal output; a missing verb is a usage error.
            PrintVerbs(args.Length == 0 ? stderr : stdout);
            return args.Length == 0 ? 2 : 0;
        }
        var verb = Verbs.FirstOrDefault(v => v.Name == args[0]);
        if (verb == null)
        {
            stderr.WriteLine($"error: unknown verb '{args[0]}'");
            PrintVerbs(stderr);
            return 2;
        }
        var rest = args[1..];
        // Help wins wherever it stands, even in the place of an option's value, so the verb does
        // not start.
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            stdout.WriteLine(verb.Usage);
            return 0;
        }
        try
        {
            return verb.Run(rest, stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    static void PrintVerbs(TextWriter w)
    {
        w.WriteLine("usage: Korin.Tools VERB [options]   (VERB --help for details)");
        w.WriteLine();
        foreach (var v in Verbs) w.WriteLine($"  {v.Name,-16} {v.Summary}");
    }
}
