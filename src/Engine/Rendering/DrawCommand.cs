using Engine.Content;

namespace Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A textured quad: <see cref="DrawCommand.Source"/> of the texture into <see cref="DrawCommand.Dest"/>.</summary>
    Sprite,
    /// <summary>Text whose top-left corner is at <see cref="DrawCommand.Dest"/>.x/y.</summary>
    Text,
    /// <summary>Intersect the clip with <see cref="DrawCommand.Dest"/> until the matching PopClip.</summary>
    PushClip,
    PopClip,
    /// <summary>A rectangle outline of <see cref="DrawCommand.FontSize"/> pixels thickness.</summary>
    RectLines,
    /// <summary>
    /// A filled triangle fan around its first point (<see cref="DrawList.Points"/> from
    /// <see cref="DrawCommand.PointStart"/>, <see cref="DrawCommand.PointCount"/> of them). With a texture, each point
    /// samples <see cref="DrawCommand.Source"/> where it lies within <see cref="DrawCommand.Dest"/>.
    /// </summary>
    Polygon,
    /// <summary>
    /// Later drawing goes to <see cref="DrawCommand.ColorTarget"/> (null: the screen) with the depth and stencil of
    /// <see cref="DrawCommand.DepthTarget"/> (null: none; on the screen, the window's own).
    /// </summary>
    SetTarget,
    /// <summary>Clears what <see cref="DrawCommand.Clear"/> names of the current target, colour to <see cref="DrawCommand.Color"/>.</summary>
    ClearTarget,
    /// <summary>
    /// Draws <see cref="DrawCommand.Image"/> (null: plain white) over the whole current target, through pass
    /// <see cref="DrawCommand.Pass"/> of <see cref="DrawCommand.Material"/> (null: a plain copy).
    /// </summary>
    Blit,
    /// <summary>Draws up to the matching <see cref="EndMaterial"/> through pass <see cref="DrawCommand.Pass"/> of <see cref="DrawCommand.Material"/>.</summary>
    BeginMaterial,
    EndMaterial,
    /// <summary>The contents of <see cref="DrawCommand.Image"/> are not needed any more.</summary>
    Discard,
}

[Flags]
public enum ClearFlags : byte { None = 0, Color = 1, Depth = 2, Stencil = 4, All = Color | Depth | Stencil }

public enum TextAlign { Left, Center, Right }

/// <summary>One entry of a frame's draw list. Coordinates are screen pixels, origin top-left, y down.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Dest;
    public Color Color;
    public Texture? Texture;
    /// <summary>The texture's pixels to draw (top-left origin); a negative width draws them mirrored, x staying the left edge.</summary>
    public RectF Source;
    public string? Text;
    public Font? Font;
    /// <summary>Font size in pixels for text; line thickness for outlines.</summary>
    public float FontSize;
    /// <summary>Horizontal anchoring of text at Dest.x; the backend measures the text.</summary>
    public TextAlign Align;
    /// <summary>Rotation in degrees about the centre of <see cref="Dest"/>, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>First and count of a polygon's points in the draw list's point buffer.</summary>
    public int PointStart, PointCount;
    /// <summary>The image a blit draws, or the texture a discard concerns.</summary>
    public RenderTexture? Image;
    public RenderTexture? ColorTarget, DepthTarget;
    public MaterialState? Material;
    public int Pass;
    public ClearFlags Clear;
}
