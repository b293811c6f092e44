namespace Engine.Content;

/// <summary>A scene file inside an archive; <see cref="SceneManager"/> builds it when the scene is loaded.</summary>
public sealed class SceneAsset : ContentAsset
{
    public string Json { get; }

    public SceneAsset(string name, string json) : base(name) => Json = json;
}
