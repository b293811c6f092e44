using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// What one frame draws, in order. The engine fills it; a backend (the Player's window, or a test) reads it.
/// </summary>
public sealed class DrawList
{
    // Kept by hand rather than in a List: clearing a list of structs with references wipes every slot each
    // frame. Here a slot is overwritten when next used; only slots a shorter frame left behind are wiped, so
    // no command outlives the frame after the one that drew it.
    DrawCommand[] _items = new DrawCommand[256];
    int _count, _written;
    readonly CommandView _view;

    public DrawList() => _view = new CommandView(this);
    Vector2[] _points = new Vector2[64];
    int _pointCount;
    int _clipDepth;

    /// <summary>The points of this frame's polygons; a polygon command names its range.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _pointCount);

    /// <summary>The points of one polygon command.</summary>
    public ReadOnlySpan<Vector2> PointsOf(in DrawCommand c) => _points.AsSpan(c.PointStart, c.PointCount);

    public IReadOnlyList<DrawCommand> Commands => _view;
    public int Count => _count;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    public void Clear()
    {
        if (_written > _count) Array.Clear(_items, _count, _written - _count);
        _written = _count;
        _count = 0;
        _pointCount = 0;
        _clipDepth = 0;
    }

    public void Rect(RectF dest, Color color, float rotation = 0) =>
        Next() = new DrawCommand { Kind = DrawKind.Rect, Dest = dest, Color = color, Rotation = rotation };

    public void RectLines(RectF dest, Color color, float thickness = 1) =>
        Next() = new DrawCommand { Kind = DrawKind.RectLines, Dest = dest, Color = color, FontSize = thickness };

    public void Sprite(Texture texture, RectF source, RectF dest, Color tint, float rotation = 0)
    {
        // Written in place: sprites are most of a frame's commands, and a copy through the stack costs as much as the write.
        ref var c = ref Next();
        c = default;
        c.Kind = DrawKind.Sprite;
        c.Texture = texture;
        c.Source = source;
        c.Dest = dest;
        c.Color = tint;
        c.Rotation = rotation;
    }

    ref DrawCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (_count == _written) _written++;
        return ref _items[_count++];
    }

    sealed class CommandView(DrawList owner) : IReadOnlyList<DrawCommand>
    {
        public DrawCommand this[int index] =>
            (uint)index < (uint)owner._count ? owner._items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => owner._count;

        public IEnumerator<DrawCommand> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._items[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public void Text(string text, float x, float y, float size, Color color, Font? font = null, TextAlign align = TextAlign.Left) =>
        Next() = new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = new RectF(x, y, 0, 0), FontSize = size, Color = color, Font = font ?? Font.Default, Align = align };

    /// <summary>
    /// A filled triangle fan around <paramref name="fan"/>[0] (screen pixels). With a texture, a point at a place
    /// inside <paramref name="dest"/> shows the same place inside <paramref name="source"/>.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector2> fan, Color color, Texture? texture = null, RectF source = default, RectF dest = default)
    {
        if (fan.Length < 3) return;
        if (_pointCount + fan.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + fan.Length));
        fan.CopyTo(_points.AsSpan(_pointCount));
        Next() = new DrawCommand { Kind = DrawKind.Polygon, Color = color, Texture = texture, Source = source, Dest = dest, PointStart = _pointCount, PointCount = fan.Length };
        _pointCount += fan.Length;
    }

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depthStencil)
    {
        color?.Create();
        depthStencil?.Create();
        Next() = new DrawCommand { Kind = DrawKind.SetTarget, ColorTarget = color, DepthTarget = depthStencil };
    }

    public void ClearTarget(ClearFlags what, Color color) =>
        Next() = new DrawCommand { Kind = DrawKind.ClearTarget, Clear = what, Color = color };

    public void Blit(RenderTexture? image, MaterialState? material, int pass)
    {
        image?.Create();
        Next() = new DrawCommand { Kind = DrawKind.Blit, Image = image, Material = material, Pass = pass };
    }

    public void BeginMaterial(MaterialState material, int pass) =>
        Next() = new DrawCommand { Kind = DrawKind.BeginMaterial, Material = material, Pass = pass };

    public void EndMaterial() => Next() = new DrawCommand { Kind = DrawKind.EndMaterial };

    public void DiscardContents(RenderTexture texture) => Next() = new DrawCommand { Kind = DrawKind.Discard, Image = texture };

    public void PushClip(RectF clip)
    {
        _clipDepth++;
        Next() = new DrawCommand { Kind = DrawKind.PushClip, Dest = clip };
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        Next() = new DrawCommand { Kind = DrawKind.PopClip };
    }
}
