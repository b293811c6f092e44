using Engine;

namespace Korin;

/// <summary>
/// The registry of per-frame script functions: each is called once a frame with the scaled delta, in order of
/// registration, until its node is removed. Lives on a persistent object so registrations outlive scenes.
/// </summary>
public static class UpdateManager
{
    public delegate void UpdateFunc(float deltaTime);

    public const string HolderName = "Static Update Holder";

    static UpdateHolder? _runner;

    static UpdateHolder Runner
    {
        get
        {
            if (!HolderAlive)
            {
                var holder = new SceneObject(HolderName);
                _runner = holder.AddComponent<UpdateHolder>();
                EngineObject.MarkPersistent(holder);
            }
            return _runner!;
        }
    }

    static bool HolderAlive => !EngineObject.IsNull(_runner) && !EngineObject.IsNull(_runner!.SceneObject);

    public static LinkedListNode<UpdateFunc> AddUpdateFunc(UpdateFunc func) => Runner.AddUpdateFunc(func);

    public static void RemoveUpdateFunc(LinkedListNode<UpdateFunc>? node)
    {
        if (!HolderAlive) return;
        try
        {
            _runner!.RemoveNode(node);
        }
        catch (Exception e)
        {
            EngineLog.Info(string.Format("remove node exception: {0}", e));
        }
    }

    public static int GetFuncCount() => Runner.GetFuncCount();

    /// <summary>Removes every registration whose function matches; never creates a holder. Returns how many.</summary>
    internal static int RemoveWhere(Func<UpdateFunc, bool> match)
    {
        if (!HolderAlive) return 0;
        int n = 0;
        for (var node = _runner!.updateList.First; node != null;)
        {
            var next = node.Next;
            if (node.Value != null && match(node.Value))
            {
                _runner.RemoveNode(node);
                n++;
            }
            node = next;
        }
        return n;
    }

    /// <summary>Calls the registered functions each frame.</summary>
    public sealed class UpdateHolder : Component
    {
        public readonly LinkedList<UpdateFunc> updateList = new();

        // The walk's position. When the current node is removed during its own call, the walk resumes at the
        // successor it had; later removals and appends keep that resume point right.
        LinkedListNode<UpdateFunc>? _current;
        LinkedListNode<UpdateFunc>? _resume;
        bool _currentRemoved;

        public LinkedListNode<UpdateFunc> AddUpdateFunc(UpdateFunc func)
        {
            ArgumentNullException.ThrowIfNull(func);
            var node = updateList.AddLast(func);
            if (_currentRemoved && _resume == null) _resume = node;
            return node;
        }

        /// <summary>Removes <paramref name="node"/>; returns its successor as it was before, or none.</summary>
        public LinkedListNode<UpdateFunc>? RemoveNode(LinkedListNode<UpdateFunc>? node)
        {
            ArgumentNullException.ThrowIfNull(node);
            if (node.List != updateList) throw new InvalidOperationException("the node does not belong to this update list");
            var next = node.Next;
            if (_current != null)
            {
                if (node == _current)
                {
                    _currentRemoved = true;
                    _resume = next;
                }
                else if (_currentRemoved && node == _resume)
                {
                    _resume = next;
                }
            }
            updateList.Remove(node);
            return next;
        }

        public int GetFuncCount() => updateList.Count;

        protected override void OnUpdate()
        {
            var node = updateList.First;
            if (node == null) return;
            float dt = EngineTime.deltaTime;
            try
            {
                while (node != null)
                {
                    _current = node;
                    _currentRemoved = false;
                    _resume = null;
                    node.Value(dt);
                    node = _currentRemoved ? _resume : node.Next;
                }
            }
            finally
            {
                _current = null;
                _resume = null;
                _currentRemoved = false;
            }
        }
    }
}
