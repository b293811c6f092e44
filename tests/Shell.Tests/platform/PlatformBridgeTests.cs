/*
 * Checks the path from Lua to the platform side: PellumSDK operations, the simulated publisher
 * SDK, NativeBridge calls and SysUtils queries. JavaBridge maps a class name to a C# type, so a
 * test swaps the platform by registering RecordingSdk, which logs calls, or Probe, which echoes
 * arguments. Simulator tests write a settings file, create a receiver, make the call and step
 * frames until the JSON answer arrives. Registrations and static records outlive a test, so the
 * constructor resets them and Dispose puts the simulator back.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Android;
using Engine.Android.Desktop;
using Korin;
using Shell.Tests.Lua;

namespace Shell.Tests.Platform;

/// <summary>Stands in for the publisher's platform class: records every call it receives.</summary>
public static class RecordingSdk
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Builds one entry from the name and the arguments joined by commas without spaces, so
    /// showHelper with 3, Ann and z9 is logged as showHelper(3,Ann,z9). The expected strings in
    /// SdkCalls depend on this exact form.
    /// </summary>
    static void R(string m, params string[] a) => Calls.Add(m + "(" + string.Join(",", a) + ")");
    public static bool checkSDKReady() { R("checkSDKReady"); return true; }
    public static void setCallback(string o, string m) => R("setCallback", o, m);
    public static void clearCallback() => R("clearCallback");
    public static void showLogin() => R("showLogin");
    public static void pay(string p) => R("pay", p);
    public static void qqLogin() => R("qqLogin");
    public static void wxLogin() => R("wxLogin");
    public static void loginReport(string d) => R("loginReport", d);
    public static void createRoleReport(string d) => R("createRoleReport", d);
    public static void levelUpReport(string d) => R("levelUpReport", d);
    public static void sdkQuit() => R("sdkQuit");
    public static void logout() => R("logout");
    public static void showUserCenter() => R("showUserCenter");
    public static void showHelper(string a, string b, string c) => R("showHelper", a, b, c);
    /// <summary>
    /// Returns an object and not a string, so Lua gets the text only if the caller converts the
    /// answer through ToString.
    /// </summary>
    public static object getPropertiesValue(string k) { R("getPropertiesValue", k); return new Answer("prop:" + k); }
    public static void getPropertiesValue() => R("getPropertiesValue");
    public static void getChannelExtInfo(string a, string b) => R("getChannelExtInfo", a, b);
    public static void startPlugin(string a, string b) => R("startPlugin", a, b);
    public static void getDeviceInfo() => R("getDeviceInfo");
    /// <summary>
    /// The argument none yields null, which lets a row check that Lua then receives an empty string
    /// and not nil.
    /// </summary>
    public static object? getDeviceInfo(string p) { R("getDeviceInfo", p); return p == "none" ? null : new Answer("device:" + p); }
    public static void showWebview(string p) => R("showWebview", p);
    public static void showPermissionTip(string p) => R("showPermissionTip", p);
    public static void requestPermissions(string p) => R("requestPermissions", p);

    public sealed class Answer(string text)
    {
        public override string ToString() => text;
    }
}

/// <summary>A platform class for the native bridge: echoes what it was given, by type.</summary>
public static class Probe
{
    /// <summary>
    /// Counts calls that got into a method body. Several methods, such as yes, big and boom, leave
    /// it alone, so zero does not prove that nothing ran.
    /// </summary>
    public static int Reached;
    public static string concat(string a, int i) { Reached++; return a + ":" + i; }
    public static int noArgs() { Reached++; return 7; }
    public static char first(char c) { Reached++; return c; }
    /// <summary>
    /// The parameters follow the signature letters A, B, C, D, F, I, J, S, Z in that order, so a
    /// mixed-up conversion shows in the text. Invariant formatting keeps 2.5 from turning into 2,5
    /// under another culture.
    /// </summary>
    public static string all(string a, sbyte b, char c, double d, float f, int i, long j, short s, bool z)
    {
        Reached++;
        return FormattableString.Invariant($"{a}|{b}|{c}|{d}|{f}|{i}|{j}|{s}|{z}");
    }
    public static void nothing() => Reached++;
    public static bool yes() => true;
    public static long big(long j) => j;
    public static double half(double d) => d / 2;
    public static sbyte neg(sbyte b) => (sbyte)-b;
    public static short twice(short v) => (short)(v * 2);
    public static float third(float f) => f / 3;
    public static string boom() => throw new InvalidOperationException("the platform side failed");
}

public sealed class PlatformBridgeTests : LuaTestBase
{
    public PlatformBridgeTests()
    {
        RecordingSdk.Calls.Clear();
        Probe.Reached = 0;
        JavaBridge.Register("com.example.Probe", typeof(Probe));
    }

    /// <summary>
    /// The base is disposed last, after the bridge is back to the simulator that the recording
    /// theory replaces.
    /// </summary>
    public override void Dispose()
    {
        JavaBridge.Register(PellumSDK.CLASS, typeof(PublisherSdkSimulator));
        JavaBridge.Unregister("com.example.Probe");
        base.Dispose();
    }

    /// <summary>
    /// Pairs a Lua snippet with the log it must leave, plus an equals sign and the result if that
    /// is a string. The last row expects an empty log: Init, Redeem and ShowStoreReview make no
    /// platform call.
    /// </summary>
    public static TheoryData<string, string> SdkCalls => new()
    {
        { "return PellumSDK.CheckSDKReady()", "checkSDKReady()" },
        { "PellumSDK.SetCallback('Obj', 'OnCallback')", "setCallback(Obj,OnCallback)" },
        { "PellumSDK.ClearCallback()", "clearCallback()" },
        { "PellumSDK.ShowLogin()", "showLogin()" },
        { "PellumSDK.Pay('p1')", "pay(p1)" },
        { "PellumSDK.QQLogin()", "qqLogin()" },
        { "PellumSDK.WechatLogin()", "wxLogin()" },
        { "PellumSDK.LoginReport('r')", "loginReport(r)" },
        { "PellumSDK.CreateRoleReport('r')", "createRoleReport(r)" },
        { "PellumSDK.LevelUpReport('r')", "levelUpReport(r)" },
        { "PellumSDK.Quit()", "sdkQuit()" },
        { "PellumSDK.Logout()", "logout()" },
        { "PellumSDK.AccountCenter()", "showUserCenter()" },
        { "PellumSDK.Helper('3', 'Ann', 'z9')", "showHelper(3,Ann,z9)" },
        { "return PellumSDK.GetPropertiesValue('k')", "getPropertiesValue(k)=prop:k" },
        { "PellumSDK.GetPropertiesValue()", "getPropertiesValue()" },
        { "PellumSDK.GetChannelExtInfo('c', 'p')", "getChannelExtInfo(c,p)" },
        { "PellumSDK.StartPlugin('pl', 'p')", "startPlugin(pl,p)" },
        { "PellumSDK.GetDeviceInfo()", "getDeviceInfo()" },
        { "return PellumSDK.GetDeviceInfo('x')", "getDeviceInfo(x)=device:x" },
        { "return PellumSDK.GetDeviceInfo('none')", "getDeviceInfo(none)=" },
        { "PellumSDK.ShowWebview('w')", "showWebview(w)" },
        { "PellumSDK.ShowPermissionTip('t')", "showPermissionTip(t)" },
        { "PellumSDK.RequestPermissions('q')", "requestPermissions(q)" },
        { "PellumSDK.Init(); PellumSDK.Redeem('r'); PellumSDK.ShowStoreReview()", "" },
    };

    [Theory, MemberData(nameof(SdkCalls))]
    public void EachSdkOperationReachesItsPlatformMethodFromLua(string lua, string expected)
    {
        JavaBridge.Register(PellumSDK.CLASS, typeof(RecordingSdk));
        var result = Eval("local PellumSDK = clr.Korin.PellumSDK; " + lua);
        string got = string.Join(";", RecordingSdk.Calls);
        // A boolean or nil result adds nothing here, which is why the checkSDKReady row has its
        // own check of the result below.
        if (result is string s) got += "=" + s;
        Assert.Equal(expected, got);
        if (expected == "checkSDKReady()") Assert.Equal(true, result);
    }

    /// <summary>
    /// The returned list is the one the listener appends to, so a test can read it after later
    /// frames. Adding the component also registers the object as the simulator's callback target,
    /// so this must come before the SDK call.
    /// </summary>
    static SceneObject Receiver(out List<string> answers)
    {
        var o = new SceneObject("SdkReceiver");
        var cb = o.AddComponent<PellumSDKCallback>();
        var got = new List<string>();
        cb.onCallback.AddListener(got.Add);
        answers = got;
        return o;
    }

    static void UseSettings(string json)
    {
        Directory.CreateDirectory(App.persistentDataPath);
        File.WriteAllText(Path.Combine(App.persistentDataPath, PublisherSdkSimulator.SettingsFile), json);
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) FrameDriver.Step(0.1f); }

    [Theory]
    [InlineData("success", 0)]
    [InlineData("fail", 1)]
    [InlineData("cancel", 2)]
    public void SimulatedLoginAnswersThroughTheCallbackAfterADelayAsTheSettingsSay(string outcome, int code)
    {
        UseSettings($$"""{"login":"{{outcome}}","show_login_dialog":false,"delay_seconds":0.3}""");
        Receiver(out var answers);
        PellumSDK.ShowLogin();
        // Two frames of 0.1 s make 0.2 s, short of the 0.3 s delay; three more bring it to 0.5 s,
        // past the delay with room for rounding.
        Frames(2);
        Assert.Empty(answers);
        Frames(3);
        using var doc = JsonDocument.Parse(Assert.Single(answers));
        Assert.Equal(("desktop-simulator", "login", code), (doc.RootElement.GetProperty("source").GetString(), doc.RootElement.GetProperty("method").GetString(), doc.RootElement.GetProperty("code").GetInt32()));
    }

    [Fact]
    public void ADisabledReceiverHearsNothingAndEnablingAgainRegistersItAgain()
    {
        UseSettings("""{"show_login_dialog":false,"delay_seconds":0}""");
        var o = Receiver(out var answers);
        var cb = o.GetComponent<PellumSDKCallback>()!;
        cb.enabled = false;
        Assert.Null(PublisherSdkSimulator.CallbackObject);
        // The logout answer finds no receiver and is dropped, not queued: after enabling again,
        // the single answer is the one for pay.
        PellumSDK.Logout();
        Frames(3);
        Assert.Empty(answers);
        cb.enabled = true;
        Assert.Equal("SdkReceiver", PublisherSdkSimulator.CallbackObject);
        PellumSDK.Pay("{\"item\":1}");
        Frames(3);
        Assert.Contains("\"method\":\"pay\"", Assert.Single(answers));
    }

    [Theory]
    [InlineData("SDK Login Button", 0)]
    [InlineData("SDK Cancel Button", 2)]
    public void TheLoginDialogIsDrawnAndAnswersTheButtonClicked(string button, int code)
    {
        UseSettings("""{"login":"success","show_login_dialog":true,"delay_seconds":0}""");
        new SceneObject("Main Camera").AddComponent<Engine.Rendering.Camera2D>();
        Receiver(out var answers);
        PellumSDK.ShowLogin();
        FrameDriver.Step(1f / 60f);
        Assert.NotNull(SceneObject.Find("SDK Login Dialog"));
        Assert.Contains(FrameDriver.DrawList.Commands, c => c.Text == "Publisher account");
        var r = SceneObject.Find(button)!.rectTransform!.GetScreenRect();
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // Moves the pointer over the button, presses and releases, with a frame after each change
        // so that the UI sees them one at a time. Setting the three within one frame would leave
        // just the last state.
        foreach (var down in new[] { false, true, false })
        {
            Input.SetPointer(p, down);
            FrameDriver.Step(1f / 60f);
        }
        Frames(2);
        Assert.Null(SceneObject.Find("SDK Login Dialog"));
        using var doc = JsonDocument.Parse(Assert.Single(answers));
        Assert.Equal(code, doc.RootElement.GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData("String", "concat", "(AI)A", "{'x', 5}", "x:5")]
    [InlineData("String", "concat", "(AI)A", "{'x', 5.9}", "x:5")]
    [InlineData("Int", "noArgs", "()I", "{}", 7L)]
    [InlineData("Int", "noArgs", "I", "{'ignored'}", 7L)]
    [InlineData("Char", "first", "(C)C", "{'abc'}", "a")]
    [InlineData("String", "all", "(ABCDFIJSZ)A", "{'t', -3, 'q', 2.5, 1.5, 40, 9007199254740993, -7, true}", "t|-3|q|2.5|1.5|40|9007199254740993|-7|True")]
    [InlineData("Boolean", "yes", "()Z", "{}", true)]
    [InlineData("Long", "big", "(J)J", "{math.maxinteger}", long.MaxValue)]
    [InlineData("Double", "half", "(D)D", "{3}", 1.5)]
    [InlineData("Void", "nothing", "()V", "{}", null)]
    [InlineData("Byte", "neg", "(B)B", "{3}", (long)-3)]
    [InlineData("Short", "twice", "(S)S", "{-400}", (long)-800)]
    [InlineData("Float", "third", "(F)F", "{1.5}", 0.5)]
    public void NativeBridgeConvertsArgumentsBySignatureLetters(string kind, string method, string sig, string args, object? expected)
    {
        var r = Eval($"return clr.Korin.NativeBridge.CallStatic{kind}Method('com.example.Probe', '{method}', '{sig}', {args})");
        // InlineData gives the expected character as a string, so a char result is converted
        // before comparing.
        if (r is char c) r = c.ToString();
        Assert.Equal(expected, r);
        Assert.True(Probe.Reached <= 1);
    }

    /// <summary>
    /// The rows cover, in order, an unknown letter Q, an unregistered class, an absent method, a
    /// method whose parameters differ from the signature, and an exception thrown by the method
    /// itself, whose message must survive in the error that reaches the test.
    /// </summary>
    [Theory]
    [InlineData("com.example.Probe", "concat", "(AQ)A", "Error methodSignature: (AQ)A")]
    [InlineData("com.example.Nowhere", "concat", "()A", "java.lang.ClassNotFoundException: com.example.Nowhere")]
    [InlineData("com.example.Probe", "missing", "()A", "java.lang.NoSuchMethodError")]
    [InlineData("com.example.Probe", "concat", "(AA)A", "java.lang.NoSuchMethodError")]
    [InlineData("com.example.Probe", "boom", "()A", "the platform side failed")]
    public void FailedBridgeCallsRaiseAnErrorOfTheCall(string cls, string method, string sig, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => Eval($"return clr.Korin.NativeBridge.CallStaticStringMethod('{cls}', '{method}', '{sig}', {{'a', 1}})"));
        Assert.Contains(message, e.Message);
        // Holds for boom as well, because it throws without touching the counter.
        Assert.Equal(0, Probe.Reached);
    }

    [Fact]
    public void SystemInformationComesFromThisMachineAndTheKeychainStoresNothing()
    {
        // The version is shared state, so the finally block puts 1.0.0 back even if a check fails.
        App.version = "2.3.4";
        Screen.width = 800;
        Screen.height = 600;
        try
        {
            Assert.Equal("2.3.4", SysUtils.GetVersionName());
            // For 2.3.4 the expected code equals 2 * 10000 + 3 * 100 + 4.
            Assert.Equal("20304", SysUtils.GetVersionCode());
            using (var ram = JsonDocument.Parse(SysUtils.GetRAMInfo()))
                Assert.True(ram.RootElement.GetProperty("total").GetInt64() > ram.RootElement.GetProperty("process").GetInt64());
            using (var rom = JsonDocument.Parse(SysUtils.GetROMInfo()))
                Assert.True(rom.RootElement.GetProperty("total").GetInt64() >= rom.RootElement.GetProperty("free").GetInt64());
            Assert.Equal("""{"width":800,"height":600}""", SysUtils.GetActivitySize());
            Assert.False(SysUtils.SetStringForKeychain("pw", "svc", "acc"));
            Assert.Equal("", SysUtils.GetStringForKeychain("svc", "acc"));
        }
        finally { App.version = "1.0.0"; }
    }
}
