/*
 * Passes a cell's start, content, position and press on to the view's context. Content that comes
 * before OnStart is kept and replayed there, while a position is passed on as soon as a context
 * exists, started or not.
 */
using Engine;
using Engine.UI;
using Engine.UI.Cells;

namespace Korin;

/// <summary>A cell of an <see cref="LScrollView"/>; it holds back content that arrives before it has started.</summary>
public class LScrollViewCell : CellView<int, LScrollViewContext>
{
    public float currentPosition;
    public Button? button;
    public bool isInitFinished;
    public bool updateContentFailed, updatePositionFailed;
    public int tempItemData = -1;

    protected override void OnStart()
    {
        button?.onClick.AddListener(OnPressedCell);
        if (Context != null) Context.OnCellStart?.Invoke(this);
        else EngineLog.Info("Cell Start Failed:" + SceneObject);
        // Must be set before the replay below, or UpdateContent would only store the item again.
        isInitFinished = true;
        if (updateContentFailed) UpdateContent(tempItemData);
        if (updatePositionFailed) UpdatePosition(currentPosition);
    }

    /// <summary>
    /// Sends the last position again, so a cell switched back on gets its layout without waiting
    /// for a scroll.
    /// </summary>
    protected override void OnEnable() => UpdatePosition(currentPosition);

    public override void UpdateContent(int itemData)
    {
        if (!isInitFinished)
        {
            updateContentFailed = true;
            // Only the latest item is kept; an earlier one is overwritten.
            tempItemData = itemData;
            return;
        }
        if (Context != null) Context.OnCellUpdateContent?.Invoke(this, itemData);
        else EngineLog.Info("UpdateContent Failed:" + itemData);
    }

    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        if (Context != null) Context.OnCellUpdatePosition?.Invoke(this, position);
        else updatePositionFailed = true;
    }

    public void OnPressedCell()
    {
        if (Context != null) Context.OnPressedCell?.Invoke(this);
        else EngineLog.Info("OnPressedCell Failed:" + SceneObject);
    }
}
