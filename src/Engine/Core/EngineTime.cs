using System.Diagnostics;

namespace Engine;

/// <summary>Frame time as the engine sees it. Written only by the frame driver.</summary>
public static class EngineTime
{
    static readonly Stopwatch _real = Stopwatch.StartNew();

    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds at the current fixed step.</summary>
    public static float fixedTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most scaled seconds a single frame may advance, so a stall cannot start a spiral of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }
    public static bool inFixedStep { get; internal set; }

    static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>Real seconds since the process started the engine.</summary>
    public static float realtimeSinceStartup => (float)_real.Elapsed.TotalSeconds;

    /// <summary>Source of the 32-bit millisecond tick; replaceable so tests can cross the wrap-around.</summary>
    public static Func<int> TickSource { get; set; } = () => Environment.TickCount;

    /// <summary>Milliseconds of a 32-bit counter that wraps; compare with <see cref="TickDiff"/>, never with &lt;.</summary>
    public static int TickCount => TickSource();

    /// <summary>Milliseconds from <paramref name="from"/> to <paramref name="to"/> in wrap-around arithmetic.</summary>
    public static int TickDiff(int to, int from) => unchecked(to - from);

    public static long UtcNowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    public static long UtcNowSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    public static DateTime LocalNow => DateTime.Now;

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        _timeScale = 1f;
        inFixedStep = false;
        TickSource = () => Environment.TickCount;
    }
}
