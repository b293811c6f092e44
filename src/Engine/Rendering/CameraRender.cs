/*
 * Draws in stages that share two static lists, filled by Collect early in Render and emptied at
 * its end. Render picks the world's target, draws into it, calls the post-render handlers and
 * gives the image to RunEffects, which passes it from effect to effect. Without a usable main
 * camera, only the renderers are drawn.
 */
namespace Engine.Rendering;

/// <summary>
/// The render phase of a frame for the main camera: the world into its target, post-render handlers, then the
/// chain of image effects ending on the screen. Overlays (canvases) are drawn after this, on the screen.
/// </summary>
static class CameraRender
{
    static readonly List<IPostRenderHandler> _post = new();
    static readonly List<IRenderImageHandler> _effects = new();

    public static void Render(DrawList list)
    {
        Graphics.BeginFrame();
        var cam = Camera2D.main;
        if (cam == null || cam.IsDestroyed || !cam.isActiveAndEnabled)
        {
            Renderer.DrawAll(list);
            return;
        }
        list.Background = cam.background;
        Collect(cam);
        var world = EngineObject.IsNull(cam.targetTexture) ? null : cam.targetTexture;
        RenderTexture? scratch = null;
        // Effects need a texture to read, so one is borrowed when the camera has none; without
        // effects the world goes straight to the screen.
        if (world == null && _effects.Count > 0) world = scratch = RenderTexture.GetTemporary(Screen.width, Screen.height, 24);
        cam.activeTexture = world;
        try
        {
            if (world != null)
            {
                Graphics.SetRenderTarget(world);
                list.ClearTarget(ClearFlags.All, cam.background);
            }
            Renderer.DrawAll(list);
            foreach (var p in _post)
                if (Live(p))
                    try { p.OnPostRender(); }
                    catch (Exception e) { EngineLog.Exception(e); }
            if (world != null) RunEffects(world);
            if (Graphics.ActiveColor != null || world != null) Graphics.SetRenderTarget(null);
        }
        finally
        {
            cam.activeTexture = null;
            // scratch is set only for a texture borrowed above, so the camera's own targetTexture
            // is not released here.
            RenderTexture.ReleaseTemporary(scratch);
            _post.Clear();
            _effects.Clear();
        }
    }

    static void RunEffects(RenderTexture world)
    {
        var source = world;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            // Three effects run world to A, A to B, B to screen; each temporary is released once
            // the next effect has read it.
            var destination = last ? null : RenderTexture.GetTemporary(Screen.width, Screen.height);
            var effect = _effects[i];
            // A plain copy stands in for an effect that throws or is no longer live, so the chain
            // still reaches the screen.
            if (Live(effect))
                try { effect.OnRenderImage(source, destination); }
                catch (Exception e) { EngineLog.Exception(e); Graphics.Blit(source, destination); }
            else Graphics.Blit(source, destination);
            if (source != world) RenderTexture.ReleaseTemporary(source);
            if (destination != null) source = destination;
        }
    }

    static void Collect(Camera2D cam)
    {
        _post.Clear();
        _effects.Clear();
        foreach (var c in cam.SceneObject.Components)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c is IPostRenderHandler p) _post.Add(p);
            if (c is IRenderImageHandler r) _effects.Add(r);
        }
    }

    /// <summary>
    /// Checked again at call time, since an earlier handler may have disabled or destroyed this one
    /// after Collect.
    /// </summary>
    static bool Live(object handler) => handler is Component c && !c.IsDestroyed && c.isActiveAndEnabled;
}
