using Kovel;
using Kovel.Scripting;

/// <summary>Null tests for the scripts that count a destroyed engine object as absent.</summary>
[LuaCallHost]
public static class KovelEngineObjectExtention
{
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Any reference: absent, a destroyed engine object, or a weak reference whose engine object is gone.</summary>
    public static bool IsNull(object? o) => o switch
    {
        null => true,
        EngineObject e => e.IsDestroyed,
        WeakReference<EngineObject> w => !w.TryGetTarget(out var t) || t.IsDestroyed,
        WeakReference w => w.Target is not { } t || t is EngineObject { IsDestroyed: true },
        _ => false,
    };
}
