using Engine.Content;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>An atlas description with the materials of its pages: page n draws with the main texture of material n.</summary>
public sealed class AtlasAsset : EngineObject
{
    Atlas? _atlas;
    bool _failed;

    public AtlasAsset(string name = "atlas") : base(name) { }

    public TextAsset? AtlasFile { get; set; }
    public Material?[] Materials { get; set; } = [];

    /// <summary>The atlas, read once; none (with an error line) when the file is missing or bad.</summary>
    public Atlas? GetAtlas()
    {
        if (_atlas != null || _failed) return _atlas;
        if (AtlasFile == null)
        {
            EngineLog.Error($"atlas asset '{Name}' has no atlas file");
            _failed = true;
            return null;
        }
        try { _atlas = Atlas.Read(AtlasFile.text, AtlasFile.Name); }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"atlas asset '{Name}' cannot be read: {e.Message}");
            _failed = true;
            return null;
        }
        foreach (var page in _atlas.Pages)
        {
            var tex = page.Index < Materials.Length ? Materials[page.Index]?.MainTex : null;
            if (tex == null) EngineLog.Warning($"atlas asset '{Name}': page '{page.Name}' has no material with a main texture; its regions draw nothing");
            else if (tex.Width < page.Width || tex.Height < page.Height)
            {
                EngineLog.Warning($"atlas asset '{Name}': page '{page.Name}' is {page.Width}x{page.Height} but its texture is {tex.Width}x{tex.Height}; its regions draw nothing");
                tex = null;
            }
            page.Texture = tex;
        }
        return _atlas;
    }
}

/// <summary>
/// A skeleton file with its atlases, the scale to read it at and the mix durations of its animations: a default
/// and one per pair (<see cref="FromAnimation"/>[i] to <see cref="ToAnimation"/>[i] over <see cref="Duration"/>[i]).
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    SkeletonData? _data;
    AnimationStateData? _stateData;

    public SkeletonDataAsset(string name = "skeleton data") : base(name) { }

    public AtlasAsset?[] AtlasAssets { get; set; } = [];
    public TextAsset? SkeletonFile { get; set; }
    public float Scale { get; set; } = 1;
    public float DefaultMix { get; set; } = 0.2f;
    public string[] FromAnimation { get; set; } = [];
    public string[] ToAnimation { get; set; } = [];
    public float[] Duration { get; set; } = [];

    /// <summary>Forgets what was read, so the next use reads the files again.</summary>
    public void Clear()
    {
        _data = null;
        _stateData = null;
    }

    /// <summary>The skeleton data, read once with its regions bound; none (with an error line unless quiet) when it cannot be read.</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (_data != null) return _data;
        if (SkeletonFile == null)
        {
            if (!quiet) EngineLog.Error($"skeleton data asset '{Name}' has no skeleton file");
            return null;
        }
        SkeletonData data;
        try { data = SkeletonJson.Read(SkeletonFile.text, SkeletonFile.Name, Scale); }
        catch (InvalidDataException e)
        {
            if (!quiet) EngineLog.Error($"skeleton data asset '{Name}' cannot be read: {e.Message}");
            return null;
        }
        var atlases = AtlasAssets.Select(a => a?.GetAtlas()).OfType<Atlas>().ToArray();
        foreach (var a in data.AllAttachments)
        {
            a.Region = atlases.Select(x => x.FindRegion(a.RegionName)).FirstOrDefault(r => r != null);
            if (a.Region == null && !quiet) EngineLog.Warning($"skeleton data asset '{Name}': attachment '{a.Name}' names region '{a.RegionName}', which no atlas has");
        }
        return _data = data;
    }

    /// <summary>The mix durations for an animation state; none when the data cannot be read.</summary>
    public AnimationStateData? GetAnimationStateData()
    {
        if (_stateData != null) return _stateData;
        var data = GetSkeletonData(false);
        if (data == null) return null;
        var s = new AnimationStateData(data) { DefaultMix = DefaultMix };
        int n = Math.Min(FromAnimation.Length, Math.Min(ToAnimation.Length, Duration.Length));
        for (int i = 0; i < n; i++)
        {
            if (data.FindAnimation(FromAnimation[i]) == null || data.FindAnimation(ToAnimation[i]) == null)
            {
                EngineLog.Warning($"skeleton data asset '{Name}': mix {FromAnimation[i]} -> {ToAnimation[i]} names an animation the skeleton lacks");
                continue;
            }
            s.SetMix(FromAnimation[i], ToAnimation[i], Duration[i]);
        }
        return _stateData = s;
    }
}
