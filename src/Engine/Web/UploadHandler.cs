namespace Engine.Web;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>"Content-Type" of the body; a request header of the same name wins.</summary>
    public string? contentType { get; set; }
    public abstract byte[] bytes { get; }
    public virtual void Dispose() { }
}

/// <summary>A body given as bytes.</summary>
public sealed class BytesUploadHandler : UploadHandler
{
    readonly byte[] _data;
    public BytesUploadHandler(byte[] data) => _data = data ?? throw new ArgumentNullException(nameof(data));
    public override byte[] bytes => _data;
}
