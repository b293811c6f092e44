using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Skeleton;

namespace Korin;

public static partial class AniUtils
{
    /// <summary>The sorting layer a skeleton built here draws in.</summary>
    public const string SkeletonSortingLayer = "Layer2";

    /// <summary>
    /// Adds a skeletal animation built from the three named assets to <paramref name="go"/>: scale 0.01, default mix
    /// 0.15 s, no mix pairs, sorting layer "Layer2". When the skeleton data was found it is initialised, looping,
    /// playing "idle_s"; otherwise the component is returned uninitialised.
    /// </summary>
    public static SkeletonAnimation LoadSkeletalComponent(SceneObject go, AniAssetInfo info)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(info);
        var data = new SkeletonDataAsset(info.skeleton)
        {
            FromAnimation = [],
            ToAnimation = [],
            Duration = [],
            Scale = 0.01f,
            DefaultMix = 0.15f,
        };
        var atlas = new AtlasAsset(info.atlas)
        {
            AtlasFile = LoadAniAsset(info.atlas, false) as TextAsset,
            Materials = [LoadAniAsset(info.mat, false) as Material],
        };
        data.AtlasAssets = [atlas];
        data.SkeletonFile = LoadAniAsset(info.skeleton, false) as TextAsset;
        var component = go.AddComponent<SkeletonAnimation>();
        component.skeletonDataAsset = data;
        component.sortingLayerName = SkeletonSortingLayer;
        if (data.SkeletonFile != null)
        {
            component.Initialize(false);
            component.loop = true;
            component.AnimationName = "idle_s";
        }
        return component;
    }

    /// <summary>Unsubscribes every listener of the state's event of that name ("Start", "End", "Complete", "Event"); nothing for another name.</summary>
    public static void ClearAnimationStateEvent(AnimationState aniState, string eventName)
    {
        if (aniState == null || string.IsNullOrEmpty(eventName)) return;
        var listeners = GetObjectEventList(aniState, eventName);
        if (listeners == null) return;
        foreach (var d in listeners) RemoveEvent(aniState, eventName, d);
    }

    /// <summary>The named asset loaded synchronously, or none: none also when asked for an asynchronous load, and with an information line when the asset does not exist.</summary>
    static object? LoadAniAsset(string assetName, bool async)
    {
        var manager = BundleManager.Instance;
        if (!manager.AssetExists(assetName))
        {
            EngineLog.Info("asset:" + assetName + " not existed!");
            return null;
        }
        return async ? null : manager.LoadAsset(assetName)?.RawAsset;
    }

    /// <summary>Unsubscribes <paramref name="handler"/> from the event of that name of <paramref name="c"/>'s type.</summary>
    static void RemoveEvent<T>(T c, string name, Delegate handler) where T : class =>
        typeof(T).GetEvent(name, BindingFlags.Instance | BindingFlags.Public)?.RemoveEventHandler(c, handler);

    /// <summary>The listeners of an event, read from its storage by name; none when the object has no such event.</summary>
    static Delegate[]? GetObjectEventList(object pObject, string pEventName)
    {
        var type = pObject.GetType();
        if (type.GetEvent(pEventName, BindingFlags.Instance | BindingFlags.Public) == null) return null;
        var storage = type.GetField(pEventName, BindingFlags.Instance | BindingFlags.NonPublic);
        return (storage?.GetValue(pObject) as Delegate)?.GetInvocationList();
    }
}
