namespace Engine.Skeleton;

/// <summary>A bone's setup pose: local position, rotation (degrees, counter-clockwise) and scale under its parent.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
}

/// <summary>A slot: a place in the draw order on a bone, with its setup attachment and colour.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public string? AttachmentName { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// A picture on a slot: an atlas region drawn as a <see cref="Width"/> x <see cref="Height"/> rectangle whose centre
/// is at (<see cref="X"/>, <see cref="Y"/>) in its bone's space, turned by <see cref="Rotation"/> degrees.
/// </summary>
public sealed class RegionAttachment
{
    public RegionAttachment(string name, string regionName)
    {
        Name = name;
        RegionName = regionName;
    }

    public string Name { get; }
    public string RegionName { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>The atlas region, bound when the data is read with an atlas; none draws nothing.</summary>
    public AtlasRegion? Region { get; set; }
}

/// <summary>A named event that animations can fire, with default values.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; } = "";
}

/// <summary>An event fired by an animation at a time of it.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }
    public float Time { get; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; }

    public override string ToString() => Data.Name;
}

/// <summary>Everything a skeleton file describes; shared by every skeleton made from it. Read by <see cref="SkeletonJson"/>.</summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, RegionAttachment>[] attachments,
        Dictionary<string, EventData> events, SkeletonClip[] animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        _attachments = attachments;
        _events = events;
        Animations = animations;
    }

    readonly Dictionary<string, RegionAttachment>[] _attachments;
    readonly Dictionary<string, EventData> _events;

    public string Name { get; }
    /// <summary>Parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>In draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<SkeletonClip> Animations { get; }
    public IEnumerable<EventData> Events => _events.Values;

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    public SkeletonClip? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);
    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);

    /// <summary>The attachment of a slot by name, or none.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string? name) =>
        name != null && (uint)slotIndex < (uint)_attachments.Length ? _attachments[slotIndex].GetValueOrDefault(name) : null;

    public IEnumerable<RegionAttachment> AllAttachments => _attachments.SelectMany(a => a.Values);
}
