namespace Korin.Bench;

/// <summary>A benchmark that measures our code against a baseline in the same process and prints the ratio.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Runs and prints its figures; <paramref name="quick"/> shortens it for a smoke run.</summary>
    void Run(bool quick, TextWriter output);
}
