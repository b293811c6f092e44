namespace Korin;

/// <summary>The three assets of a skeletal animation, by the names the bundle manager knows them under.</summary>
public sealed class AniAssetInfo
{
    /// <summary>The material the skeleton draws with (its main texture is the atlas page).</summary>
    public string mat = "";
    /// <summary>The atlas description, a text asset.</summary>
    public string atlas = "";
    /// <summary>The skeleton data, a text asset.</summary>
    public string skeleton = "";

    public AniAssetInfo() { }

    public AniAssetInfo(string mat, string atlas, string skeleton)
    {
        this.mat = mat;
        this.atlas = atlas;
        this.skeleton = skeleton;
    }
}
