namespace Korin.Tools;

/// <summary>One verb of the command line: `Korin.Tools NAME args...`. Verbs are found by reflection.</summary>
public interface IVerb
{
    string Name { get; }
    /// <summary>One line for the verb list.</summary>
    string Summary { get; }
    /// <summary>Full usage text for `NAME --help`.</summary>
    string Usage { get; }
    /// <summary>Runs the verb; returns the process exit code (0 success, 1 failure, 2 bad usage).</summary>
    int Run(string[] args, TextWriter stdout, TextWriter stderr);
}
