using System.Text;

namespace Engine.Content;

/// <summary>Text or raw bytes stored in an archive.</summary>
public class TextAsset : ContentAsset
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    /// <summary>A text asset made from text; its bytes are the UTF-8 form of that text.</summary>
    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public string text => _text ??= Encoding.UTF8.GetString(_bytes);
    public byte[] bytes => _bytes;
}
