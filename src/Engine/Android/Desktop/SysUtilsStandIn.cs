using System.Globalization;
using System.Text.Json;

namespace Engine.Android.Desktop;

/// <summary>
/// Answers for "com.vardel.sysutils.SysUtils" on the desktop with this machine's real figures. Each answer is
/// an object whose text is the figure (version texts) or a small JSON object (memory, storage, window).
/// </summary>
public static class SysUtilsStandIn
{
    public const string JavaName = "com.vardel.sysutils.SysUtils";

    public static object getVersionName() => App.version;

    /// <summary>The version as one number: 1.2.3 gives 10203 (each further part two digits).</summary>
    public static object getVersionCode() => VersionCode(App.version).ToString(CultureInfo.InvariantCulture);

    public static long VersionCode(string version)
    {
        long code = 0;
        var parts = (version ?? "").Split('.', '-', '+');
        for (int i = 0; i < 3; i++)
        {
            int v = i < parts.Length && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 99) : 0;
            code = code * 100 + v;
        }
        return code;
    }

    /// <summary>Bytes of memory: the machine's total and available, and this process's working set.</summary>
    public static object getRAMInfo()
    {
        var (total, available) = Meminfo();
        return Json(new Dictionary<string, long>
        {
            ["total"] = total,
            ["available"] = available,
            ["process"] = Environment.WorkingSet,
        });
    }

    /// <summary>Bytes of storage on the disk that holds the data folder.</summary>
    public static object getROMInfo()
    {
        long total = 0, free = 0;
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(App.persistentDataPath));
            var best = DriveInfo.GetDrives().Where(d => d.IsReady && Path.GetFullPath(App.persistentDataPath).StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .OrderByDescending(d => d.RootDirectory.FullName.Length).FirstOrDefault() ?? new DriveInfo(root ?? "/");
            total = best.TotalSize;
            free = best.AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning("SysUtils: storage figures unavailable: " + e.Message);
        }
        return Json(new Dictionary<string, long> { ["total"] = total, ["free"] = free });
    }

    /// <summary>The window's size in pixels.</summary>
    public static object getActivitySize() => Json(new Dictionary<string, long> { ["width"] = Screen.width, ["height"] = Screen.height });

    static (long total, long available) Meminfo()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                long total = 0, avail = 0;
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:")) total = Kb(line);
                    else if (line.StartsWith("MemAvailable:")) avail = Kb(line);
                }
                if (total > 0) return (total, avail);
            }
        }
        catch (IOException) { }
        var gc = GC.GetGCMemoryInfo();
        return (gc.TotalAvailableMemoryBytes, Math.Max(0, gc.TotalAvailableMemoryBytes - gc.MemoryLoadBytes));
    }

    static long Kb(string line)
    {
        var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, out var kb) ? kb * 1024 : 0;
    }

    static string Json(Dictionary<string, long> values) => JsonSerializer.Serialize(values);
}
