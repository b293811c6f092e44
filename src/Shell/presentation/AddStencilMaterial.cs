/// <summary>
/// Carries the material that writes the stencil marks, for the scripts and scenes; it does nothing itself (the
/// renderer's own <see cref="Engine.Rendering.Renderer.material"/> makes the marks).
/// </summary>
public sealed class AddStencilMaterial : Engine.Component
{
    public Engine.Rendering.Material? WriteStencli;
}
