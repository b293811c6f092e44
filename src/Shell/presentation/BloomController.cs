/// <summary>Switches a <see cref="FastBloom"/> on and off for the scripts.</summary>
public sealed class BloomController : Engine.Component
{
    public FastBloom? m_StencilBloom;

    public void Open()
    {
        if (!Engine.EngineObject.IsNull(m_StencilBloom)) m_StencilBloom!.enabled = true;
    }

    public void Close()
    {
        if (!Engine.EngineObject.IsNull(m_StencilBloom)) m_StencilBloom!.enabled = false;
    }
}
