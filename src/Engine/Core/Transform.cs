using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under a parent, children in sibling order.</summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    internal bool _compactPending, _detachedForDestroy;

    // World placement is read every frame (renderers, cameras) but changes seldom: each value is computed once
    // and kept until this transform or one above it changes. A transform whose values are all stale has only
    // stale descendants, so marking a subtree stops where it meets one.
    const byte StaleMatrix = 1, StalePosition = 2, StaleRotation = 4, StaleScale = 8, StaleEuler = 16, AllStale = 31;
    byte _stale = AllStale;
    float _eulerZ;
    WorldCache? _world; // made when first needed: a root reads its own local fields and needs it only for its matrix

    sealed class WorldCache
    {
        public Matrix4x4 Matrix;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    void Changed()
    {
        if (_stale == AllStale) return;
        _stale = AllStale;
        foreach (var c in _children) c.Changed();
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public int childCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range (0..{_children.Count - 1})");
        return _children[index];
    }

    public Transform root => _parent == null ? this : _parent.root;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var w = _world ??= new WorldCache();
            if ((_stale & StaleMatrix) != 0)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                w.Matrix = _parent == null ? local : local * _parent.localToWorldMatrix;
                _stale &= unchecked((byte)~StaleMatrix);
            }
            return w.Matrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var w = _world ??= new WorldCache();
            if ((_stale & StalePosition) != 0)
            {
                w.Position = Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
                _stale &= unchecked((byte)~StalePosition);
            }
            return w.Position;
        }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            var w = _world ??= new WorldCache();
            if ((_stale & StaleRotation) != 0)
            {
                w.Rotation = Quaternion.Normalize(_parent.rotation * _localRotation);
                _stale &= unchecked((byte)~StaleRotation);
            }
            return w.Rotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            var w = _world ??= new WorldCache();
            if ((_stale & StaleScale) != 0)
            {
                w.Scale = _localScale * _parent.lossyScale;
                _stale &= unchecked((byte)~StaleScale);
            }
            return w.Scale;
        }
    }

    /// <summary>Rotation about z in degrees (the one that matters in 2D).</summary>
    public float eulerZ
    {
        get
        {
            if ((_stale & StaleEuler) != 0)
            {
                _eulerZ = EulerZ(rotation);
                _stale &= unchecked((byte)~StaleEuler);
            }
            return _eulerZ;
        }
        set => rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates by <paramref name="degrees"/> about a world axis.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * rotation;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>
    /// Re-parents. By default the local placement is kept (so the world placement follows the new parent);
    /// with <paramref name="worldPositionStays"/> the world placement is kept instead.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent!.Name}'");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = SceneObject.activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else World.RemoveRoot(SceneObject);
        _parent = newParent;
        Changed();
        if (newParent != null)
        {
            newParent._children.Add(this);
            SceneObject.SetScene(newParent.SceneObject.scene);
        }
        else World.AddRoot(SceneObject, SceneObject.scene);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (wasActive != SceneObject.activeInHierarchy) World.RefreshHierarchy(SceneObject);
    }

    /// <summary>Makes every child a root object, keeping its local placement.</summary>
    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null);
    }

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? World.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { World.SetRootIndex(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Parents a freshly built object without running any handler.</summary>
    internal void SetParentQuiet(Transform p)
    {
        World.RemoveRoot(SceneObject);
        _parent = p;
        Changed();
        p._children.Add(this);
        SceneObject.SetScene(p.SceneObject.scene);
    }

    internal void DetachForDestroy()
    {
        if (_parent == null) World.RemoveRoot(SceneObject);
        else if (World.DeferChildRemoval(_parent)) _detachedForDestroy = true;
        else _parent._children.Remove(this);
        _parent = null;
        Changed();
    }

    /// <summary>Drops the children destroyed in this frame's destroy batch, in one pass.</summary>
    internal void RemoveDetachedChildren()
    {
        _compactPending = false;
        _children.RemoveAll(static c => c._detachedForDestroy);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal static float EulerZ(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
}
