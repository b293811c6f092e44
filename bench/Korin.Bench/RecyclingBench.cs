/*
 * Times a scroll through a recycling list and the plain building of the same number of rows, then
 * prints both. Run alternates Scroll and Plain over two rounds, and each resets FrameDriver first
 * because they share its static state. In Scroll the list takes its rows from a nested Source,
 * which parks returned rows on a stack and counts those it had to make. That count, divided by the
 * rows in sight, is the printed ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Cells;

namespace Korin.Bench;

/// <summary>
/// A recycling list of 100,000 rows scrolled from the first row to the last, ten rows per frame: how many row
/// objects it made in all (against the rows in sight) and the time per frame, against building the same
/// 100,000 rows as plain objects, which is what a list without recycling would need.
/// </summary>
public sealed class RecyclingBench : IBenchmark
{
    const int Items = 100_000;
    const float RowHeight = 40;

    public string Name => "recycling";

    public void Run(bool quick, TextWriter output)
    {
        int items = quick ? 10_000 : Items;
        double plainMs = 0, listMsPerFrame = 0;
        int created = 0, visible = 0, frames = 0;
        for (int r = 0; r < 2; r++)
        {
            // Rotating order over two rounds; the second round's figures are kept (warm).
            if (r % 2 == 0) { (listMsPerFrame, created, visible, frames) = Scroll(items); plainMs = Plain(items); }
            else { plainMs = Plain(items); (listMsPerFrame, created, visible, frames) = Scroll(items); }
        }
        output.WriteLine($"{items} rows of {RowHeight} units in a 400-unit view, scrolled 10 rows per frame ({frames} frames)");
        output.WriteLine($"  recycling list : {created} row objects made in all, {visible} in sight at a time, {listMsPerFrame * 1000:F1} us per frame");
        output.WriteLine($"  plain objects  : {items} row objects made, {plainMs:F1} ms to build them");
        // Reuse shows as a ratio near 1: 12 rows made for 10 in sight gives 1.20, while making
        // each of 100,000 rows anew would give 10,000.
        output.WriteLine($"  ratio          : {(double)created / visible:F2} rows made per row in sight (goal: under 1.5)");
        FrameDriver.Reset();
    }

    sealed class Source : IRecyclingCellSource, IRecyclingDataSource
    {
        /// <summary>
        /// Inactive rows waiting for reuse. GetObject pops a row before handing it out, so a row in
        /// use is not on the stack.
        /// </summary>
        readonly Stack<SceneObject> _parked = new();
        public int Created;
        public long Filled;

        /// <summary>
        /// The index is ignored because the rows are all alike. Created rises only when the stack
        /// is empty, so it ends as the number of distinct rows built.
        /// </summary>
        public SceneObject? GetObject(int index)
        {
            if (_parked.Count > 0)
            {
                var o = _parked.Pop();
                o.SetActive(true);
                return o;
            }
            Created++;
            var row = SceneObject.CreateUI("row");
            row.AddComponent<Label>();
            return row;
        }

        public void ReturnObject(Transform cell)
        {
            cell.SceneObject.SetActive(false);
            _parked.Push(cell.SceneObject);
        }

        /// <summary>
        /// Needs the Label that GetObject adds. The text is the same for each index, so no string
        /// is built per row.
        /// </summary>
        public void ProvideData(Transform cell, int index)
        {
            cell.SceneObject.GetComponent<Label>()!.text = "row";
            Filled++;
        }
    }

    static (double msPerFrame, int created, int visible, int frames) Scroll(int items)
    {
        FrameDriver.Reset();
        var canvas = new SceneObject("canvas", typeof(Canvas));
        canvas.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var o = SceneObject.CreateUI("list", canvas.Transform);
        // The list stays inactive until its content, cell height and both sources are set.
        o.SetActive(false);
        o.rectTransform!.SetSize(300, 400);
        o.AddComponent<Mask>();
        var scroll = o.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.content = SceneObject.CreateUI("content", o.Transform).rectTransform;
        var list = o.AddComponent<RecyclingList>();
        list.cellHeight = RowHeight;
        var src = new Source();
        list.cellSource = src;
        list.dataSource = src;
        o.SetActive(true);
        list.totalCount = items;
        FrameDriver.Step(1f / 60f);
        int visible = list.visibleCellCount;
        // The offset that puts the last row at the bottom of the view: 10,000 rows give 10,000 *
        // 40 - 400 = 399,600.
        float end = items * RowHeight - 400;
        int frames = 0;
        var sw = Stopwatch.StartNew();
        // Each step moves a whole view height, 400 units, so offsets 0 to 399,600 take 1,000
        // frames. These multiples of 400 are exact in a float, so rounding does not drop the last
        // step.
        for (float y = 0; y <= end; y += 10 * RowHeight, frames++)
        {
            scroll.content!.anchoredPosition = new Vector2(0, y);
            FrameDriver.Step(1f / 60f);
        }
        sw.Stop();
        // Guards against a fast figure from a list that did not follow the scroll.
        if (src.Filled < items) throw new InvalidOperationException($"only {src.Filled} of {items} rows were filled");
        return (sw.Elapsed.TotalMilliseconds / frames, src.Created, visible, frames);
    }

    /// <summary>
    /// Only creation is timed: the parent exists before the clock starts and no frame is stepped.
    /// </summary>
    static double Plain(int items)
    {
        FrameDriver.Reset();
        var parent = SceneObject.CreateUI("plain");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < items; i++)
        {
            var row = SceneObject.CreateUI("row", parent.Transform);
            row.AddComponent<Label>().text = "row";
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }
}
