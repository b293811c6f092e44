namespace Korin
{
    /// <summary>
    /// The concrete bundle manager. Until the asset table and loaders are in place it knows no assets, so every
    /// lookup answers none and the launch sequence reports the missing scene.
    /// </summary>
    public class AssetBundleManager : BundleManager
    {
    }
}
