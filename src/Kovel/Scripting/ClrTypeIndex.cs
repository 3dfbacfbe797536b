using System.Reflection;

namespace Kovel.Scripting;

/// <summary>
/// Public types of the loaded assemblies by full name (nested types with "."), and the namespaces they
/// live in. Built on first use and extended as assemblies load.
/// </summary>
internal static class ClrTypeIndex
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type>? _types; // guarded by Gate
    private static HashSet<string>? _namespaces;     // guarded by Gate
    private static HashSet<Assembly>? _seen;         // guarded by Gate
    private static Dictionary<string, Type>? _generics; // generic definitions by "Name`N", guarded by Gate

    public static Type? FindType(string fullName)
    {
        // A closed generic type: "System.Collections.Generic.List`1[System.Int32]", arguments by full name.
        int open = fullName.IndexOf('[');
        if (open > 0 && fullName.EndsWith(']') && fullName.IndexOf('[', open + 1) < 0)
        {
            var definition = FindGenericDefinition(fullName[..open]);
            if (definition is not { IsGenericTypeDefinition: true }) return null;
            var names = fullName[(open + 1)..^1].Split(',', StringSplitOptions.TrimEntries);
            if (names.Length != definition.GetGenericArguments().Length) return null;
            var args = new Type[names.Length];
            for (int i = 0; i < names.Length; i++)
                if ((args[i] = FindType(names[i])!) == null || args[i].IsGenericTypeDefinition) return null;
            try { return definition.MakeGenericType(args); }
            catch (ArgumentException) { return null; } // a constraint the arguments break
        }
        lock (Gate)
        {
            EnsureBuilt();
            if (_types!.TryGetValue(fullName, out var t)) return t;
            if (!LoadReferencedAssemblies()) return null;
            return _types.GetValueOrDefault(fullName);
        }
    }

    private static Type? FindGenericDefinition(string fullName)
    {
        lock (Gate)
        {
            EnsureBuilt();
            if (_generics!.TryGetValue(fullName, out var t)) return t;
            if (!LoadReferencedAssemblies()) return null;
            return _generics.GetValueOrDefault(fullName);
        }
    }

    public static bool IsNamespace(string name)
    {
        lock (Gate)
        {
            EnsureBuilt();
            if (_namespaces!.Contains(name)) return true;
            return LoadReferencedAssemblies() && _namespaces.Contains(name);
        }
    }

    private static bool _referencesLoaded; // guarded by Gate

    // Assemblies load lazily: a script may name a type of an assembly nothing has touched yet.
    private static bool LoadReferencedAssemblies()
    {
        if (_referencesLoaded) return false;
        _referencesLoaded = true;
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var done = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var a = pending.Dequeue();
            if (a.IsDynamic || !done.Add(a.FullName ?? "")) continue;
            Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (done.Contains(r.FullName)) continue;
                try { pending.Enqueue(Assembly.Load(r)); }
                catch (Exception) { } // a missing optional dependency hides only its own types
            }
        }
        return true;
    }

    private static void EnsureBuilt()
    {
        if (_types == null)
        {
            _types = new Dictionary<string, Type>(StringComparer.Ordinal);
            _namespaces = new HashSet<string>(StringComparer.Ordinal);
            _generics = new Dictionary<string, Type>(StringComparer.Ordinal);
            _seen = new HashSet<Assembly>();
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            {
                lock (Gate) Add(e.LoadedAssembly);
            };
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Add(a);
        }
    }

    private static void Add(Assembly assembly)
    {
        if (_types == null || assembly.IsDynamic || !_seen!.Add(assembly)) return;
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (Exception) { return; } // an assembly whose dependencies are missing offers nothing to scripts
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition && !t.IsNested && t.IsPublic)
            {
                _generics!.TryAdd(t.FullName ?? t.Name, t);
                continue;
            }
            if (t.IsGenericTypeDefinition || t.Name.Contains('`')) continue;
            var name = (t.FullName ?? t.Name).Replace('+', '.');
            _types.TryAdd(name, t);
            var ns = t.Namespace;
            while (!string.IsNullOrEmpty(ns))
            {
                if (!_namespaces!.Add(ns)) break;
                int dot = ns.LastIndexOf('.');
                ns = dot < 0 ? null : ns[..dot];
            }
        }
    }
}
