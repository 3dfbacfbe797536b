using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kovel.Assets;

/// <summary>
/// Which fields of a type are stored and copied: public instance fields that are not read-only or marked
/// [NonSerialized], and non-public ones marked [Serialized], of a storable type.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> StorableCache = new();

    /// <summary>The stored fields of <paramref name="type"/>, base classes first; engine base classes contribute none.</summary>
    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Scan);

    private static FieldInfo[] Scan(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                bool marked = f.IsDefined(typeof(SerializedAttribute), true);
                if (!f.IsPublic && !marked) continue;
                if (!IsStorable(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(ValueType);

    /// <summary>True for types a field can store: values, strings, engine objects, curves, lists, arrays and records.</summary>
    public static bool IsStorable(Type type) => StorableCache.GetOrAdd(type, static t => ComputeStorable(t, 0));

    private static bool ComputeStorable(Type t, int depth)
    {
        if (depth > 8) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
            t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(Curve)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && ComputeStorable(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ComputeStorable(t.GetGenericArguments()[0], depth + 1);
        if (t.IsGenericType || t.IsAbstract || t.IsInterface) return false;
        return IsRecord(t);
    }

    /// <summary>A nested record: a struct or a class marked [Serializable] or [Serialized].</summary>
    public static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) &&
        (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false) || t.IsDefined(typeof(SerializedAttribute), true)) &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>The fields of a record type (same rules as components).</summary>
    public static FieldInfo[] ForRecord(Type type) => For(type);
}
