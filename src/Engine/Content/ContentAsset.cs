namespace Engine.Content;

/// <summary>Base of everything an archive can hold; named, with an engine identity.</summary>
public abstract class ContentAsset : EngineObject
{
    protected ContentAsset(string name) : base(name) { }
}
