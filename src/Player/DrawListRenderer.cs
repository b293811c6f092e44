/*
 * Replays a recorded draw list, in order, as calls on a render backend. Render opens the frame and
 * walks the commands; text goes through DrawText, which settles alignment first. While replaying,
 * it tracks open clips, open material passes and whether a colour target is set, and closes what
 * the list left open before it returns. It does not end the frame, so the caller can still draw on
 * top.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Korin.Player;

/// <summary>
/// Translates a frame's draw list into backend calls: background, shapes, sprites, aligned text, render targets,
/// blits and material passes, and nested clips as the intersection of every open clip.
/// </summary>
public sealed class DrawListRenderer
{
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the clip in
    /// force and a pop needs no recomputation.
    /// </summary>
    readonly Stack<RectF> _clips = new();

    public void Render(DrawList list, IRenderBackend backend)
    {
        _clips.Clear();
        backend.BeginFrame(list.Background);
        var commands = list.Commands;
        bool targeted = false;
        int materials = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    backend.FillRect(c.Dest, c.Color, c.Rotation);
                    break;
                case DrawKind.RectLines:
                    // Outlines carry their thickness in FontSize; zero or less falls back to 1.
                    backend.StrokeRect(c.Dest, c.Color, c.FontSize > 0 ? c.FontSize : 1);
                    break;
                case DrawKind.Sprite:
                    // A texture can be destroyed between recording and replay, so it is checked
                    // here.
                    if (c.Texture != null && !c.Texture.IsDestroyed)
                        backend.DrawTexture(c.Texture, c.Source, c.Dest, c.Color, c.Rotation);
                    break;
                case DrawKind.Polygon:
                    // A null texture is valid here and is passed on, unlike for sprites; only a
                    // destroyed one skips the polygon.
                    if (c.Texture == null || !c.Texture.IsDestroyed)
                        backend.FillPolygon(list.PointsOf(c), c.Color, c.Texture, c.Source, c.Dest);
                    break;
                case DrawKind.Text:
                    DrawText(backend, c);
                    break;
                case DrawKind.PushClip:
                    // With x from 0 to 100 open, pushing 50 to 150 leaves 50 to 100, so an inner
                    // clip cannot widen an outer one.
                    _clips.Push(_clips.Count == 0 ? c.Dest : _clips.Peek().Intersect(c.Dest));
                    backend.SetClip(_clips.Peek());
                    break;
                case DrawKind.SetTarget:
                    targeted = c.ColorTarget != null;
                    backend.SetRenderTarget(c.ColorTarget, c.DepthTarget);
                    break;
                case DrawKind.ClearTarget:
                    backend.ClearTarget(c.Clear, c.Color);
                    break;
                case DrawKind.Blit:
                    backend.Blit(c.Image, c.Material, c.Pass);
                    break;
                case DrawKind.BeginMaterial:
                    if (c.Material == null) break;
                    // Counts only passes really opened on the backend, so an end with none open is
                    // dropped.
                    materials++;
                    backend.BeginMaterial(c.Material, c.Pass);
                    break;
                case DrawKind.EndMaterial:
                    if (materials == 0) break;
                    materials--;
                    backend.EndMaterial();
                    break;
                case DrawKind.Discard:
                    if (c.Image != null) backend.DiscardContents(c.Image);
                    break;
                case DrawKind.PopClip:
                    if (_clips.Count == 0) break; // the draw list refuses unmatched pops; stay safe anyway
                    _clips.Pop();
                    backend.SetClip(_clips.Count == 0 ? null : _clips.Peek());
                    break;
            }
        }
        // Leftover passes are ended while their render target is still bound; only then are the
        // target and the clip reset.
        for (; materials > 0; materials--) backend.EndMaterial();
        if (targeted) backend.SetRenderTarget(null, null);
        if (_clips.Count > 0)
        {
            _clips.Clear();
            backend.SetClip(null);
        }
    }

    static void DrawText(IRenderBackend backend, in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        float x = c.Dest.x;
        // Dest.x is the anchor: the left edge, centre or right edge of the text. For text 80 wide
        // at x 200, centring starts it at 160 and right alignment at 120.
        if (c.Align != TextAlign.Left)
        {
            float w = backend.MeasureText(c.Font, c.Text, c.FontSize).X;
            x -= c.Align == TextAlign.Center ? w / 2f : w;
        }
        backend.DrawText(c.Font, c.Text, new Vector2(x, c.Dest.y), c.FontSize, c.Color);
    }
}
