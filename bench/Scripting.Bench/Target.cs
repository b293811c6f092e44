namespace Scripting.Bench;

/// <summary>The C# side the measured scripts call.</summary>
public sealed class Target
{
    public long Value { get; set; }

    public static long Add(long a, long b) => a + b;

    public long Inc(long d) => Value += d;
}
