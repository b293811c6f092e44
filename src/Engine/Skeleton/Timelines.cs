namespace Engine.Skeleton;

/// <summary>One animated property of a skeleton, keyed over time.</summary>
public interface ITimeline
{
    /// <summary>Moves the property towards its value at <paramref name="time"/> by <paramref name="alpha"/> (1 sets it).</summary>
    void Apply(Skeleton skeleton, float time, float alpha);

    float Duration { get; }
}

public enum BoneProperty { Rotate, Translate, Scale }

/// <summary>
/// Keys of a bone's rotation (degrees added to the setup rotation), translation (added to the setup position) or
/// scale (times the setup scale), linear between keys and held before the first and after the last.
/// </summary>
public sealed class BoneTimeline : ITimeline
{
    readonly float[] _times;
    readonly float[] _x, _y;

    public BoneTimeline(int boneIndex, BoneProperty property, float[] times, float[] x, float[] y)
    {
        BoneIndex = boneIndex;
        Property = property;
        _times = times;
        _x = x;
        _y = y;
    }

    public int BoneIndex { get; }
    public BoneProperty Property { get; }
    public float Duration => _times.Length == 0 ? 0 : _times[^1];

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (_times.Length == 0) return;
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        var (vx, vy) = Keys.Sample(_times, _x, _y, time);
        switch (Property)
        {
            case BoneProperty.Rotate:
                float diff = setup.Rotation + vx - bone.Rotation;
                diff -= 360 * MathF.Round(diff / 360); // the short way round
                bone.Rotation += diff * alpha;
                break;
            case BoneProperty.Translate:
                bone.X += (setup.X + vx - bone.X) * alpha;
                bone.Y += (setup.Y + vy - bone.Y) * alpha;
                break;
            case BoneProperty.Scale:
                bone.ScaleX += (setup.ScaleX * vx - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * vy - bone.ScaleY) * alpha;
                break;
        }
    }
}

/// <summary>Keys of a slot's attachment (none hides it); stepped, and taken over once a mix is half way.</summary>
public sealed class AttachmentTimeline : ITimeline
{
    readonly float[] _times;
    readonly string?[] _names;

    public AttachmentTimeline(int slotIndex, float[] times, string?[] names)
    {
        SlotIndex = slotIndex;
        _times = times;
        _names = names;
    }

    public int SlotIndex { get; }
    public float Duration => _times.Length == 0 ? 0 : _times[^1];

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (_times.Length == 0 || alpha < 0.5f) return;
        var slot = skeleton.Slots[SlotIndex];
        int i = Keys.Last(_times, time);
        slot.SetAttachment(i < 0 ? slot.Data.AttachmentName : _names[i]);
    }
}

/// <summary>Keys of a slot's colour, linear between keys.</summary>
public sealed class ColorTimeline : ITimeline
{
    readonly float[] _times;
    readonly Color[] _colors;

    public ColorTimeline(int slotIndex, float[] times, Color[] colors)
    {
        SlotIndex = slotIndex;
        _times = times;
        _colors = colors;
    }

    public int SlotIndex { get; }
    public float Duration => _times.Length == 0 ? 0 : _times[^1];

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (_times.Length == 0) return;
        var slot = skeleton.Slots[SlotIndex];
        int i = Keys.Last(_times, time);
        Color c;
        if (i < 0) c = _colors[0];
        else if (i == _times.Length - 1) c = _colors[i];
        else
        {
            float span = _times[i + 1] - _times[i];
            c = Color.Lerp(_colors[i], _colors[i + 1], span <= 0 ? 1 : (time - _times[i]) / span);
        }
        slot.Color = Color.Lerp(slot.Color, c, alpha);
    }
}

static class Keys
{
    /// <summary>Index of the last key at or before <paramref name="time"/>; -1 before the first.</summary>
    public static int Last(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    public static (float x, float y) Sample(float[] times, float[] x, float[] y, float time)
    {
        int i = Last(times, time);
        if (i < 0) return (x[0], y[0]);
        if (i == times.Length - 1) return (x[i], y[i]);
        float span = times[i + 1] - times[i];
        float t = span <= 0 ? 1 : (time - times[i]) / span;
        return (x[i] + (x[i + 1] - x[i]) * t, y[i] + (y[i + 1] - y[i]) * t);
    }
}
