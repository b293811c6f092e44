using System.Runtime.InteropServices;

namespace Korin.Player.Servers;

/// <summary>
/// Sets environment variables so that native code in this process sees them too: the Lua library's os.getenv reads
/// the C runtime's environment, which the .NET variable setter does not change on Unix.
/// </summary>
public static partial class ProcessEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows())
        {
            try { _ = PutEnv(name, value); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        else if (SetEnv(name, value, 1) != 0) throw new InvalidOperationException($"could not set the environment variable {name}");
    }

    /// <summary>The variable's value, or null when it is unset or empty.</summary>
    public static string? Get(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("ucrtbase", EntryPoint = "_putenv_s", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PutEnv(string name, string value);
}
