using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// One Lua 5.4 virtual machine with the C# binding installed: the global <c>clr</c> table,
/// userdata for C# objects, module loaders. Main thread only: every entry from C# (running a chunk, a call,
/// a table access, a converted delegate, a routine step) made on any thread other than the one that created
/// the machine throws <see cref="InvalidOperationException"/>; other threads hand work to the main thread
/// (in the engine, <c>MainThread.Post</c>). Dropping a handle is allowed from any thread.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private GCHandle _self;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly int _msghRef, _getRef, _setRef, _makeMetaRef, _wrapOneRef, _udCacheRef;
    private bool _closePending;
    private volatile bool _disposed;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    internal readonly IntPtr _mainL;
    /// <summary>The thread whose C function is running, or the main thread.</summary>
    internal IntPtr _currentL;
    /// <summary>Nesting of C#→Lua and Lua→C# calls; the VM is closed only at depth 0.</summary>
    internal int _depth;
    private readonly List<GCHandle> _slots = [];
    internal readonly ObjectTable _objects = new();
    internal readonly int _magic;
    internal bool IsClosing { get; private set; }

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _mainL = _currentL = _lua.Handle;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        _magic = 0x4B52_0000 | (GCHandle.ToIntPtr(_self).GetHashCode() & 0xFFFF);

        IntPtr state = _mainL;
        _udCacheRef = NewWeakValueTable(state);
        Global = new LuaTable(this, RefGlobals(state));

        if (!LoadChunk(state, Encoding.UTF8.GetBytes(Bootstrap.Source), "=[clr bootstrap]", "t", out string? err))
            throw new LuaException(err!);
        lua_pushlightuserdata(state, Entry.FailMarker);
        PushCallable(state, new FuncCallable(Modules.Search));
        PushCallable(state, new FuncCallable(TypeResolver.ResolveForLua));
        PushCallable(state, new FuncCallable(static (env, l) => { env.Push(l, ClrHelpers.TypeOf(env.GetObject(l, 1))); return 1; }));
        PushCallable(state, new FuncCallable(ClrHelpers.Routine));
        PushCallable(state, new FuncCallable(ClrHelpers.Generic));
        if (lua_pcall(state, 6, 1, 0) != LUA_OK) throw new LuaException(PopError(state));
        _makeMetaRef = FieldRef(state, "makeMeta");
        _wrapOneRef = FieldRef(state, "wrapOne");
        _msghRef = FieldRef(state, "msgh");
        _getRef = FieldRef(state, "get");
        _setRef = FieldRef(state, "set");
        lua_pop(state, 1);
        Modules = new Modules(this);
    }

    /// <summary>The global table (_G).</summary>
    public LuaTable Global { get; }

    public bool IsDisposed => _disposed;

    /// <summary>The managed id of the thread that created the machine, the only one allowed to enter it.</summary>
    public int OwnerThreadId => _ownerThread;

    /// <summary>True on the thread that may enter the machine.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>The underlying KeraLua state, for measurements against plain KeraLua.</summary>
    internal KeraLua.Lua NativeState => _lua;

    internal Modules Modules { get; }

    /// <summary>Runs a chunk of Lua text; returns all its results. Lua errors become <see cref="LuaException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
        => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    /// <summary>
    /// Runs a chunk given as bytes. Precompiled chunks are refused unless allowed: Lua does not
    /// verify bytecode, so a malformed one can corrupt the process.
    /// </summary>
    public object?[] DoBytes(byte[] chunk, string chunkName = "chunk", LuaTable? env = null, bool allowPrecompiled = false)
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        int top = lua_gettop(state);
        Enter();
        try
        {
            int h = PushMsgh(state);
            if (!LoadChunk(state, chunk, chunkName, allowPrecompiled ? null : "t", out string? err))
            {
                lua_settop(state, top);
                throw new LuaException(err!);
            }
            if (env != null)
            {
                env.Push(state);
                if (lua_setupvalue(state, -2, 1) == IntPtr.Zero) lua_pop(state, 1);
            }
            return PCallResults(state, 0, h, top);
        }
        finally { Exit(); }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        lua_createtable(state, 0, 0);
        return new LuaTable(this, luaL_ref(state, LUA_REGISTRYINDEX));
    }

    /// <summary>Periodic maintenance: frees handles dropped by the .NET GC and steps the Lua GC.</summary>
    public void Tick()
    {
        CheckThread();
        if (_disposed) return;
        DrainUnrefs();
        Delegates.Purge();
        lua_gc(_mainL, LUA_GCSTEP, 0);
    }

    /// <summary>True when <paramref name="d"/> was made from a Lua function of this machine (it stops working once the machine is disposed).</summary>
    public bool IsBound(Delegate? d) => d != null && DelegateCache.Calls(d, this);

    /// <summary>A full Lua garbage collection.</summary>
    public void FullGc()
    {
        CheckThread();
        if (_disposed) return;
        DrainUnrefs();
        lua_gc(_mainL, LUA_GCCOLLECT, 0);
    }

    /// <summary>Runs <paramref name="fn"/> as a Lua coroutine; each MoveNext resumes it.</summary>
    public System.Collections.IEnumerator CreateRoutine(LuaFunction fn, params object?[] args)
    {
        ThrowIfDisposed();
        return new LuaRoutine(this, fn, args);
    }

    /// <summary>
    /// Releases the VM even while handles are held; those handles become no-ops. Called from
    /// inside a Lua callback, the VM is closed when the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        if (_depth > 0) _closePending = true;
        else Close();
    }

    private void Close()
    {
        _closePending = false;
        IsClosing = true;
        _lua.Dispose();
        _objects.Clear();
        foreach (var h in _slots) h.Free();
        _slots.Clear();
        if (_self.IsAllocated) _self.Free();
    }

    internal void Enter() => _depth++;

    internal void Exit()
    {
        if (--_depth == 0 && _closePending) Close();
    }

    /// <summary>The check at every entry from C#: the owner thread, then a live machine.</summary>
    internal void ThrowIfDisposed()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) throw WrongThread();
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv));
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) throw WrongThread();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private InvalidOperationException WrongThread() => new(
        $"the Lua VM was entered from thread {Environment.CurrentManagedThreadId}, but it runs on the main thread only " +
        $"(thread {_ownerThread}, which created it): hand the work to the main thread (MainThread.Post) and call Lua from there");

    /// <summary>Releases a registry reference; off the owner thread it waits for the next <see cref="Tick"/>.</summary>
    internal void Unref(int r)
    {
        if (_disposed || r <= 0) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) _pendingUnrefs.Enqueue(r);
        else luaL_unref(_mainL, LUA_REGISTRYINDEX, r);
    }

    internal void QueueUnref(int r)
    {
        if (!_disposed) _pendingUnrefs.Enqueue(r);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_mainL, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes a C closure that dispatches to <paramref name="c"/>.</summary>
    internal void PushCallable(IntPtr state, Callable c)
    {
        var h = GCHandle.Alloc(new CallSlot(this, c));
        _slots.Add(h);
        lua_pushlightuserdata(state, GCHandle.ToIntPtr(h));
        lua_pushcclosure(state, Entry.CallPtr, 1);
    }

    internal void PushEnvClosure(IntPtr state, IntPtr fn)
    {
        lua_pushlightuserdata(state, GCHandle.ToIntPtr(_self));
        lua_pushcclosure(state, fn, 1);
    }

    internal int PushMsgh(IntPtr state)
    {
        lua_rawgeti(state, LUA_REGISTRYINDEX, _msghRef);
        return lua_gettop(state);
    }

    internal void PushRef(IntPtr state, int r) => lua_rawgeti(state, LUA_REGISTRYINDEX, r);
    internal int GetRef => _getRef;
    internal int SetRef => _setRef;
    internal int MakeMetaRef => _makeMetaRef;
    internal int MsghRef => _msghRef;
    internal int WrapOneRef => _wrapOneRef;
    internal int UdCacheRef => _udCacheRef;

    private static unsafe bool LoadChunk(IntPtr state, byte[] chunk, string name, string? mode, out string? error)
    {
        int st;
        fixed (byte* p = chunk) st = luaL_loadbufferx(state, p, (nuint)chunk.Length, name, mode);
        if (st == LUA_OK) { error = null; return true; }
        error = PopError(state);
        return false;
    }

    internal static string PopError(IntPtr state)
    {
        string msg = LuaStr.ToText(state, -1) ?? $"(error object is a {TypeName(lua_type(state, -1))} value)";
        lua_pop(state, 1);
        return msg;
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number", LUA_TSTRING => "string", LUA_TTABLE => "table",
        LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata", LUA_TTHREAD => "thread",
        _ => "no value",
    };

    private static int FieldRef(IntPtr state, string name)
    {
        LuaStr.Push(state, name);
        lua_rawget(state, -2);
        return luaL_ref(state, LUA_REGISTRYINDEX);
    }

    private static int RefGlobals(IntPtr state)
    {
        lua_rawgeti(state, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        return luaL_ref(state, LUA_REGISTRYINDEX);
    }

    private static int NewWeakValueTable(IntPtr state)
    {
        lua_createtable(state, 0, 0);
        lua_createtable(state, 0, 1);
        LuaStr.Push(state, "__mode");
        LuaStr.Push(state, "v");
        lua_rawset(state, -3);
        lua_setmetatable(state, -2);
        return luaL_ref(state, LUA_REGISTRYINDEX);
    }
}
