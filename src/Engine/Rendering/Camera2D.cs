using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Maps world space (y up) to screen pixels (y down): the camera's position sits at the screen centre and one
/// world unit covers <see cref="zoom"/> pixels. Without any camera the mapping is that of a camera at the origin.
/// </summary>
public sealed class Camera2D : Component
{
    public float zoom = 1f;
    public Color background = new(0.1f, 0.1f, 0.12f);
    /// <summary>With <see cref="TransparencySortMode.CustomAxis"/>, renderers of equal sorting order draw farthest along
    /// <see cref="transparencySortAxis"/> first, so that on a 2.5D map objects higher up are drawn behind.</summary>
    public TransparencySortMode transparencySortMode;
    public Vector3 transparencySortAxis = Vector3.UnitZ;
    /// <summary>Whether the camera may use multi-sample anti-aliasing; post effects read it to choose their targets.</summary>
    public bool allowMSAA = true;
    /// <summary>
    /// Where the world is drawn instead of the screen. Without post effects the image stays there; with them it
    /// is their source, and the last effect draws to the screen.
    /// </summary>
    public RenderTexture? targetTexture;

    /// <summary>While the camera renders, the texture the world is being drawn into (null: the screen).</summary>
    public RenderTexture? activeTexture { get; internal set; }

    public static Camera2D? main { get; internal set; }

    /// <summary>Half the view's height in world units; setting it changes <see cref="zoom"/> to match the screen.</summary>
    public float orthographicSize
    {
        get => Screen.height / (2f * zoom);
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the orthographic size must be a positive number");
            zoom = Screen.height / (2f * value);
        }
    }

    /// <summary>The view's width over its height (the screen's).</summary>
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    protected internal override void OnEnable()
    {
        if (main == null || EngineObject.IsNull(main) || !main.isActiveAndEnabled) main = this;
    }

    protected internal override void OnDisable()
    {
        if (main == this) main = null;
    }

    public Vector2 WorldToScreen(Vector3 world) => Map(Transform.position, zoom, world);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.position;
        return new Vector3(c.X + (screen.X - Screen.width / 2f) / zoom, c.Y - (screen.Y - Screen.height / 2f) / zoom, 0);
    }

    public static Vector2 Map(Vector3 camera, float zoom, Vector3 world) =>
        new(Screen.width / 2f + (world.X - camera.X) * zoom, Screen.height / 2f - (world.Y - camera.Y) * zoom);

    /// <summary>The mapping the renderers use this frame.</summary>
    internal static (Vector3 pos, float zoom) Current()
    {
        var m = main;
        if (m != null && !m.IsDestroyed && m.isActiveAndEnabled) return (m.Transform.position, m.zoom);
        return (Vector3.Zero, 1f);
    }
}

public enum TransparencySortMode { Default, CustomAxis }
