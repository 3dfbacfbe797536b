using System.Collections;

namespace Kovel.Scripting;

/// <summary>
/// A script table acting as a resumable routine: its <c>MoveNext(self)</c> advances it and its
/// <c>Current</c> field (or <c>get_Current(self)</c>) is what it waits for. A yielded table that has a
/// MoveNext runs as a nested routine. Script errors surface from MoveNext as <see cref="LuaScriptException"/>,
/// which the routine scheduler logs before stopping the routine.
/// </summary>
public sealed class ScriptTableEnumerator : IEnumerator, IDisposable
{
    public ScriptTableEnumerator(ScriptTable table)
    {
        Table = table ?? throw new ArgumentNullException(nameof(table));
    }

    public ScriptTable Table { get; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        bool more = Table.Vm.StepRoutine(Table, out var current);
        if (current is ScriptTable nested && nested.Get("MoveNext") is ScriptFunction step)
        {
            step.Dispose();
            current = new ScriptTableEnumerator(nested);
        }
        Current = current;
        return more;
    }

    public void Reset() => Table.Vm.ResetRoutine(Table);

    public void Dispose()
    {
        if (Current is IDisposable d) d.Dispose();
        Current = null;
        Table.Dispose();
    }
}
