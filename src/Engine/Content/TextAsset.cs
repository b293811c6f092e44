using System.Text;

namespace Engine.Content;

/// <summary>Text or raw bytes from a content file (scripts, JSON data, encrypted text).</summary>
public class TextAsset : ContentAsset
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A text asset holding <paramref name="text"/>, named "" (as decoded text assets are).</summary>
    public TextAsset(string text) : this("", text) { }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The content as stored. The array is shared: do not change it.</summary>
    public byte[] bytes => _bytes;

    static string DecodeUtf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public override string ToString() => text;
}
