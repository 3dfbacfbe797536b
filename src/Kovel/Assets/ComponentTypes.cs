using System.Collections.Concurrent;
using System.Reflection;

namespace Kovel.Assets;

/// <summary>
/// Finds component types by the name stored in prefabs and scenes: the full name ("Kovel.Transform", or a
/// framework class of the global namespace such as "LaunchMono"), else a unique short name, in any loaded assembly.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        // A new assembly may hold a name that missed before.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();
    }

    /// <summary>Maps a stored name to a type explicitly (renamed classes keep loading old data).</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"ComponentTypes.Register: {type.FullName} is not a component.", nameof(type));
        Registered[name] = type;
        Cache.Clear();
    }

    /// <summary>The component type stored under <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Registered.TryGetValue(name, out var r)) return r;
        return Cache.GetOrAdd(name, Search);
    }

    /// <summary>The name a type is stored under.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static Type? Search(string name)
    {
        var assemblies = Candidates();
        foreach (var a in assemblies)
        {
            var t = a.GetType(name, throwOnError: false);
            if (t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        Type? found = null;
        foreach (var a in assemblies)
        {
            foreach (var t in SafeTypes(a))
            {
                if (t.Name != name || !typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (found != null && found != t)
                {
                    Log.Error($"ComponentTypes.Find: the short name '{name}' is ambiguous ({found.FullName}, {t.FullName}); store the full name.");
                    return null;
                }
                found = t;
            }
        }
        return found;
    }

    private static List<Assembly> Candidates()
    {
        var list = new List<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        // Framework assemblies referenced by the host may not be loaded yet when the first prefab is read.
        var entry = Assembly.GetEntryAssembly();
        if (entry != null)
        {
            foreach (var name in entry.GetReferencedAssemblies())
            {
                if (list.Exists(a => a.GetName().Name == name.Name)) continue;
                try { list.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        list.RemoveAll(a => a.IsDynamic);
        return list;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
