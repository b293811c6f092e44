/*
 * Opens one archive, either blocking through Load or as a routine through LoadAsync, and both
 * paths end in CheckComplete. DepComplete leads there too, once per finished dependency, so
 * whichever arrives last, the archive or the final dependency, builds the record and notifies
 * subscribers. The manager fills in the name, path, hold flag and dependency count before starting
 * a load. The request class at the end only polls the loader.
 */
using System.Collections;
using Engine;
using Engine.Content;

namespace Korin;

/// <summary>
/// Loads one bundle archive, waits for the bundles it depends on, then creates the bundle record. The manager
/// makes one loader per bundle name and keeps it, failed or not, until the bundle is unloaded.
/// </summary>
public class AssetBundleLoader
{
    public enum State
    {
        None = 0,
        Loading = 1,
        Complete = 2,
        Error = 3,
    }

    /// <summary>
    /// Describes this loader's own archive only: it can read Complete while dependencies are
    /// outstanding, so callers test IsComplete instead.
    /// </summary>
    public State state = State.None;
    public string bundleName = "";
    public string bundleFullPath = "";
    public int waitDepCount;
    public bool hold;
    public bool depError;
    public BundleArchive? assetBundleCache;
    public AssetBundleBundle? bundle;

    readonly object _subscribeLock = new();
    Action<bool>? _onComplete;
    internal readonly AssetBundleManager _manager;

    public AssetBundleLoader(AssetBundleManager manager) => this._manager = manager;

    /// <summary>Completion subscribers, each called once; the argument is true when the load failed.</summary>
    public event Action<bool> OnComplete
    {
        add { lock (_subscribeLock) _onComplete += value; }
        remove { lock (_subscribeLock) _onComplete -= value; }
    }

    public bool IsComplete => (state == State.Complete || state == State.Error) && waitDepCount == 0;

    public void Load()
    {
        // A loader runs once; a failed one keeps its Error state and is not retried by a second
        // call.
        if (state != State.None) return;
        state = State.Loading;
        if (bundleFullPath.Length == 0)
        {
            state = State.Error;
            EngineLog.Error("CANNOT locate file: " + bundleName);
        }
        else if (depError) state = State.Error;
        else
        {
            assetBundleCache = BundleArchive.Open(bundleFullPath);
            if (assetBundleCache == null) CheckBundleExists();
            if (assetBundleCache != null) state = State.Complete;
            else
            {
                state = State.Error;
                EngineLog.Error("AssetBundle.LoadFromFile fail : " + bundleFullPath);
            }
        }
        // On the blocking path the manager has already reported every dependency, so this call
        // finishes the load.
        CheckComplete();
    }

    public IEnumerator LoadAsync()
    {
        if (state != State.None) yield break;
        state = State.Loading;
        if (bundleFullPath.Length == 0)
        {
            yield return null;
            state = State.Error;
            EngineLog.Error("CANNOT locate file: " + bundleName);
            CheckComplete();
            yield break;
        }
        if (depError)
        {
            // Catches only a dependency that failed before this routine began; a later failure is
            // handled in CheckComplete.
            yield return null;
            state = State.Error;
            CheckComplete();
            yield break;
        }
        var op = BundleArchive.OpenAsync(bundleFullPath);
        yield return op;
        assetBundleCache = op.archive;
        if (assetBundleCache == null) CheckBundleExists();
        if (assetBundleCache != null) state = State.Complete;
        else
        {
            state = State.Error;
            EngineLog.Error("AssetBundle.LoadFromFileAsync fail : " + bundleFullPath);
        }
        CheckComplete();
    }

    public void DepComplete(bool err)
    {
        // With two dependencies and the archive opening between their reports, the count goes 2 to
        // 1 (still Loading, no completion), the archive opens (count 1, still waiting), then 0
        // completes the load.
        waitDepCount--;
        if (err) depError = true;
        CheckComplete();
    }

    /// <summary>Adopts an archive of this name that the engine already has open (it refuses a second open).</summary>
    void CheckBundleExists()
    {
        if (assetBundleCache != null) return;
        assetBundleCache = BundleArchive.GetAllLoaded().FirstOrDefault(a => a.Name == bundleName);
    }

    void CheckComplete()
    {
        if ((state != State.Complete && state != State.Error) || waitDepCount > 0) return;
        if (depError)
        {
            // The archive may have opened although a dependency failed; it is closed here so that
            // a failed loader keeps neither archive nor record.
            state = State.Error;
            if (assetBundleCache != null)
            {
                assetBundleCache.Unload(true);
                assetBundleCache = null;
            }
        }
        if (state == State.Complete)
        {
            // Collected only now, because a dependency has no record to link until its own load
            // completes.
            var deps = _manager.CollectDepAssetBundleBundles(bundleName);
            bundle = new AssetBundleBundle(this, deps);
            if (hold) _manager.SetBundleHold(bundle, true);
        }
        Action<bool>? subscribers;
        lock (_subscribeLock)
        {
            // Taken and cleared under the lock but called outside it, so a handler may subscribe
            // or unsubscribe without disturbing this round.
            subscribers = _onComplete;
            _onComplete = null;
        }
        if (subscribers == null) return;
        bool failed = state == State.Error;
        foreach (var d in subscribers.GetInvocationList()) ((Action<bool>)d)(failed);
    }
}

/// <summary>Wait object of a bundle load; complete at once when made without a loader.</summary>
public class AssetBundleLoaderLoadRequest : LoaderLoadRequest
{
    public AssetBundleLoader? loader;

    public AssetBundleLoaderLoadRequest(AssetBundleLoader? loader) => this.loader = loader;

    public override bool keepWaiting => loader != null && !loader.IsComplete;

    /// <summary>
    /// Stays null after a failed load too, since the record is created only on success.
    /// </summary>
    public override Bundle? Bundle => loader == null || !loader.IsComplete ? null : loader.bundle;
}
