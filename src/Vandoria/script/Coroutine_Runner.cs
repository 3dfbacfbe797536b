using System.Collections;
using Kovel;
using Kovel.Scripting;

/// <summary>
/// Lets a script wait for an engine wait-object or a routine and then go on: the scripts add it to an object
/// of their own and resume their suspended function in the callback.
/// </summary>
[LuaCallHost]
public sealed class Coroutine_Runner : Behaviour
{
    /// <summary>
    /// Waits for <paramref name="toYield"/> (a routine body runs as a nested routine; anything else is a wait
    /// object: a time, end of frame, an operation in flight) and then calls <paramref name="callback"/>.
    /// </summary>
    public Routine YieldAndCallback(object? toYield, ScriptFunction? callback) => StartRoutine(Wait(toYield, callback));

    private static IEnumerator Wait(object? toYield, ScriptFunction? callback)
    {
        yield return toYield;
        callback?.Invoke();
    }
}
