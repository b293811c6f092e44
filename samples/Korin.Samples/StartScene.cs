/*
 * Builds a static scene in code: Build creates the camera first, then the blocks from the Blocks
 * table, the title, the badge and the subtitle, each as its own SceneObject with a renderer
 * component. The public fields hold the layout and colours that Build reads. BadgeTexture paints
 * the badge's pixels in memory, so the badge needs no image file.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Korin.Samples;

/// <summary>The scene shown until game content provides a launch scene: three coloured blocks and a title.</summary>
public static class StartScene
{
    public static readonly Color Background = new(0.08f, 0.09f, 0.12f);
    /// <summary>World positions (y up, one unit per pixel, camera at the origin) of the red, green and blue blocks.</summary>
    public static readonly (Vector3 Position, Color Color)[] Blocks =
    {
        (new Vector3(-220, -20, 0), new Color(0.86f, 0.2f, 0.18f)),
        (new Vector3(0, -20, 0), new Color(0.2f, 0.75f, 0.3f)),
        (new Vector3(220, -20, 0), new Color(0.2f, 0.4f, 0.9f)),
    };
    public static readonly Vector2 BlockSize = new(160, 120);
    /// <summary>World position of a small sprite (a bordered yellow tile turned 45 degrees) below the subtitle.</summary>
    public static readonly Vector3 BadgePosition = new(0, -200, 0);
    public static readonly Color BadgeColor = new(0.98f, 0.8f, 0.2f);
    public const string Title = "Korin";
    public const string Subtitle = "Lua-scripted 2D games";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera2D>();
        cam.background = Background;

        for (int i = 0; i < Blocks.Length; i++)
        {
            var block = new SceneObject($"Block {i}");
            block.Transform.localPosition = Blocks[i].Position;
            var shape = block.AddComponent<ShapeRenderer>();
            shape.size = BlockSize;
            shape.color = Blocks[i].Color;
            var frame = block.AddComponent<ShapeRenderer>();
            // The outline is 12 units larger than the block in both directions, 172 x 132 around
            // 160 x 120, which leaves it 6 units outside each edge.
            frame.size = BlockSize + new Vector2(12, 12);
            frame.color = new Color(0.9f, 0.9f, 0.95f, 0.5f);
            frame.outline = 2;
        }

        var title = new SceneObject("Title");
        title.Transform.localPosition = new Vector3(0, 200, 0);
        var t = title.AddComponent<TextRenderer>();
        t.text = Title;
        t.fontSize = 72;
        t.color = new Color(0.96f, 0.96f, 0.98f);

        var badge = new SceneObject("Badge");
        badge.Transform.localPosition = BadgePosition;
        badge.Transform.localScale = new Vector3(3, 3, 1);
        badge.Transform.eulerZ = 45;
        badge.AddComponent<SpriteRenderer>().sprite = Sprite.Whole(BadgeTexture(), "badge");

        var sub = new SceneObject("Subtitle");
        sub.Transform.localPosition = new Vector3(0, -120, 0);
        var s = sub.AddComponent<TextRenderer>();
        s.text = Subtitle;
        s.fontSize = 28;
        s.color = new Color(0.75f, 0.78f, 0.85f);
    }

    /// <summary>
    /// Starts from a solid BadgeColor square and overwrites only the outer ring, so the inside
    /// keeps the fill.
    /// </summary>
    static Texture BadgeTexture()
    {
        const int Size = 16;
        var tex = Texture.Solid("badge", Size, Size, BadgeColor);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Skips the inside: with Size 16, x and y from 2 to 13 are left alone, which makes
                // the border two pixels wide.
                if (x >= 2 && x < Size - 2 && y >= 2 && y < Size - 2) continue;
                // Pixels are stored row by row with four bytes each, so x = 1, y = 2 starts at (2
                // * 16 + 1) * 4 = 132. The fourth byte is not written and keeps the value from the
                // solid fill.
                int i = (y * Size + x) * 4;
                tex.Pixels[i] = 240; tex.Pixels[i + 1] = 240; tex.Pixels[i + 2] = 245;
            }
        return tex;
    }
}
