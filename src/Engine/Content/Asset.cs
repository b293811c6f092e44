namespace Engine.Content;

/// <summary>Base of everything an archive can hold; named, with an engine identity.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }
}
