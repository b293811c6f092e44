namespace Korin;

/// <summary>Name/value pairs set in a scene, looked up by name; the first pair of a name wins.</summary>
public class StringDicCfg : Engine.Component
{
    public sealed class Pair
    {
        public string name = "";
        public string value = "";
    }

    public Pair[] cfg = [];
    public readonly Dictionary<string, string> dic = new();

    protected override void OnCreate()
    {
        foreach (var p in cfg ?? [])
            if (p?.name != null) dic.TryAdd(p.name, p.value);
    }

    public string? Get(string name) => name != null && dic.TryGetValue(name, out var v) ? v : null;
}
