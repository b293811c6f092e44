using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// A stored scene-object tree, in the scene file's form with exactly one top object:
/// {"name": "...", "objects": [{...one object with its components and children...}]}.
/// Instantiating builds a fresh copy each time; the template itself is never changed.
/// </summary>
public sealed class ObjectTemplate : ContentAsset
{
    readonly JsonObject _root;

    ObjectTemplate(string name, JsonObject root) : base(name) => _root = root;

    /// <summary>The template's top object as JSON (a copy).</summary>
    public JsonObject Root => (JsonObject)_root.DeepClone();

    public static ObjectTemplate FromJson(string source, string json)
    {
        var file = ObjectTree.Parse(json, source);
        JsonObject root;
        if (file["objects"] is JsonArray objs)
        {
            if (objs.Count != 1 || objs[0] is not JsonObject only)
                throw new InvalidDataException($"{source}: an object template needs exactly one top object, found {objs.Count}");
            root = only;
        }
        else if (file["components"] != null || file["children"] != null) root = file;
        else throw new InvalidDataException($"{source}: an object template needs an \"objects\" array with one object");
        string name = (string?)root["name"] ?? (string?)file["name"] ?? "New Object";
        root = (JsonObject)root.DeepClone();
        return new ObjectTemplate(name, root);
    }

    public SceneObject Instantiate() => Instantiator.Instantiate(this);
    public SceneObject Instantiate(Vector3 position, Quaternion rotation) => Instantiator.Instantiate(this, position, rotation);
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent) => Instantiator.Instantiate(this, position, rotation, parent);
    public SceneObject Instantiate(Transform? parent) => Instantiator.Instantiate(this, parent);

    internal SceneObject Build(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' has been unloaded");
        var root = (JsonObject)_root.DeepClone();
        // Placement goes into the tree so the creation handlers already see it.
        if (position is { } p)
        {
            var local = parent == null ? p : parent.InverseTransformPoint(p);
            root["position"] = new JsonArray(local.X, local.Y, local.Z);
        }
        if (rotation is { } r)
        {
            var local = parent == null ? r : Quaternion.Inverse(parent.rotation) * r;
            root.Remove("eulerZ");
            root["rotation"] = new JsonArray(local.X, local.Y, local.Z, local.W);
        }
        var built = ObjectTree.Build(new JsonArray(root), null, parent, Key ?? Name);
        var copy = built[0];
        copy.Name = Name;
        return copy;
    }
}

/// <summary>Makes scene objects from templates: plain, placed, or under a parent.</summary>
public static class Instantiator
{
    public static SceneObject Instantiate(ObjectTemplate template) => template.Build(null, null, null);

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent) => template.Build(null, null, parent);

    /// <summary>Places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Build(position, rotation, null);

    /// <summary>Places the copy at a world position and rotation, as a child of <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent) =>
        template.Build(position, rotation, parent);
}
