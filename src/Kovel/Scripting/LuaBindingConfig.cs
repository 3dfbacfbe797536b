using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kovel.Scripting;

/// <summary>
/// What the binding layer prepares for scripts: types with fast access (compiled call paths per
/// member), value types that cross as inline userdata (no CLR heap object per crossing), callback types
/// whose script bridges are compiled up front, and members left out of the script surface. Every public
/// type stays reachable through the reflective path; declaring it only makes it faster. Declare before
/// the VMs that use the config touch the types.
/// </summary>
public sealed class LuaBindingConfig
{
    private readonly object _gate = new();
    private readonly HashSet<Type> _fast = new();
    private readonly HashSet<Type> _valueTypes = new();
    private readonly HashSet<Type> _callbacks = new();
    // type full name -> member name -> parameter lists excluded (null entry = every overload)
    private readonly Dictionary<string, Dictionary<string, List<string[]?>>> _blacklist = new(StringComparer.Ordinal);

    /// <summary>The configuration VMs use unless given their own.</summary>
    public static LuaBindingConfig Default { get; } = CreateDefault();

    /// <summary>A configuration with the engine's math values as inline value types and nothing else declared.</summary>
    public static LuaBindingConfig CreateDefault()
    {
        var c = new LuaBindingConfig();
        c.DeclareValueTypes(typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
            typeof(Color), typeof(Color32), typeof(Rect), typeof(Bounds), typeof(Ray), typeof(Plane));
        return c;
    }

    public void DeclareFast(params Type[] types)
    {
        lock (_gate)
            foreach (var t in types)
                _fast.Add(t);
    }

    /// <summary>Value types to pass as inline userdata. They must hold no references.</summary>
    public void DeclareValueTypes(params Type[] types)
    {
        lock (_gate)
            foreach (var t in types)
            {
                if (!t.IsValueType || t.IsEnum || t.IsPrimitive || t.IsByRefLike || HoldsReferences(t))
                    throw new ArgumentException($"LuaBindingConfig.DeclareValueTypes: {t.FullName} is not a plain value type.", nameof(types));
                _valueTypes.Add(t);
            }
    }

    /// <summary>Delegate types the host calls scripts through; their bridges are compiled now rather than on first use.</summary>
    public void DeclareCallbacks(params Type[] delegateTypes)
    {
        lock (_gate)
            foreach (var t in delegateTypes)
            {
                if (typeof(Delegate).IsAssignableFrom(t)) ScriptDelegateFactory.Prepare(t);
                _callbacks.Add(t);
            }
    }

    /// <summary>
    /// Leaves a member out of the script surface. With parameter type full names, only the method (or
    /// constructor, member ".ctor") overload with exactly those parameters is left out.
    /// </summary>
    public void Blacklist(string typeFullName, string memberName, params string[] parameterTypes)
    {
        lock (_gate)
        {
            if (!_blacklist.TryGetValue(typeFullName, out var members))
                _blacklist[typeFullName] = members = new Dictionary<string, List<string[]?>>(StringComparer.Ordinal);
            if (!members.TryGetValue(memberName, out var lists)) members[memberName] = lists = new List<string[]?>();
            lists.Add(parameterTypes.Length == 0 ? null : parameterTypes);
        }
    }

    internal static bool HoldsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    public bool IsFast(Type t)
    {
        lock (_gate) return _fast.Contains(t);
    }

    public bool IsValueType(Type t)
    {
        lock (_gate) return _valueTypes.Contains(t);
    }

    public bool IsCallback(Type t)
    {
        lock (_gate) return _callbacks.Contains(t);
    }

    public bool IsBlacklisted(MemberInfo member)
    {
        var type = member.DeclaringType;
        if (type == null) return false;
        lock (_gate)
        {
            if (_blacklist.Count == 0) return false;
            // A member stays hidden on derived types too: check the declaring type and the reflected one.
            return Matches(type, member) || (member.ReflectedType is { } r && r != type && Matches(r, member));
        }
    }

    private bool Matches(Type type, MemberInfo member)
    {
        if (!_blacklist.TryGetValue((type.FullName ?? type.Name).Replace('+', '.'), out var members)) return false;
        if (!members.TryGetValue(member.Name, out var lists)) return false;
        foreach (var list in lists)
        {
            if (list == null) return true;
            if (member is not MethodBase m) continue;
            var ps = m.GetParameters();
            if (ps.Length != list.Length) continue;
            bool same = true;
            for (int i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType.FullName == list[i];
            if (same) return true;
        }
        return false;
    }
}
