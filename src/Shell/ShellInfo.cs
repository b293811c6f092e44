namespace Korin;

/// <summary>Version of the shell, for logs and reports.</summary>
public static class ShellInfo
{
    public const string Version = "0.1.0";
}
