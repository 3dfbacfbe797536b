namespace Kovel.Scripting;

/// <summary>
/// A script value (table or function) held from C# through a registry reference. The reference lives
/// until <see cref="Dispose"/>, or until the VM's housekeeping tick after this wrapper was collected.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _ref;

    private protected ScriptReference(LuaVm vm, int reference)
    {
        Vm = vm;
        _ref = reference;
    }

    ~ScriptReference()
    {
        // Finalizers run on another thread: hand the slot to the VM's next tick.
        if (_ref != LuaApi.NoRef) Vm.QueueUnref(_ref);
    }

    public LuaVm Vm { get; }

    internal int Reference
    {
        get
        {
            if (_ref == LuaApi.NoRef) throw new ObjectDisposedException(GetType().Name);
            return _ref;
        }
    }

    internal void Push(IntPtr l) => LuaApi.RawGetRef(l, Reference);

    /// <summary>True when both wrappers hold the same script value.</summary>
    public bool SameValue(ScriptReference? other)
    {
        if (other is null || other.Vm != Vm) return false;
        var l = Vm.MainState;
        Push(l);
        other.Push(l);
        bool same = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.Pop(l, 2);
        return same;
    }

    public void Dispose()
    {
        if (_ref != LuaApi.NoRef && !Vm.IsDisposed)
        {
            if (Vm.IsOwnerThread) LuaApi.luaL_unref(Vm.MainState, LuaApi.RegistryIndex, _ref);
            else Vm.QueueUnref(_ref);
        }
        _ref = LuaApi.NoRef;
        GC.SuppressFinalize(this);
    }
}
