/*
 * Holds relative, forward-slash paths as compile-time constants, with no logic or state; an
 * assembly that uses one gets the value compiled in, so it must be rebuilt when a path changes.
 */
namespace Korin;

/// <summary>Folders of the content build, readable by the scripts. The shell itself reads none of them.</summary>
public static class Config
{
    public const string AssetBundleBuildRulePath = "Assets/KorinFramework/AssetBundleBuilder/BuildRuleTemplate.json";
    public const string AB_Build_Path = "Assets/StreamingAssets/assetbundles";
    public const string PC_StreamingAssets_Path = "Build/Windows/vessik2_Data/StreamingAssets/assetbundles";
    /// <summary>
    /// The four paths below repeat this folder name as literal text, so renaming it means editing
    /// them too.
    /// </summary>
    public const string ExternalStreamAssetsPath = "StreamingAssetsData";
    public const string AB_Build_External_Path = "StreamingAssetsData/assetbundles";
    public const string AB_Build_External_Path_PC = "StreamingAssetsData/Windows/assetbundles";
    public const string AB_Build_External_Path_Android = "StreamingAssetsData/Android/assetbundles";
    public const string AB_Build_External_Path_IOS = "StreamingAssetsData/IOS/assetbundles";
}
