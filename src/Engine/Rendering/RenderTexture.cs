namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An image that can be drawn into and then sampled: an RGBA8 colour buffer and, with a depth of more than 0,
/// a 24-bit depth buffer with an 8-bit stencil. The engine only records what is done with it; the backend owns
/// the memory, made on first use. <see cref="Release"/> frees that memory and keeps the object: the next use
/// makes it again, empty.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    static readonly List<RenderTexture> _free = new();
    int _freedAt;
    bool _temporary, _taken;

    public RenderTexture(int width, int height, int depth = 0) : base("RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} is not positive");
        this.width = width;
        this.height = height;
        this.depth = depth > 0 ? 24 : 0;
    }

    public int width { get; }
    public int height { get; }
    /// <summary>0 (colour only) or 24 (depth and stencil).</summary>
    public int depth { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Changes whenever the backend must drop what it holds for this texture (released, or contents discarded).</summary>
    public int Version { get; private set; }
    bool _created;

    public bool IsCreated() => _created && !IsDestroyed;

    /// <summary>Marks the texture as in use; the backend makes its memory when it first meets it.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        _created = true;
        return true;
    }

    public void Release()
    {
        if (!_created) return;
        _created = false;
        Version++;
    }

    /// <summary>Says the contents are not needed any more; the backend clears them (see docs/presentation.md).</summary>
    public void DiscardContents()
    {
        if (IsDestroyed) return;
        FrameDriver.DrawList.DiscardContents(this);
    }

    /// <summary>The colour target that drawing goes to (null: the screen).</summary>
    public static RenderTexture? active
    {
        get => Graphics.ActiveColor;
        set => Graphics.SetRenderTarget(value);
    }

    /// <summary>
    /// A texture for use within the frame: one released earlier with the same size and depth, or a new one.
    /// Sizes below 1 become 1. Hand it back with <see cref="ReleaseTemporary"/>; one left unused for a whole frame
    /// is destroyed.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int d = depth > 0 ? 24 : 0;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (t.width != width || t.height != height || t.depth != d || t.IsDestroyed) continue;
            _free.RemoveAt(i);
            t._taken = true;
            t.filterMode = FilterMode.Bilinear;
            return t;
        }
        return new RenderTexture(width, height, d) { Name = "Temporary", _temporary = true, _taken = true };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !texture._temporary || !texture._taken) return;
        texture._taken = false;
        texture._freedAt = EngineTime.frameCount;
        _free.Add(texture);
    }

    /// <summary>Destroys the temporaries nobody took during the last whole frame.</summary>
    internal static void EndFrame()
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (EngineTime.frameCount - t._freedAt < 1) continue;
            _free.RemoveAt(i);
            t.Release();
            t.IsDestroyed = true;
        }
    }

    /// <summary>The number of temporaries waiting to be taken again.</summary>
    public static int PooledCount => _free.Count;

    internal static void ResetPool() => _free.Clear();
}
