/*
 * Supplies the CLR members that Lua chunks call, from overloads and ref parameters to structs,
 * events and delegates. Calc.Total and Manager.Instance are static, so environments in one process
 * share them, while an Item holds its state per object. Item keeps callbacks in two separate
 * stores: event subscribers, which Raise invokes, and a list, which Click runs. It also holds one
 * enumerator that StartRoutine stores without advancing, leaving StepStarted, StopStarted or
 * outside code to drive it.
 */
namespace Scripting.Tests.Fixtures;

/// <summary>
/// No member has the value 0, so default(Shade) is unnamed, and the jump to 40 tells a member's
/// value apart from its position.
/// </summary>
public enum Shade { Red = 1, Green = 2, Blue = 40 }

/// <summary>Static members with overloads, out/ref parameters and 64-bit values.</summary>
public static class Calc
{
    public const int Answer = 42;
    public static long Total;

    public static string Pick(int x) => "int";
    public static string Pick(double x) => "double";
    public static string Pick(string s) => "string";
    public static string Pick(bool b) => "bool";
    public static string Pick(Item i) => "item";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(string a, int b) => "string,int";

    public static long Add(long a, long b) => a + b;
    public static int Twice(int x) => 2 * x;
    public static byte ToByte(byte b) => b;
    public static long Echo64(long v) => v;
    public static ulong EchoU64(ulong v) => v;
    public static double Half(double d) => d / 2;

    /// <summary>
    /// Failed parsing still assigns value, as 0, so a caller gets both results either way.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    /// <summary>
    /// Divide(17, 5) returns 3 with remainder 2; a zero b throws DivideByZeroException at the
    /// remainder step.
    /// </summary>
    public static int Divide(int a, int b, out int remainder)
    {
        remainder = a % b;
        return a / b;
    }

    public static string Greet(string name, string greeting = "hello") => $"{greeting} {name}";
    /// <summary>
    /// Red gives Green and anything else gives Blue, Blue included, so repeated calls settle there.
    /// </summary>
    public static Shade Next(Shade s) => s == Shade.Red ? Shade.Green : Shade.Blue;
    public static string Name(Shade s) => s.ToString();
    public static int Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>Runs both collectors while this C# frame is live, then throws.</summary>
    public static int CollectThenFail(Action luaGc, int i)
    {
        // The Lua collection comes first on each call; the costlier .NET one joins in only when i
        // is a multiple of 50, such as 0, 50 and 100.
        luaGc();
        if (i % 50 == 0) GC.Collect();
        throw new InvalidOperationException("after gc " + i);
    }

    public static int ApplyFunc(Func<int, int> f, int x) => f(x);
    public static string ApplyFunc2(Func<string, int, string> f) => f("a", 3);
    public static void ApplyAction(Action<string> a) => a("called");
    public static int ApplyCustom(Combine c) => c(6, 7);
    public static int Count(string s) => s.Length;

    public class Inner
    {
        public static string Where() => "nested";
    }
}

public delegate int Combine(int a, int b);

public class Item
{
    private readonly List<Action> _clicks = [];

    public Item() : this("unnamed") { }
    public Item(string name) => Name = name;

    public string Name { get; set; }
    public int Value;
    public long Big { get; set; }
    public Shade Shade { get; set; } = Shade.Red;
    public string ReadOnly => "fixed";
    public Item? Child { get; set; }

    public event Action<int>? Changed;
    /// <summary>
    /// The event field is null without subscribers, which is counted as 0.
    /// </summary>
    public int SubscriberCount => Changed?.GetInvocationList().Length ?? 0;

    public void Raise(int v) => Changed?.Invoke(v);
    /// <summary>
    /// Stores the sum and returns it: with Value at 3, Add(4) returns 7 and leaves Value at 7.
    /// </summary>
    public int Add(int x) => Value += x;
    public string Describe() => $"{Name}:{Value}";
    public string Describe(string prefix) => $"{prefix}{Name}";
    public Item Self() => this;

    public void AddClick(Action a) => _clicks.Add(a);
    /// <summary>
    /// Delegates compare by target and method, so removal needs one equal to the stored delegate;
    /// otherwise the list stays as it was.
    /// </summary>
    public void RemoveClick(Action a) => _clicks.Remove(a);
    public int ClickCount => _clicks.Count;
    /// <summary>
    /// Iterating over a copy lets a callback add or remove clicks without breaking the loop; one
    /// added during a click first runs at the next.
    /// </summary>
    public void Click() { foreach (var c in _clicks.ToArray()) c(); }

    public System.Collections.IEnumerator? Started { get; private set; }
    /// <summary>
    /// Replaces an earlier enumerator without disposing it.
    /// </summary>
    public void StartRoutine(System.Collections.IEnumerator e) => Started = e;
    /// <summary>
    /// The non-generic IEnumerator has no Dispose, hence the cast. Started keeps its reference
    /// afterwards, so the stopped enumerator can still be stepped.
    /// </summary>
    public void StopStarted() => (Started as IDisposable)?.Dispose();
    public void StepStarted() => Started?.MoveNext();
}

public struct Point
{
    public int X;
    public int Y;
    public Point(int x, int y) { X = x; Y = y; }
    public readonly int Sum() => X + Y;
    /// <summary>
    /// Changes the struct in place, so called on a copy it leaves the caller's value untouched.
    /// </summary>
    public void Shift(int d) { X += d; Y += d; }
}

public static class ItemExtensions
{
    public static string Shout(this Item item, string suffix) => item.Name.ToUpperInvariant() + suffix;
}

/// <summary>A wait object a routine can yield.</summary>
public sealed class WaitFrames(int n)
{
    public int Frames { get; } = n;
}

/// <summary>Every way in throws.</summary>
public class Throwing
{
    public Throwing(int code) => throw new ArgumentOutOfRangeException(nameof(code), $"ctor {code}");
    /// <summary>
    /// The one constructor that succeeds, needed to get an instance whose members can then throw.
    /// </summary>
    public Throwing() { }

    public int Bad => throw new InvalidOperationException("getter 失败");
    public int Sink { set => throw new InvalidOperationException("setter " + value); }
    public override string ToString() => throw new FormatException("no text");
}

/// <summary>A manager reached as clr.Ns.Manager.Instance, holding callbacks set from Lua.</summary>
public sealed class Manager
{
    public static Manager Instance { get; } = new();

    public string Name => "manager";
    public Action? OnDone { get; set; }
    public Func<int, int>? Map;

    /// <summary>
    /// OnDone runs before Map is read, so a Map it assigns is used in the same call. Without a Map
    /// the result is -1.
    /// </summary>
    public int Fire(int x) { OnDone?.Invoke(); return Map?.Invoke(x) ?? -1; }
}
