namespace Engine.Rendering;

/// <summary>An enabled component on the main camera's object that is called after the world has been drawn.</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}

/// <summary>
/// An enabled component on the main camera's object that post-processes its image: it draws
/// <paramref name="source"/>, the world as drawn, into <paramref name="destination"/>: the next effect's input, or
/// the screen (null) for the last one. With such a component the world is drawn into a render texture with depth
/// and stencil: the camera's <see cref="Camera2D.targetTexture"/> if set, else a temporary one.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
