/*
 * Works out by reflection which frame callbacks a behaviour type overrides and returns them as
 * combined flags. A lookup goes through a concurrent cache, and a miss scans the type once per
 * callback name. Overrides are fixed once a type is loaded, so an answer stays valid.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kovel;

/// <summary>Which per-frame callbacks a behaviour type overrides; only those are registered with the frame loop.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FixedStep = 1,
    Update = 2,
    LateUpdate = 4,
    Gui = 8,
    Pause = 16,
    Quit = 32,
}

internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    public static Callbacks For(Type type) => Cache.GetOrAdd(type, Scan);

    private static Callbacks Scan(Type type)
    {
        // A type overriding OnUpdate and OnGui ends with 2 | 8 = 10.
        var result = Callbacks.None;
        if (Overrides(type, "OnFixedStep")) result |= Callbacks.FixedStep;
        if (Overrides(type, "OnUpdate")) result |= Callbacks.Update;
        if (Overrides(type, "OnLateUpdate")) result |= Callbacks.LateUpdate;
        if (Overrides(type, "OnGui")) result |= Callbacks.Gui;
        if (Overrides(type, "OnApplicationPause")) result |= Callbacks.Pause;
        if (Overrides(type, "OnApplicationQuit")) result |= Callbacks.Quit;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The walk stops before Behaviour, whose own declarations don't count. Checking the base
        // definition rejects a same-named method that hides the virtual one.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
