using Engine.Rendering;

namespace Engine;

/// <summary>
/// Steps one whole frame: main-thread queue and log events → input hooks (UI event dispatch) → fixed steps
/// (fixed handlers, then contact hooks) → pending starts → per-frame handlers → routines → late handlers →
/// render into the draw list → end of frame (destroys, scene swap). Tests call <see cref="Step"/> directly.
/// </summary>
public static class FrameDriver
{
    static float _fixedAccumulator;

    public static DrawList DrawList { get; } = new();

    /// <summary>After input is set, before fixed steps: where the UI event system dispatches pointer events.</summary>
    public static event Action? InputDispatch;
    /// <summary>After each fixed step's handlers: where 2D contacts are found and reported.</summary>
    public static event Action? FixedStepEnd;
    /// <summary>After the per-frame handlers, before routines: where tweens advance.</summary>
    public static event Action? AfterUpdate;
    /// <summary>After the world's renderers: where overlays such as canvases add their commands.</summary>
    public static event Action<DrawList>? Render;
    /// <summary>Raised by <see cref="Reset"/> so subsystems with static state can drop it.</summary>
    public static event Action? Resetting;
    /// <summary>After the destroy queue and scene swap.</summary>
    public static event Action? EndOfFrame;

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public static void Step(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "a frame cannot last a negative time");
        EngineTime.frameCount++;
        EngineTime.unscaledDeltaTime = deltaSeconds;
        EngineTime.unscaledTime += deltaSeconds;
        EngineTime.deltaTime = MathF.Min(deltaSeconds, EngineTime.maximumDeltaTime) * EngineTime.timeScale;
        EngineTime.time += EngineTime.deltaTime;

        MainThread.Drain();
        EngineLog.Flush();
        Invoke(InputDispatch);

        _fixedAccumulator += EngineTime.deltaTime;
        float fd = EngineTime.fixedDeltaTime;
        if (fd > 0)
        {
            EngineTime.inFixedStep = true;
            while (_fixedAccumulator >= fd)
            {
                _fixedAccumulator -= fd;
                EngineTime.fixedTime += fd;
                World.RunFixedUpdate();
                Invoke(FixedStepEnd);
            }
            EngineTime.inFixedStep = false;
        }

        World.RunPendingStarts();
        World.RunUpdate();
        Invoke(AfterUpdate);
        World.RunRoutines();
        World.RunLateUpdate();

        DrawList.Clear();
        CameraRender.Render(DrawList);
        try { Render?.Invoke(DrawList); }
        catch (Exception e) { EngineLog.Exception(e); }

        World.RunDestroyQueue();
        SceneManager.ApplyPending();
        World.Compact();
        RenderTexture.EndFrame();
        Invoke(EndOfFrame);
    }

    /// <summary>Runs frames of a fixed length, as tests and the headless host do.</summary>
    public static void Run(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Drops every object, scene, queue and hook without running handlers; for tests and host restarts.</summary>
    public static void Reset()
    {
        var resetting = Resetting;
        Resetting = null;
        try { resetting?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"reset hook failed: {e.Message}"); }
        World.Reset();
        SceneManager.Reset();
        EngineTime.Reset();
        EngineLog.Reset();
        MainThread.Reset();
        MainThread.Claim();
        Input.Reset();
        App.Reset();
        Layers.ResetNames();
        Renderer.ResetAll();
        SortingLayers.Reset();
        RenderTexture.ResetPool();
        Camera2D.main = null;
        Engine.Content.Font.Default = null;
        Engine.Content.Font.ClearFallbacks();
        ObjectTree.AssetResolver = null;
        Content.BundleArchive.UnloadAll();
        DrawList.Clear();
        _fixedAccumulator = 0;
        InputDispatch = null;
        AfterUpdate = null;
        FixedStepEnd = null;
        Render = null;
        EndOfFrame = null;
    }

    static void Invoke(Action? hook)
    {
        try { hook?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
