/*
 * Calls the method named by an animation event on the enabled Behaviours of an object, through
 * reflection. Deliver looks the method up by runtime type and event name in a cache that Find
 * fills, misses included. Argument then picks the event field whose type matches the method's one
 * parameter.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kovel.Animations;

/// <summary>Delivers a clip event to the behaviours of an object: each public or private method of the event's name.</summary>
internal static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Deliver(GameObject go, AnimationEvent e)
    {
        if (e.FunctionName.Length == 0) return;
        foreach (var c in go.Components)
        {
            if (c is not Behaviour b || c.IsDestroyed || !b.Enabled) continue;
            var m = Methods.GetOrAdd((c.GetType(), e.FunctionName), static k => Find(k.Item1, k.Item2));
            if (m == null) continue;
            var p = m.GetParameters();
            object?[] args = p.Length == 0 ? [] : [Argument(p[0].ParameterType, e)];
            // Invoke wraps what the method throws; logging the inner exception here lets the
            // remaining behaviours still get the event.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
    }

    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(AnimationEvent) ? e : t == typeof(string) ? e.StringParameter : t == typeof(float) ? e.FloatParameter : t == typeof(int) ? e.IntParameter : null;

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type up, one declaring type at a time, because reflection on
        // a derived type leaves out the private methods of its bases.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 0 || p.Length == 1 && (p[0].ParameterType == typeof(AnimationEvent) || p[0].ParameterType == typeof(string) ||
                    p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(int))) return m;
            }
        return null;
    }
}
