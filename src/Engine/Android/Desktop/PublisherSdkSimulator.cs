/*
 * Turns SDK calls into delayed JSON messages for one callback object. JavaBridge finds the public
 * static methods here by name and argument types; most build a JsonObject with Answer and hand it
 * to Queue, which stores the text with a due time. Deliver runs at the end of a frame and sends
 * what has fallen due through JavaBridge.SendMessage. The callback must be set by the time an
 * answer is delivered, not when the call is made. OnReset drops the queue, the callback and the
 * record of sent answers.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Android.Desktop;

/// <summary>
/// Answers for "com.vardel.pellumsdk.PellumSDKUtils" on the desktop: a simulation of the publisher's SDK
/// for development. Login, logout, payment and the reports answer through the registered callback object
/// after a short delay, with JSON texts marked "source": "desktop-simulator". What they answer comes from
/// the settings file "pellum_sdk_simulator.json" in the data folder (written with its defaults on first use).
/// </summary>
public static class PublisherSdkSimulator
{
    public const string JavaName = "com.vardel.pellumsdk.PellumSDKUtils";
    public const string SettingsFile = "pellum_sdk_simulator.json";
    public const string Source = "desktop-simulator";

    /// <summary>The simulator's settings (see the class summary for the file).</summary>
    public sealed class Settings
    {
        /// <summary>"success", "fail" or "cancel": what a login answers.</summary>
        public string login { get; set; } = "success";
        /// <summary>"success" or "fail": what a payment answers.</summary>
        public string pay { get; set; } = "success";
        /// <summary>Show the login dialog in the window; otherwise answer by itself.</summary>
        public bool show_login_dialog { get; set; } = true;
        /// <summary>
        /// Queue limits this to 0 to 30 seconds: -1 acts as 0 and 45 as 30.
        /// </summary>
        public float delay_seconds { get; set; } = 0.3f;
        public string user { get; set; } = "desktop-player";
        public Dictionary<string, string> properties { get; set; } = new() { ["channel"] = "desktop", ["sdk_version"] = "simulator-1" };
    }

    static string? _callbackObject, _callbackMethod;
    /// <summary>
    /// Texts waiting for delivery, in the order they were queued; touched only under a lock on the
    /// list itself.
    /// </summary>
    static readonly List<(float due, string text)> _pending = new();
    /// <summary>
    /// True once Deliver and OnReset are subscribed, so that later answers don't subscribe them
    /// again and run Deliver twice a frame.
    /// </summary>
    static bool _attached;
    static LoginDialog? _dialog;
    static int _order;

    /// <summary>Answers sent so far (oldest first), for tests and the curious.</summary>
    public static List<string> Sent { get; } = new();

    /// <summary>
    /// Reads the file at each access, so edits count without a restart; changing the returned
    /// object changes nothing here.
    /// </summary>
    public static Settings Current => LoadSettings();

    public static bool checkSDKReady() => true;

    public static void setCallback(string objectName, string methodName)
    {
        _callbackObject = objectName;
        _callbackMethod = methodName;
    }

    public static void clearCallback() => _callbackObject = _callbackMethod = null;

    public static string? CallbackObject => _callbackObject;

    /// <summary>
    /// Answers at once through Login, or waits for a button when the dialog is enabled.
    /// </summary>
    public static void showLogin()
    {
        var s = LoadSettings();
        if (s.show_login_dialog)
        {
            // Closing a dialog that is still up doesn't run its callback, so the earlier login
            // request gets no answer and only the newest one does.
            _dialog?.Close();
            _dialog = LoginDialog.Show(s.user, ok =>
            {
                _dialog = null;
                var now = LoadSettings(); // read again: the file may have been edited while the dialog was up
                // "Log in" gives whatever outcome the settings name, so it can still fail; the
                // other button always gives "cancel".
                Login(now, ok ? now.login : "cancel", "account");
            });
            return;
        }
        Login(s, s.login, "account");
    }

    public static void qqLogin() => LoginAs("qq");
    public static void wxLogin() => LoginAs("wechat");

    static void LoginAs(string via)
    {
        var s = LoadSettings();
        Login(s, s.login, via);
    }

    /// <summary>
    /// Codes are 0 for success, 2 for cancel and 1 for any other text, so a misspelt setting counts
    /// as a failure. Only a success carries uid, user and token.
    /// </summary>
    static void Login(Settings s, string outcome, string via)
    {
        var a = Answer("login", outcome switch { "success" => 0, "cancel" => 2, _ => 1 },
            outcome switch { "success" => "login succeeded (simulated)", "cancel" => "login cancelled", _ => "login failed (simulated: settings say \"fail\")" });
        a["via"] = via;
        if (outcome == "success")
        {
            // The remainder is taken before Abs, because Abs of the smallest int would throw. A
            // remainder of -42 gives "sim-00042".
            a["uid"] = "sim-" + Math.Abs(s.user.GetHashCode() % 100000).ToString("D5");
            a["user"] = s.user;
            a["token"] = "sim-token-" + Guid.NewGuid().ToString("N")[..12];
        }
        // Passing the settings already loaded spares Queue a second read of the file.
        Queue(a, s);
    }

    public static void logout() => Queue(Answer("logout", 0, "logged out"));

    public static void pay(string param)
    {
        var s = LoadSettings();
        bool ok = s.pay == "success";
        var a = Answer("pay", ok ? 0 : 1, ok ? "payment succeeded (simulated)" : "payment failed (simulated: settings say \"fail\")");
        // Counts up from 1 and is not set back by OnReset, so order numbers don't repeat within a
        // process.
        a["order"] = "sim-order-" + Interlocked.Increment(ref _order);
        a["param"] = param;
        Queue(a, s);
    }

    public static void loginReport(string reportData) => Report("loginReport", reportData);
    public static void createRoleReport(string reportData) => Report("createRoleReport", reportData);
    public static void levelUpReport(string reportData) => Report("levelUpReport", reportData);

    static void Report(string method, string data)
    {
        var a = Answer(method, 0, "report received");
        a["data"] = data;
        Queue(a);
    }

    public static void sdkQuit() => Queue(Answer("quit", 0, "the game may quit"));
    public static void showUserCenter() => Queue(Answer("userCenter", 0, "the account centre is not simulated"));
    public static void showHelper(string roleLevel, string roleName, string zoneID) => Queue(Answer("helper", 0, $"help for {roleName} (level {roleLevel}, zone {zoneID}) is not simulated"));

    /// <summary>
    /// Returns directly instead of queueing. The object return type matters: the bridge matches it
    /// when the caller asks for an AndroidJavaObject, but not when it asks for a string. An unknown
    /// or null key gives an empty text.
    /// </summary>
    public static object getPropertiesValue(string key) => LoadSettings().properties.TryGetValue(key ?? "", out var v) ? v : "";

    /// <summary>
    /// The overload without arguments sends the whole table through the callback; the bridge tells
    /// the two apart by argument count.
    /// </summary>
    public static void getPropertiesValue()
    {
        var a = Answer("properties", 0, "all properties");
        var p = new JsonObject();
        foreach (var (k, v) in LoadSettings().properties) p[k] = v;
        a["properties"] = p;
        Queue(a);
    }

    public static void getChannelExtInfo(string channelName, string param) => Queue(Answer("channelExtInfo", 0, "channel " + channelName));
    public static void startPlugin(string plugName, string param) => Queue(Answer("plugin", 1, "plugin " + plugName + " is not simulated"));

    public static void getDeviceInfo() => Queue(Answer("deviceInfo", 0, DeviceInfo()));
    public static object getDeviceInfo(string param) => DeviceInfo();

    public static void showWebview(string param) => Queue(Answer("webview", 1, "web views are not simulated"));
    public static void showPermissionTip(string param) => Queue(Answer("permissionTip", 0, "no permission is needed on the desktop"));
    public static void requestPermissions(string param) => Queue(Answer("permissions", 0, "granted (desktop)"));

    static string DeviceInfo() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["os"] = Environment.OSVersion.VersionString,
        ["machine"] = Environment.MachineName,
        ["cores"] = Environment.ProcessorCount.ToString(),
        ["platform"] = App.platform,
    });

    static JsonObject Answer(string method, int code, string msg) => new()
    {
        ["source"] = Source,
        ["method"] = method,
        ["code"] = code,
        ["msg"] = msg,
    };

    /// <summary>
    /// Serialises right away, so later changes to the JsonObject don't reach the message. Without
    /// settings it loads them just for the delay.
    /// </summary>
    static void Queue(JsonObject answer, Settings? settings = null)
    {
        string text = answer.ToJsonString();
        float delay = Math.Clamp((settings ?? LoadSettings()).delay_seconds, 0, 30);
        lock (_pending) _pending.Add((EngineTime.unscaledTime + delay, text));
        if (!_attached)
        {
            _attached = true;
            FrameDriver.EndOfFrame += Deliver;
            FrameDriver.Resetting += OnReset;
        }
    }

    /// <summary>
    /// Sends due answers in queue order, even if a later one had the earlier due time.
    /// </summary>
    static void Deliver()
    {
        List<string>? due = null;
        lock (_pending)
        {
            // One reading of the clock serves both the scan and the removal; with two, an answer
            // falling due in between would be removed unsent.
            float now = EngineTime.unscaledTime;
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].due <= now) (due ??= new()).Add(_pending[i].text);
            if (due != null) _pending.RemoveAll(p => p.due <= now);
        }
        if (due == null) return;
        // Runs outside the lock on a separate list, so _pending isn't held during the sends.
        foreach (var text in due)
        {
            // Recorded before the callback check, so dropped answers appear here too.
            Sent.Add(text);
            if (_callbackObject == null || _callbackMethod == null)
            {
                EngineLog.Warning("publisher SDK simulator: no callback set, answer dropped: " + text);
                continue;
            }
            JavaBridge.SendMessage(_callbackObject, _callbackMethod, text);
        }
    }

    static void OnReset()
    {
        _attached = false;
        lock (_pending) _pending.Clear();
        _dialog = null;
        _callbackObject = _callbackMethod = null;
        Sent.Clear();
    }

    static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    /// <summary>
    /// Gives the file's settings, or the defaults when the file is new, holds a JSON null, or can't
    /// be read, parsed or written. A file that fails to parse is left as it is.
    /// </summary>
    static Settings LoadSettings()
    {
        string path = Path.Combine(App.persistentDataPath, SettingsFile);
        try
        {
            if (File.Exists(path)) return JsonSerializer.Deserialize<Settings>(File.ReadAllBytes(path), _json) ?? new Settings();
            var defaults = new Settings();
            Directory.CreateDirectory(App.persistentDataPath);
            // Written under a temporary name and then moved, so an interrupted write doesn't leave
            // half a settings file under the real name.
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(defaults, _json));
            File.Move(tmp, path, overwrite: true);
            return defaults;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"publisher SDK simulator: {path} could not be read ({e.Message}); using the defaults");
            return new Settings();
        }
    }
}
