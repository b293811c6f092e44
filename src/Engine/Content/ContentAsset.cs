namespace Engine.Content;

/// <summary>Base of everything an archive can hold; named, with an engine identity.</summary>
public abstract class ContentAsset : EngineObject
{
    protected ContentAsset(string name) : base(name) { }

    /// <summary>The archive key this object was loaded under (null for objects made in code).</summary>
    public string? Key { get; internal set; }
}
