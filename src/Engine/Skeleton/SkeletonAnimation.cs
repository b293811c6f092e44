using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Skeleton;

/// <summary>
/// Plays a skeleton from a <see cref="SkeletonDataAsset"/> and draws it: each frame the animation state advances by
/// the scaled delta (times <see cref="timeScale"/>) and poses the skeleton, and each slot's region is drawn as a
/// turned, scaled sprite in slot order. Skeleton units, after the data asset's scale, are drawn at
/// <see cref="PixelsPerUnit"/> pixels per unit (the sprites' default), through the object's transform.
/// </summary>
public sealed class SkeletonAnimation : Renderer, IColorTarget
{
    /// <summary>World units per skeleton unit: a data scale of 0.01 draws a skeleton at its authored pixel size.</summary>
    public const float PixelsPerUnit = 100f;

    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>Whether <see cref="AnimationName"/> loops.</summary>
    public bool loop;
    public float timeScale = 1;
    string? _startingAnimation;
    Color _color = Color.White;

    public Skeleton? skeleton { get; private set; }
    public AnimationState? state { get; private set; }
    /// <summary>The skeleton's colour, which tints every slot (what fade and colour tweens change); kept until the skeleton is built.</summary>
    public Color color
    {
        get => skeleton?.Color ?? _color;
        set
        {
            _color = value;
            if (skeleton != null) skeleton.Color = value;
        }
    }

    /// <summary>Whether the component has been initialised from readable skeleton data.</summary>
    public bool valid => skeleton != null && state != null;

    /// <summary>The animation of track 0; setting it (to another name) plays it there with <see cref="loop"/>.</summary>
    public string? AnimationName
    {
        get => state?.GetCurrent(0)?.Animation.Name ?? _startingAnimation;
        set
        {
            if (state == null)
            {
                _startingAnimation = value;
                return;
            }
            var current = state.GetCurrent(0);
            if (current != null && current.Animation.Name == value && current.Loop == loop) return;
            if (string.IsNullOrEmpty(value)) state.ClearTrack(0);
            else state.SetAnimation(0, value, loop);
        }
    }

    /// <summary>
    /// Builds the skeleton and its animation state from the data asset. An initialised component keeps its state
    /// unless <paramref name="overwrite"/>; unreadable data leaves it uninitialised (the asset logs why).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        skeleton = null;
        state = null;
        var data = skeletonDataAsset?.GetSkeletonData(false);
        var stateData = data == null ? null : skeletonDataAsset!.GetAnimationStateData();
        if (data == null || stateData == null) return;
        skeleton = new Skeleton(data) { Color = _color };
        state = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(_startingAnimation)) state.SetAnimation(0, _startingAnimation, loop);
        Pose();
    }

    protected internal override void OnStart()
    {
        if (!valid && skeletonDataAsset != null) Initialize(false);
    }

    protected internal override void OnUpdate()
    {
        if (state == null || skeleton == null) return;
        state.Update(EngineTime.deltaTime * timeScale);
        Pose();
    }

    void Pose()
    {
        state!.Apply(skeleton!);
        skeleton!.UpdateWorldTransform();
    }

    public override void Draw(DrawList list)
    {
        var sk = skeleton;
        if (sk == null) return;
        var m = Transform.localToWorldMatrix;
        var (cam, zoom) = Camera2D.Current();
        var tint = sk.Color;
        var slots = sk.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var a = slot.Attachment;
            var region = a?.Region;
            var tex = region?.Page.Texture;
            if (a == null || region == null || tex == null || tex.IsDestroyed) continue;
            var bone = slot.Bone;
            // The attachment's centre and half axes in skeleton space, then on screen.
            float r = a.Rotation * MathF.PI / 180, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = a.Width * a.ScaleX / 2, hh = a.Height * a.ScaleY / 2;
            var (cx, cy) = bone.LocalToWorld(a.X, a.Y);
            var centre = Screen(cx, cy);
            var right = Screen(cx + bone.A * cos * hw + bone.B * sin * hw, cy + bone.C * cos * hw + bone.D * sin * hw) - centre;
            var up = Screen(cx - bone.A * sin * hh + bone.B * cos * hh, cy - bone.C * sin * hh + bone.D * cos * hh) - centre;
            float w = right.Length() * 2, h = up.Length() * 2;
            if (w < 0.01f || h < 0.01f) continue;
            var src = region.Rect;
            // Screen y points down, so an unmirrored picture has its "up" turned counter-clockwise from its "right".
            // A mirrored one is drawn flipped, its left side turned towards "right".
            if (right.X * up.Y - right.Y * up.X > 0)
            {
                src = new RectF(src.x, src.y, -src.width, src.height); // a negative width flips; x stays the left edge
                right = -right;
            }
            float degrees = MathF.Atan2(right.Y, right.X) * 180 / MathF.PI;
            list.Sprite(tex, src, new RectF(centre.X - w / 2, centre.Y - h / 2, w, h), tint * slot.Color, degrees);
        }

        Vector2 Screen(float x, float y) => Camera2D.Map(cam, zoom, Vector3.Transform(new Vector3(x * PixelsPerUnit, y * PixelsPerUnit, 0), m));
    }
}
