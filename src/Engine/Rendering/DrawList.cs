using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// What one frame draws, in order. The engine fills it; a backend (the Player's window, or a test) reads it.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new(256);
    int _clipDepth;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);

    public void Clear()
    {
        _commands.Clear();
        _clipDepth = 0;
    }

    public void Rect(RectF dest, Color color, float rotation = 0) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Dest = dest, Color = color, Rotation = rotation });

    public void RectLines(RectF dest, Color color, float thickness = 1) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.RectLines, Dest = dest, Color = color, FontSize = thickness });

    public void Sprite(Texture texture, RectF source, RectF dest, Color tint, float rotation = 0) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Sprite, Texture = texture, Source = source, Dest = dest, Color = tint, Rotation = rotation });

    public void Text(string text, float x, float y, float size, Color color, Font? font = null, TextAlign align = TextAlign.Left) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = new RectF(x, y, 0, 0), FontSize = size, Color = color, Font = font ?? Font.Default, Align = align });

    public void PushClip(RectF clip)
    {
        _clipDepth++;
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = clip });
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
    }
}
