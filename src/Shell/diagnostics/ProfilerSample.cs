namespace Korin;

/// <summary>Profiling markers for script code. This build records nothing, whatever <see cref="enable"/> holds,
/// so scripts can leave their markers in place at no cost.</summary>
public static class ProfilerSample
{
    public static bool enable;

    public static void Begin(object? obj) { }

    public static void Begin(string name, object? obj) { }

    public static void End() { }
}
