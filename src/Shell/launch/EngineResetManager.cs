using System.Collections;
using System.Reflection;
using Engine;
using Korin;

/// <summary>
/// Soft restart of the whole shell inside the process: <see cref="Reset"/> reloads the launch scene, whose launch
/// sequence runs <see cref="TryDoReset"/> to dispose every manager so that the next use rebuilds it over fresh
/// content. Started by the scripts only.
/// </summary>
public static class EngineResetManager
{
    /// <summary>True from <see cref="Reset"/> until the reset routine has finished.</summary>
    public static bool doing;

    // The pool manager is reached by type name: object pools are a subsystem this build may not carry, and a
    // missing one is simply skipped. The other managers are called directly.
    internal static readonly string[] _poolManagerNames = { "Korin.PoolManager" };

    /// <summary>Starts a soft restart; ignored while one is pending.</summary>
    public static void Reset()
    {
        if (doing) return;
        // Ask for the scene first: without a launch scene in the build list this throws, and a flag left set
        // would make every later Reset a silent no-op.
        SceneManager.LoadScene(0);
        doing = true;
    }

    /// <summary>Completes a pending reset; the launch sequence runs it before anything else touches a manager.</summary>
    public static IEnumerator TryDoReset()
    {
        if (!doing) yield break;
        while (!BundleManager.Instance.CanDispose()) yield return null;

        int failures = 0;
        DisposeSafely(() => DisposeByName(_poolManagerNames), ref failures);
        yield return null;

        DisposeSafely(LuaManager.DoDispose, ref failures);
        DisposeSafely(BundleManager.DoDispose, ref failures);
        DisposeSafely(global::SocketManager.DoDispose, ref failures);
        DisposeSafely(MyAstar.PathFindManager.DoDispose, ref failures);
        yield return null;

        doing = false;
        if (failures == 0) EngineLog.Info("Engine Reset Success!");
        else EngineLog.Error($"Engine Reset finished, but {failures} manager(s) failed to dispose");
    }

    // One manager that fails to dispose must not keep the others alive or leave the reset pending for good.
    static void DisposeSafely(Action dispose, ref int failures)
    {
        try { dispose(); }
        catch (Exception e)
        {
            failures++;
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Calls the public static DoDispose (inherited from the singleton base) of the first of these types that is
    /// loaded. Returns false when none is.
    /// </summary>
    internal static bool DisposeByName(params string[] fullNames)
    {
        foreach (var name in fullNames)
        {
            var type = TypeLookup.Find(name);
            if (type == null || !typeof(Component).IsAssignableFrom(type)) continue;
            var method = type.GetMethod("DoDispose", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, Type.EmptyTypes);
            if (method == null) continue;
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return true;
        }
        return false;
    }
}
