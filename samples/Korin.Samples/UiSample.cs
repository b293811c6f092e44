/*
 * Builds the whole screen in code: Build creates the camera and canvas, then hangs the update, map
 * and chat panels under the canvas transform and wires their buttons with closures over the
 * created parts. Chat input reaches the log through Submit and Post, two local functions shared by
 * the Send button and the input field. The update panel is driven by UiSampleProgress, a component
 * that Build adds to the canvas and hands the bar and percent label. It advances its value on each
 * update, and Retry sets that value back to zero.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using static Engine.UI.UiParts;

namespace Korin.Samples;

/// <summary>
/// A small screen built from the engine's UI parts, shown with --ui-sample: an update panel (progress bar,
/// retry button), a map of clickable cells and a chat panel (message list, text input, reconnect button).
/// </summary>
public static class UiSample
{
    static readonly Color _panel = new(0.16f, 0.17f, 0.22f);
    static readonly Color _accent = new(0.25f, 0.55f, 0.95f);
    static readonly Color _text = new(0.93f, 0.94f, 0.97f);
    static readonly Color _dim = new(0.65f, 0.68f, 0.75f);

    public static void Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera2D>().background = new Color(0.08f, 0.09f, 0.12f);
        var canvasObj = SceneObject.CreateUI("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new System.Numerics.Vector2(960, 540);
        canvas.matchWidthOrHeight = 1; // the panels stack vertically: keep the design height, let the width vary
        var root = canvasObj.Transform;

        // Update panel, top left.
        var update = Box("Update", root, _panel, 0, 1, 0, 1, 20, -20, 440, 170, pivotX: 0, pivotY: 1);
        Caption("Title", update.Transform, "Updating content", 24, _text, 16, -14, 400, 30);
        var track = Box("Track", update.Transform, new Color(0.1f, 0.1f, 0.13f), 0, 1, 0, 1, 16, -60, 408, 22, 0, 1);
        // Anchored to all four edges of the track with no extra size, so it covers the track.
        // Progress shows through fillAmount, not through a change of width.
        var fill = Box("Fill", track.Transform, _accent, 0, 0, 1, 1, 0, 0, 0, 0);
        var percent = Caption("Percent", update.Transform, "0 %", 18, _dim, 16, -92, 200, 24);
        var retry = MakeButton("Retry", update.Transform, "Retry", 0, 1, 16, -124, 120, 34);

        // Map, bottom left: 8 x 4 cells.
        var map = Box("Map", root, _panel, 0, 0, 0, 0, 20, 20, 440, 300, 0, 0);
        var status = Caption("Status", map.Transform, "Click a cell", 18, _dim, 16, -12, 400, 24);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                // Cells step by 52 x 54 and measure 48 x 50, leaving gaps of 4. The last column
                // ends at 16 + 7 * 52 + 48 = 428 of 440, and the top row at 16 + 3 * 54 + 50 = 228
                // of 300, which leaves room for the status line.
                var cell = Box($"Cell {x},{y}", map.Transform, new Color(0.22f + 0.04f * ((x + y) % 2), 0.4f, 0.3f), 0, 0, 0, 0, 16 + x * 52, 16 + y * 54, 48, 50, 0, 0);
                var button = cell.SceneObject.AddComponent<Button>();
                // A for loop has one x and one y for all its rounds, so the listener captures
                // copies. Without them every cell would report the values left after the loops
                // end.
                int cx = x, cy = y;
                button.onClick.AddListener(() =>
                {
                    // The cell's own colour serves as its on/off state. Switching off computes the
                    // checkerboard shade again, so this expression has to match the one used at
                    // creation.
                    cell.color = cell.color == _accent ? new Color(0.22f + 0.04f * ((cx + cy) % 2), 0.4f, 0.3f) : _accent;
                    status.text = $"Cell {cx},{cy} clicked";
                });
            }

        // Chat, right.
        var chat = Box("Chat", root, _panel, 1, 0, 1, 1, -20, 0, 460, -40, 1, 0.5f);
        Caption("Title", chat.Transform, "Chat", 24, _text, 16, -14, 200, 30);
        var reconnect = MakeButton("Reconnect", chat.Transform, "Reconnect", 1, 1, -16, -10, 140, 34, pivotX: 1);
        var log = Box("Log", chat.Transform, new Color(0.1f, 0.1f, 0.13f), 0, 0, 1, 1, 0, 0, 0, 0);
        // The insets clear the neighbours: the Reconnect button ends 10 + 34 = 44 below the top,
        // and the input field ends 14 + 40 = 54 above the bottom.
        log.rectTransform!.Stretch(left: 16, bottom: 66, right: 16, top: 56);
        log.SceneObject.AddComponent<Mask>();
        var content = SceneObject.CreateUI("Content", log.Transform).rectTransform!;
        // Spans the log's width and hangs from its top edge. With the pivot also at the top, the
        // content grows downward as fitContent adjusts its height to the rows.
        content.SetAnchors(0, 1, 1, 1);
        content.SetPivot(0.5f, 1);
        content.SetSize(0, 0);
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.SetPadding(10, 10, 8, 8);
        layout.spacing = 6;
        layout.fitContent = true;
        var scroll = log.SceneObject.AddComponent<ScrollView>();
        scroll.content = content;

        var fieldObj = SceneObject.CreateUI("Input", chat.Transform);
        var frt = fieldObj.rectTransform!;
        frt.SetAnchors(0, 0, 1, 0);
        frt.SetPivot(0.5f, 0);
        // The field stretches with the panel, so its width is the panel's plus a negative amount:
        // 460 - 132 = 328. Shifted left by 50 it spans 16 to 344, clear of the Send button at 356
        // to 444.
        frt.sizeDelta = new System.Numerics.Vector2(-32 - 100, 40);
        frt.SetPosition(-50, 14);
        fieldObj.AddComponent<Image>().color = new Color(0.06f, 0.06f, 0.08f);
        var field = fieldObj.AddComponent<InputField>();
        field.placeholder = "Say something...";
        field.color = _text;
        var send = MakeButton("Send", chat.Transform, "Send", 1, 0, -16, 14, 88, 40, pivotX: 1, pivotY: 0);

        // Adds one row at the end of the log and scrolls down to it. The sender name "me" selects
        // the brighter colour.
        void Post(string who, string message)
        {
            var row = SceneObject.CreateUI("Message", content).AddComponent<Label>();
            row.text = who + ": " + message;
            row.fontSize = 18;
            row.color = who == "me" ? _text : _dim;
            scroll.ScrollToBottom();
        }
        void Submit(string s)
        {
            // Blank input adds no message and is left in the field, which is cleared only after a
            // post.
            if (string.IsNullOrWhiteSpace(s)) return;
            Post("me", s);
            field.text = "";
        }
        field.onSubmit.AddListener(Submit);
        // The text is read when the click happens, so the listener sends what the field holds at
        // that moment.
        send.onClick.AddListener(() => Submit(field.text));
        reconnect.onClick.AddListener(() => Post("system", "reconnecting..."));

        Post("system", "connected to the game server");
        Post("ayla", "anyone up for the river map tonight?");
        Post("me", "sure, after the update finishes");
        Post("ayla", "great - bring the archers, the north bridge is always crowded and the long way round takes forever");
        field.text = "see you";

        var driver = canvasObj.AddComponent<UiSampleProgress>();
        driver.Fill = fill;
        driver.Percent = percent;
        retry.onClick.AddListener(driver.Restart);
        field.ActivateInputField();
    }

    static Button MakeButton(string name, Transform parent, string caption, float anchorX, float anchorY, float x, float y, float w, float h,
        float pivotX = 0, float pivotY = 1) =>
        TextButton(name, parent, caption, _accent, anchorX, anchorY, x, y, w, h, pivotX, pivotY);
}

/// <summary>Fills the sample's progress bar over four seconds; Retry starts it again.</summary>
public sealed class UiSampleProgress : Component
{
    public Image? Fill;
    public Label? Percent;
    /// <summary>
    /// The first run starts at 30 percent and so takes about 2.8 seconds. After Restart it takes
    /// the full four.
    /// </summary>
    float _value = 0.3f;

    public void Restart() => _value = 0;

    protected override void OnUpdate()
    {
        // Adds a quarter of the elapsed seconds and stops at 1, so a long frame cannot overshoot.
        // At 0.1 s per frame each step is 0.025.
        _value = MathF.Min(1, _value + EngineTime.deltaTime / 4f);
        if (Fill != null) Fill.fillAmount = _value;
        // The cast cuts off the fraction: 0.999 shows 99 %, and "Done" appears only once the value
        // has reached 1.
        if (Percent != null) Percent.text = _value >= 1 ? "Done" : $"{(int)(_value * 100)} %";
    }
}
