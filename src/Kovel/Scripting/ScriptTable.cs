namespace Kovel.Scripting;

/// <summary>
/// A script table held from C#. <see cref="Get"/> and <see cref="Set"/> honour metatables (an environment
/// table falls through to the globals) and run protected; the raw forms skip metatables.
/// </summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(LuaVm vm, int reference) : base(vm, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The value under <paramref name="key"/>, looked up as a script would (metatables apply).</summary>
    public object? Get(object key) => Vm.TableGet(this, key, raw: false);

    public void Set(object key, object? value) => Vm.TableSet(this, key, value, raw: false);

    public object? RawGet(object key) => Vm.TableGet(this, key, raw: true);

    public void RawSet(object key, object? value) => Vm.TableSet(this, key, value, raw: true);

    /// <summary>The function named <paramref name="name"/> in this table (or reached through its metatable), or null.</summary>
    public ScriptFunction? GetFunction(string name) => Get(name) as ScriptFunction;

    /// <summary>Number of entries of the sequence part (the # operator without metamethods).</summary>
    public int Length => Vm.RawLength(this);
}
