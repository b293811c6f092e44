using Engine.Android;

namespace Korin;

/// <summary>Application version, memory, storage and window figures from the platform's helper class.</summary>
public static class SysUtils
{
    public const string SYS_UTILS_CLASS = "com.vardel.sysutils.SysUtils";

    static AndroidJavaClass? _sysUtilsClass;

    public static AndroidJavaClass SysUtilsClass => _sysUtilsClass ??= new AndroidJavaClass(SYS_UTILS_CLASS);

    public static string GetVersionName() => Text("getVersionName");
    public static string GetVersionCode() => Text("getVersionCode");
    public static string GetRAMInfo() => Text("getRAMInfo");
    public static string GetROMInfo() => Text("getROMInfo");
    public static string GetActivitySize() => Text("getActivitySize");

    /// <summary>No keychain on this platform: always the empty text.</summary>
    public static string GetStringForKeychain(string serviceName, string account) => "";

    /// <summary>No keychain on this platform: nothing is stored.</summary>
    public static bool SetStringForKeychain(string password, string serviceName, string account) => false;

    static string Text(string method)
    {
        var o = SysUtilsClass.CallStatic<AndroidJavaObject>(method);
        if (o == null) return "";
        try { return o.Call<string>("toString") ?? ""; }
        finally { o.Dispose(); }
    }
}
