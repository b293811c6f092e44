using Engine;
using Engine.Rendering;

namespace Korin;

/// <summary>
/// Rendering statistics for scripts and the corner panel. Scripts store what they like; with
/// <see cref="fromDrawList"/> (the Player's --stats) the figures are counted from each frame's draw list.
/// </summary>
public sealed class DrawCall : Component
{
    public int drawCalls;
    public int batches;
    public int staticBatchedDrawCalls;
    public int staticBatches;
    public int dynamicBatchedDrawCalls;
    public int dynamicBatches;
    public int triangles;
    public int vertices;

    /// <summary>Count the figures from the frame's draw list instead of leaving them to scripts.</summary>
    public bool fromDrawList;

    /// <summary>Draw the figures in the window's corner.</summary>
    public bool show = true;

    protected override void OnEnable() => FrameDriver.Render += Draw;
    protected override void OnDisable() => FrameDriver.Render -= Draw;
    protected override void OnDestroy() => FrameDriver.Render -= Draw;

    /// <summary>Counts what <paramref name="list"/> holds: drawing commands, runs of commands a backend can
    /// batch (same kind and texture), and the quads they make.</summary>
    public void Count(DrawList list)
    {
        int calls = 0, runs = 0, quads = 0;
        DrawKind lastKind = (DrawKind)(-1);
        object? lastTexture = null;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind is DrawKind.PushClip or DrawKind.PopClip)
            {
                lastKind = (DrawKind)(-1);
                continue;
            }
            calls++;
            int q = c.Kind == DrawKind.Text ? c.Text?.Length ?? 0 : 1;
            quads += q;
            if (c.Kind != lastKind || !ReferenceEquals(c.Texture, lastTexture)) runs++;
            lastKind = c.Kind;
            lastTexture = c.Texture;
        }
        drawCalls = calls;
        batches = runs;
        dynamicBatches = runs;
        dynamicBatchedDrawCalls = calls;
        triangles = quads * 2;
        vertices = quads * 4;
    }

    void Draw(DrawList list)
    {
        if (fromDrawList) Count(list);
        if (!show) return;
        int row = SceneObject.GetComponent<ShowFps>() != null ? 1 : 0;
        MeterPanel.Draw(list, row, $"draw calls {drawCalls}  batches {batches}");
        MeterPanel.Draw(list, row + 1, $"triangles {triangles}  vertices {vertices}");
    }
}
