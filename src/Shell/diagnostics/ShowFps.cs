using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Korin;

/// <summary>
/// Frame-rate meter: a reading of real frames per second every <see cref="m_fpsUpdateInterval"/> seconds,
/// shown in <see cref="text"/>, or in the window's top-left corner when no label is set.
/// </summary>
public sealed class ShowFps : Component
{
    public Label? text;
    public float m_fps;
    public float m_fpsUpdateInterval = 0.5f;
    public float m_accumTime;
    public float m_timeLeft;
    public int m_frameCount;

    string _shown = "";

    /// <summary>What the meter shows now ("FPS: 60.00"), empty before the first reading.</summary>
    public string Reading => _shown;

    protected override void OnEnable() => FrameDriver.Render += Draw;
    protected override void OnDisable() => FrameDriver.Render -= Draw;
    protected override void OnDestroy() => FrameDriver.Render -= Draw;

    protected override void OnUpdate()
    {
        // Real time: the game's frame time undone by the time scale; at a scale of 0 the game time says
        // nothing, so the unscaled time stands in.
        float scale = EngineTime.timeScale;
        float dt = scale > 0 ? EngineTime.deltaTime / scale : EngineTime.unscaledDeltaTime;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        m_accumTime += dt;
        m_timeLeft -= dt;
        m_frameCount++;
        if (m_timeLeft > 0) return;
        if (m_accumTime > 0)
        {
            m_fps = m_frameCount / m_accumTime;
            _shown = "FPS: " + m_fps.ToString("f2", CultureInfo.InvariantCulture);
            if (text != null && !EngineObject.IsNull(text)) text.text = _shown;
        }
        m_frameCount = 0;
        m_accumTime = 0;
        m_timeLeft = m_fpsUpdateInterval;
    }

    void Draw(DrawList list)
    {
        if ((text != null && !EngineObject.IsNull(text)) || _shown.Length == 0) return;
        MeterPanel.Draw(list, 0, _shown);
    }
}

/// <summary>The corner panel the meters share: one row each, drawn over everything else.</summary>
internal static class MeterPanel
{
    const float Size = 14, Pad = 4, RowHeight = Size + 2 * Pad;

    public static void Draw(DrawList list, int row, string line)
    {
        float y = 4 + row * RowHeight;
        float w = TextMeasure.Width(null, line, Size) + 2 * Pad;
        list.Rect(new RectF(4, y, w, RowHeight), new Color(0, 0, 0, 0.6f));
        list.Text(line, 4 + Pad, y + Pad, Size, new Color(0.6f, 1f, 0.6f));
    }
}
