/*
 * Keeps 32 layer names in a table indexed by layer number; the static constructor fills in the
 * built-in names and ResetNames restores them.
 */
namespace Engine;

/// <summary>Named layers; the UI layer is 5.</summary>
public static class Layers
{
    static readonly string?[] _names = new string?[32];

    static Layers() => ResetNames();

    public const int Default = 0;
    public const int UI = 5;

    /// <summary>
    /// Scans upwards, so the lowest layer wins when two share a name; -1 means no match.
    /// </summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < _names.Length; i++) if (_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        _names[layer] = name;
    }

    internal static void ResetNames()
    {
        Array.Clear(_names);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }
}
