using System.Reflection;

namespace Engine.Android;

/// <summary>
/// A failure of a bridged call: a class or method that does not exist, arguments of the wrong kind, or an
/// exception thrown by the implementation. The message reads as the platform's would.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The desktop stand-in for the bridge to platform classes: classes are looked up by their platform name in a
/// registry of C# types, whose public static methods answer the calls. Messages for scene objects come back on
/// the main thread through <see cref="SendMessage"/>.
/// </summary>
public static class JavaBridge
{
    static readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);
    static readonly object _lock = new();

    // The desktop answers for the platform classes the shell names.
    static JavaBridge()
    {
        _classes[Desktop.SysUtilsStandIn.JavaName] = typeof(Desktop.SysUtilsStandIn);
        _classes[Desktop.PublisherSdkSimulator.JavaName] = typeof(Desktop.PublisherSdkSimulator);
    }

    /// <summary>Makes <paramref name="type"/>'s public static methods answer for <paramref name="javaName"/>
    /// (a dotted name such as "com.example.Utils"); a later registration replaces an earlier one.</summary>
    public static void Register(string javaName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        ArgumentNullException.ThrowIfNull(type);
        lock (_lock) _classes[javaName] = type;
    }

    public static void Unregister(string javaName)
    {
        lock (_lock) _classes.Remove(javaName);
    }

    public static bool IsRegistered(string javaName)
    {
        lock (_lock) return _classes.ContainsKey(javaName);
    }

    internal static Type Find(string javaName)
    {
        lock (_lock)
        {
            if (javaName != null && _classes.TryGetValue(javaName, out var t)) return t;
        }
        var e = new AndroidJavaException("java.lang.ClassNotFoundException: " + javaName);
        EngineLog.Error("bridge: " + e.Message);
        throw e;
    }

    /// <summary>Any thread: calls <paramref name="method"/> with <paramref name="message"/> on the scene object
    /// named <paramref name="objectName"/>, on the main thread at the start of the next frame (or at once on
    /// the main thread). An object that is not there is logged, as the platform would.</summary>
    public static void SendMessage(string objectName, string method, string message)
    {
        void Deliver()
        {
            var target = SceneObject.Find(objectName);
            if (target == null)
            {
                EngineLog.Warning($"bridge: SendMessage: object {objectName} not found");
                return;
            }
            target.SendMessage(method, message);
        }
        MainThread.Post(Deliver);
    }

    /// <summary>Signature letters of a value's type, for messages (I int, Z boolean, Ljava/lang/String; ...).</summary>
    internal static string Letter(Type t) =>
        t == typeof(void) ? "V" : t == typeof(bool) ? "Z" : t == typeof(sbyte) ? "B" : t == typeof(char) ? "C" : t == typeof(short) ? "S"
        : t == typeof(int) ? "I" : t == typeof(long) ? "J" : t == typeof(float) ? "F" : t == typeof(double) ? "D"
        : t == typeof(string) ? "Ljava/lang/String;" : "Ljava/lang/Object;";

    internal static string Signature(object?[] args, Type result) =>
        "(" + string.Concat(args.Select(a => Letter(a?.GetType() ?? typeof(object)))) + ")" + Letter(result);

    /// <summary>Finds the public static method of that name whose parameters take exactly these argument types
    /// and whose result is of the asked type (any reference type for an object result).</summary>
    internal static MethodInfo Resolve(Type type, string javaName, string method, object?[] args, Type result, bool isStatic = true)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance)))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++)
                ok = args[i] == null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType == args[i]!.GetType();
            if (!ok) continue;
            bool resultOk = result == typeof(void) ? true
                : result == typeof(AndroidJavaObject) ? !m.ReturnType.IsValueType && m.ReturnType != typeof(void)
                : m.ReturnType == result;
            if (resultOk) return m;
        }
        var e = new AndroidJavaException($"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method \"L{javaName.Replace('.', '/')};.{method}{Signature(args, result)}\"");
        EngineLog.Error("bridge: " + e.Message);
        throw e;
    }

    internal static object? Invoke(MethodInfo m, object? target, object?[] args)
    {
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            var inner = e.InnerException;
            var wrapped = new AndroidJavaException($"java.lang.RuntimeException: {inner.Message}", inner);
            EngineLog.Error("bridge: " + m.DeclaringType?.Name + "." + m.Name + " threw " + inner.GetType().Name + ": " + inner.Message);
            throw wrapped;
        }
    }
}

/// <summary>A handle on a bridged class, released with <see cref="Dispose"/>.</summary>
public class AndroidJavaClass : IDisposable
{
    readonly string _name;
    bool _released;

    /// <summary>Fails, as the platform does, when no class of that name exists.</summary>
    public AndroidJavaClass(string className)
    {
        _name = className;
        JavaBridge.Find(className);
    }

    public string ClassName => _name;
    public bool IsReleased => _released;

    // Looked up at each call, so a registration made later (a test's, a tool's) is what answers.
    Type Live => _released ? throw new ObjectDisposedException(nameof(AndroidJavaClass), "the class handle " + _name + " was released") : JavaBridge.Find(_name);

    public void CallStatic(string methodName, params object?[] args)
    {
        args ??= [];
        JavaBridge.Invoke(JavaBridge.Resolve(Live, _name, methodName, args, typeof(void)), null, args);
    }

    /// <summary>Calls a static method asking for a result of type <typeparamref name="T"/> (a primitive, string,
    /// or <see cref="AndroidJavaObject"/> for any object).</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        args ??= [];
        var m = JavaBridge.Resolve(Live, _name, methodName, args, typeof(T));
        var r = JavaBridge.Invoke(m, null, args);
        if (typeof(T) == typeof(AndroidJavaObject)) return (T)(object)(r == null ? null! : new AndroidJavaObject(r));
        return (T)r!;
    }

    public void Dispose()
    {
        _released = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A handle on an object the bridge returned; <c>Call&lt;string&gt;("toString")</c> gives its text.</summary>
public sealed class AndroidJavaObject : IDisposable
{
    object? _value;

    internal AndroidJavaObject(object value) => _value = value;

    public bool IsReleased => _value == null;

    public T Call<T>(string methodName, params object?[] args)
    {
        var v = _value ?? throw new ObjectDisposedException(nameof(AndroidJavaObject), "the object handle was released");
        if (methodName == "toString" && args.Length == 0 && typeof(T) == typeof(string)) return (T)(object)(v.ToString() ?? "");
        var m = JavaBridge.Resolve(v.GetType(), v.GetType().Name, methodName, args ?? [], typeof(T), isStatic: false);
        return (T)JavaBridge.Invoke(m, v, args ?? [])!;
    }

    public void Dispose() => _value = null;
}
