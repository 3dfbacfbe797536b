namespace Kovel.Scripting;

/// <summary>
/// A script function held from C#. Calls run protected under the VM's traceback handler; a script error
/// surfaces as <see cref="LuaScriptException"/>. <see cref="Invoke()"/> is the allocation-free path for
/// per-frame hooks: one registry read and one protected call.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(LuaVm vm, int reference) : base(vm, reference)
    {
    }

    /// <summary>Calls with no arguments and drops the results.</summary>
    public void Invoke() => Vm.CallNoArgs(Reference);

    /// <summary>Calls with the given arguments and returns every result.</summary>
    public object?[] Call(params object?[] args) => Vm.CallWithArgs(Reference, args, LuaApi.MultRet);

    /// <summary>Calls and returns the first result (null when there is none).</summary>
    public object? CallFirst(params object?[] args)
    {
        var r = Vm.CallWithArgs(Reference, args, 1);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>A CLR delegate of <paramref name="delegateType"/> that calls this function with that type's arguments.</summary>
    public Delegate ToDelegate(Type delegateType) => ScriptDelegateFactory.Create(this, delegateType);

    public T ToDelegate<T>() where T : Delegate => (T)ScriptDelegateFactory.Create(this, typeof(T));
}
