/*
 * Subscribes script functions to a CLR event through reflection and remembers the delegate made
 * for each. Every Add creates a new delegate, and an event lets go only of one equal to what it
 * was given, so Remove looks up the stored pair by script value.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kovel.Scripting;

/// <summary>
/// What a script gets when it reads an event: <c>obj.Changed:Add(fn)</c> subscribes a script function
/// (called with the event's arguments), <c>obj.Changed:Remove(fn)</c> removes that same function.
/// </summary>
public sealed class ScriptEvent
{
    /// <summary>
    /// Keys are compared by identity and held weakly, so this table alone does not keep an event's
    /// owner alive.
    /// </summary>
    private static readonly ConditionalWeakTable<object, Dictionary<EventInfo, List<(ScriptFunction Fn, Delegate Handler)>>> InstanceHandlers = new();
    private static readonly Dictionary<EventInfo, List<(ScriptFunction Fn, Delegate Handler)>> StaticHandlers = new();

    private readonly object? _target;
    private readonly EventInfo _info;

    internal ScriptEvent(object? target, EventInfo info)
    {
        _target = target;
        _info = info;
    }

    public string Name => _info.Name;

    public void Add(ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var d = handler.ToDelegate(_info.EventHandlerType!);
        _info.AddEventHandler(_target, d);
        Handlers().Add((handler, d));
    }

    public void Remove(ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Handlers();
        // Searches newest first and removes one match: a function added twice needs two removals.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].Fn.SameValue(handler)) continue;
            _info.RemoveEventHandler(_target, list[i].Handler);
            // Disposes the wrapper stored by Add, which the removed delegate was using; the
            // argument may be a different wrapper for the same function.
            list[i].Fn.Dispose();
            list.RemoveAt(i);
            return;
        }
    }

    private List<(ScriptFunction Fn, Delegate Handler)> Handlers()
    {
        var map = _target == null ? StaticHandlers : InstanceHandlers.GetOrCreateValue(_target);
        lock (map)
        {
            if (!map.TryGetValue(_info, out var list)) map[_info] = list = new List<(ScriptFunction, Delegate)>();
            return list;
        }
    }

    public override string ToString() => "event " + _info.DeclaringType?.Name + "." + _info.Name;
}
