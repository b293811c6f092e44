/*
 * Forwards script requests to static methods of one Android class, found by the names in the
 * string literals. The calls share a class handle that is created on first use. Most calls return
 * nothing; a script gets messages back by registering a scene object and method with SetCallback,
 * which PellumSDKCallback does while it is enabled. Methods that return an object go through
 * ObjectText, which turns it into text and frees it.
 */
using Engine.Android;

namespace Korin;

/// <summary>The scripts' bridge to the publisher's SDK: each operation is one static call of the platform class.</summary>
public static class PellumSDK
{
    public const string CLASS = "com.vardel.pellumsdk.PellumSDKUtils";

    /// <summary>
    /// Stays null until JavaClass is first read, so merely loading this type does not touch the
    /// Android class.
    /// </summary>
    static AndroidJavaClass? _javaClass;

    /// <summary>The handle on the platform class, made on first need and kept.</summary>
    public static AndroidJavaClass JavaClass => _javaClass ??= new AndroidJavaClass(CLASS);

    /// <summary>
    /// PellumSDKCallback calls this on creation; no setup is needed here because JavaClass makes
    /// its handle on demand.
    /// </summary>
    public static void Init() { }

    public static bool CheckSDKReady() => JavaClass.CallStatic<bool>("checkSDKReady");
    /// <summary>
    /// The receiver is identified by name only, so renaming the scene object after this call breaks
    /// the link until it is registered again.
    /// </summary>
    public static void SetCallback(string objectName, string methodName) => JavaClass.CallStatic("setCallback", objectName, methodName);
    public static void ClearCallback() => JavaClass.CallStatic("clearCallback");
    public static void ShowLogin() => JavaClass.CallStatic("showLogin");
    public static void Pay(string param) => JavaClass.CallStatic("pay", param);
    public static void Redeem(string param) { }
    public static void QQLogin() => JavaClass.CallStatic("qqLogin");
    /// <summary>
    /// The platform name differs from the C# one, as with Quit, AccountCenter and Helper. The
    /// literal is resolved at run time, so the compiler won't catch a mistyped or renamed one.
    /// </summary>
    public static void WechatLogin() => JavaClass.CallStatic("wxLogin");
    public static void LoginReport(string reportData) => JavaClass.CallStatic("loginReport", reportData);
    public static void CreateRoleReport(string reportData) => JavaClass.CallStatic("createRoleReport", reportData);
    public static void LevelUpReport(string reportData) => JavaClass.CallStatic("levelUpReport", reportData);
    public static void Quit() => JavaClass.CallStatic("sdkQuit");
    public static void Logout() => JavaClass.CallStatic("logout");
    public static void AccountCenter() => JavaClass.CallStatic("showUserCenter");
    public static void Helper(string roleLevel, string roleName, string zoneID) => JavaClass.CallStatic("showHelper", roleLevel, roleName, zoneID);
    public static string GetPropertiesValue(string key) => ObjectText("getPropertiesValue", key);
    /// <summary>
    /// Shares its platform name with the overload above but passes no key and returns nothing; the
    /// argument list and the requested result type tell the two calls apart.
    /// </summary>
    public static void GetPropertiesValue() => JavaClass.CallStatic("getPropertiesValue");
    public static void GetChannelExtInfo(string channelName, string param) => JavaClass.CallStatic("getChannelExtInfo", channelName, param);
    public static void StartPlugin(string plugName, string param) => JavaClass.CallStatic("startPlugin", plugName, param);
    public static void GetDeviceInfo() => JavaClass.CallStatic("getDeviceInfo");
    public static string GetDeviceInfo(string param) => ObjectText("getDeviceInfo", param);
    public static void ShowWebview(string param) => JavaClass.CallStatic("showWebview", param);
    public static void ShowStoreReview() { }
    public static void ShowPermissionTip(string param) => JavaClass.CallStatic("showPermissionTip", param);
    public static void RequestPermissions(string param) => JavaClass.CallStatic("requestPermissions", param);

    /// <summary>Calls a method that returns an object and gives its text; no object gives the empty text.</summary>
    static string ObjectText(string method, string arg)
    {
        var o = JavaClass.CallStatic<AndroidJavaObject>(method, arg);
        // A caller can't tell a missing object from one whose text is empty, since both give "".
        if (o == null) return "";
        // The finally block frees the Java reference even when toString throws.
        try { return o.Call<string>("toString") ?? ""; }
        finally { o.Dispose(); }
    }
}
