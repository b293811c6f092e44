using Engine;
using Engine.Tweening;

namespace Korin;

/// <summary>
/// The running tweens of one object, by alias: pause, play, restart, seek or kill them one by one or all
/// together. A tracked tween leaves the list by itself when it is killed; destroying the component kills the
/// tweens still tracked.
/// </summary>
public class TweenController : Component
{
    public sealed class TweenItem
    {
        public Tween? tw;
        public Action? OnKill;
        public string alias = "";
    }

    public readonly List<TweenItem> tweenItems = new();
    public bool KillOnDisable;
    /// <summary>Pauses the tracked tweens while the component is disabled and plays them again when it is enabled.</summary>
    public bool PauseWhenDisable;

    public int Count => tweenItems.Count;

    public void Add(Tween tw, string? alias = "", Action? onKill = null)
    {
        if (tw == null || !tw.IsActive() || Find(tw) != null) return;
        var item = new TweenItem { tw = tw, alias = alias ?? "", OnKill = onKill };
        // The controller owns the kill callback; a caller's own kill handling comes in as OnKill.
        tw.OnKill(() =>
        {
            tweenItems.Remove(item);
            item.OnKill?.Invoke();
        });
        tweenItems.Add(item);
    }

    public void Remove(Tween tw)
    {
        var item = Find(tw);
        if (item != null) tweenItems.Remove(item);
    }

    public void RemoveAll() => tweenItems.Clear();

    public void SetAlias(Tween tw, string? alias)
    {
        var item = Find(tw);
        if (item != null) item.alias = alias ?? "";
    }

    public Tween? GetTweenByAlias(string alias) => ByAlias(alias)?.tw;

    public void Kill(string alias, bool complete = false)
    {
        var item = ByAlias(alias);
        if (item == null) return;
        item.tw?.Kill(complete);
        tweenItems.Remove(item);
    }

    public void KillAll(bool complete = false)
    {
        // Each kill runs the item's callback, which takes the item out of the list.
        foreach (var item in tweenItems.ToArray())
            if (item.tw != null && item.tw.IsActive()) item.tw.Kill(complete);
        tweenItems.Clear();
    }

    public void Pause(string alias) => ByAlias(alias)?.tw?.Pause();
    public void PauseAll() { foreach (var i in tweenItems.ToArray()) i.tw?.Pause(); }
    public void Play(string alias) => ByAlias(alias)?.tw?.Play();
    public void PlayAll() { foreach (var i in tweenItems.ToArray()) i.tw?.Play(); }

    public void Restart(string alias, bool includeDelay = true, float changeDelayTo = -1) =>
        ByAlias(alias)?.tw?.Restart(includeDelay, changeDelayTo);

    public void RestartAll(bool includeDelay = true, float changeDelayTo = -1)
    {
        foreach (var i in tweenItems.ToArray()) i.tw?.Restart(includeDelay, changeDelayTo);
    }

    public void Goto(string alias, float to, bool andPlay = false) => ByAlias(alias)?.tw?.Goto(to, andPlay);

    public void GotoAll(float to, bool andPlay = false)
    {
        foreach (var i in tweenItems.ToArray()) i.tw?.Goto(to, andPlay);
    }

    protected override void OnEnable()
    {
        if (PauseWhenDisable) PlayAll();
    }

    protected override void OnDisable()
    {
        if (PauseWhenDisable) PauseAll();
        if (KillOnDisable) KillAll(false);
    }

    protected override void OnDestroy() => KillAll(false);

    TweenItem? Find(Tween tw)
    {
        foreach (var i in tweenItems)
            if (ReferenceEquals(i.tw, tw)) return i;
        return null;
    }

    TweenItem? ByAlias(string alias)
    {
        foreach (var i in tweenItems)
            if (string.Equals(i.alias, alias, StringComparison.Ordinal)) return i;
        return null;
    }
}
