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
    private readonly List<string> _refusedNamespaces = new();
    private readonly HashSet<string> _refusedTypes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusedMembers = new(StringComparer.Ordinal); // "Type.Member"
    private readonly HashSet<Type> _allowed = new();
    private readonly Dictionary<Type, string?> _refusals = new();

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

    /// <summary>Declares fast the classes of <paramref name="assembly"/> marked with <see cref="LuaCallHostAttribute"/>; returns them.</summary>
    public Type[] DeclareMarked(System.Reflection.Assembly assembly)
    {
        var marked = new List<Type>();
        foreach (var t in assembly.GetTypes())
            if (t.IsDefined(typeof(LuaCallHostAttribute), false)) marked.Add(t);
        marked.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        DeclareFast(marked.ToArray());
        return marked.ToArray();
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

    /// <summary>
    /// Keeps scripts from every type of these namespaces and the ones below them, except the types
    /// declared fast or allowed by <see cref="AllowType"/>. A refused type reads as absent with an error
    /// naming it, and so does every member of an object of it that reaches a script.
    /// </summary>
    public void RefuseNamespace(params string[] namespaces)
    {
        lock (_gate)
        {
            foreach (var ns in namespaces)
                if (!_refusedNamespaces.Contains(ns)) _refusedNamespaces.Add(ns);
            _refusals.Clear();
        }
    }

    /// <summary>Keeps scripts from single types (full names, nested types with ".") and the types derived from them.</summary>
    public void RefuseType(params string[] typeFullNames)
    {
        lock (_gate)
        {
            foreach (var t in typeFullNames) _refusedTypes.Add(t);
            _refusals.Clear();
        }
    }

    /// <summary>Keeps scripts from one member (every overload); reading it fails with an error naming it.</summary>
    public void RefuseMember(string typeFullName, string memberName)
    {
        lock (_gate) _refusedMembers.Add(typeFullName + "." + memberName);
    }

    /// <summary>Types that stay reachable inside a refused namespace.</summary>
    public void AllowType(params Type[] types)
    {
        lock (_gate)
        {
            foreach (var t in types) _allowed.Add(t);
            _refusals.Clear();
        }
    }

    public IReadOnlyList<string> RefusedNamespaces
    {
        get
        {
            lock (_gate) return _refusedNamespaces.ToArray();
        }
    }

    /// <summary>Why scripts may not use <paramref name="type"/>, or null when they may.</summary>
    public string? RefusalOf(Type type)
    {
        lock (_gate)
        {
            if (_refusedNamespaces.Count == 0 && _refusedTypes.Count == 0) return null;
            if (_refusals.TryGetValue(type, out var known)) return known;
            string? reason = Refusal(type);
            _refusals[type] = reason;
            return reason;
        }
    }

    private string? Refusal(Type type)
    {
        if (type.HasElementType) return Refusal(type.GetElementType()!);
        if (type.IsGenericType)
            foreach (var a in type.GetGenericArguments())
                if (Refusal(a) is { } inner) return inner;
        if (Allowed(type)) return null;
        string name = TypeName(type);
        if (_refusedTypes.Contains(name)) return $"{name} is not available to scripts: the type is refused";
        if (RefusedNamespaceOf(type) is { } ns) return $"{name} is not available to scripts: the namespace {ns} is refused";
        // Runtime classes behind public contracts (the reflection classes behind System.Type) count as
        // what they derive from.
        for (var b = type.BaseType; b != null; b = b.BaseType)
        {
            if (Allowed(b)) break;
            string baseName = TypeName(b);
            if (_refusedTypes.Contains(baseName) || RefusedNamespaceOf(b) != null)
                return $"{name} is not available to scripts: it is a {baseName}, which is refused";
        }
        return null;
    }

    private bool Allowed(Type t) => _allowed.Contains(t) || _fast.Contains(t) || _valueTypes.Contains(t);

    private string? RefusedNamespaceOf(Type t)
    {
        var ns = t.Namespace;
        if (string.IsNullOrEmpty(ns)) return null;
        foreach (var r in _refusedNamespaces)
            if (ns.Length == r.Length ? ns == r : ns.StartsWith(r, StringComparison.Ordinal) && ns.Length > r.Length && ns[r.Length] == '.')
                return r;
        return null;
    }

    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>The error for a refused member, or null.</summary>
    public string? RefusalOf(MemberInfo member)
    {
        var type = member.DeclaringType;
        if (type == null) return null;
        lock (_gate)
        {
            if (_refusedMembers.Count == 0) return null;
            string key = TypeName(type) + "." + member.Name;
            return _refusedMembers.Contains(key) ? $"{key} is not available to scripts: the member is refused" : null;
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
