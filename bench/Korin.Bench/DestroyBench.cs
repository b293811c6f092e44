using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Korin.Bench;

/// <summary>
/// Destroying N drawn objects one by one (each queued with Destroy, gone at the end of the frame), as a screen
/// torn down from a script does, for N from 5,000 to 40,000: as roots of the scene and as children of one
/// parent. The baseline destroys the same objects, with the same handlers, through one Destroy of a common
/// parent, which is a single walk of the tree.
/// </summary>
public sealed class DestroyBench : IBenchmark
{
    public string Name => "destroy";

    public void Run(bool quick, TextWriter output)
    {
        int[] sizes = quick ? [5_000, 10_000] : [5_000, 10_000, 20_000, 40_000];
        int rounds = quick ? 1 : 3;
        output.WriteLine("objects    roots one by one   children one by one   parent at once (baseline)   ratio roots / children");
        double firstRoots = 0, firstChildren = 0, lastRoots = 0, lastChildren = 0;
        Once(1000, Shape.Roots); Once(1000, Shape.Children); Once(1000, Shape.Parent); // warm-up
        foreach (int n in sizes)
        {
            double roots = double.MaxValue, children = double.MaxValue, parent = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                // Rotating order, so no contender always runs on a freshly collected heap.
                foreach (var shape in Rotate(r))
                {
                    double ms = Once(n, shape);
                    if (shape == Shape.Roots) roots = Math.Min(roots, ms);
                    else if (shape == Shape.Children) children = Math.Min(children, ms);
                    else parent = Math.Min(parent, ms);
                }
            }
            output.WriteLine($"{n,7}    {roots,10:F1} ms      {children,10:F1} ms        {parent,10:F1} ms              {roots / parent,5:F2}x / {children / parent,5:F2}x");
            if (firstRoots == 0) { firstRoots = roots; firstChildren = children; }
            lastRoots = roots; lastChildren = children;
        }
        double growth = (double)sizes[^1] / sizes[0];
        output.WriteLine($"growth {sizes[0]} -> {sizes[^1]} ({growth:F0}x the objects): roots {lastRoots / firstRoots:F1}x, children {lastChildren / firstChildren:F1}x (goal: about {growth:F0}x, linear)");
        FrameDriver.Reset();
    }

    enum Shape { Roots, Children, Parent }

    static IEnumerable<Shape> Rotate(int r)
    {
        var all = new[] { Shape.Roots, Shape.Children, Shape.Parent };
        for (int i = 0; i < 3; i++) yield return all[(i + r) % 3];
    }

    /// <summary>Milliseconds of the destroy calls and the frame that carries them out.</summary>
    static double Once(int n, Shape shape)
    {
        FrameDriver.Reset();
        var parent = shape == Shape.Roots ? null : new SceneObject("parent");
        var objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("o");
            if (parent != null) o.Transform.SetParent(parent.Transform);
            o.AddComponent<ShapeRenderer>();
            objects[i] = o;
        }
        FrameDriver.Step(1f / 60f);
        GC.Collect();
        var sw = Stopwatch.StartNew();
        if (shape == Shape.Parent) EngineObject.Destroy(parent);
        else foreach (var o in objects) EngineObject.Destroy(o);
        FrameDriver.Step(1f / 60f);
        sw.Stop();
        foreach (var o in objects)
            if (!o.IsDestroyed) throw new InvalidOperationException("an object survived its destroy");
        return sw.Elapsed.TotalMilliseconds;
    }
}
