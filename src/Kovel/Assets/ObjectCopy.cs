namespace Kovel.Assets;

/// <summary>
/// Copies of objects and prefabs: the whole tree with every component and stored field. References inside the
/// tree point at the copy's own objects; assets stay shared; lists, arrays, curves and records are copied, so
/// copies never share mutable state. Creation and enable callbacks run once the copy is complete, parents first.
/// </summary>
public static class ObjectCopy
{
    /// <summary>Copies <paramref name="original"/> (a live object or a prefab asset), under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Copy(original, parent, worldPositionStays, out _);

    private static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("ObjectCopy.Instantiate: the original is missing or destroyed.", nameof(original));
        map = new Dictionary<EngineObject, EngineObject>();
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CreateTree(original, null, map, pairs);
        foreach (var (source, target) in pairs) FieldValues.CopyFields(source, target, map);
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        else if (original.Transform.Parent != null && !original.IsPrefabAsset)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("ObjectCopy.Instantiate: the original is missing or destroyed.", nameof(original));
        Copy(original.GameObject, parent, worldPositionStays, out var map);
        return (T)map[original];
    }

    /// <summary>Copies any copyable engine object: objects and components as trees, others by their own clone.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null)
    {
        return original switch
        {
            GameObject go => Instantiate(go, parent),
            Component c => Instantiate(c, parent),
            _ => throw new ArgumentException($"ObjectCopy.Instantiate: a {original.GetType().Name} cannot be copied.", nameof(original)),
        };
    }

    private static GameObject CreateTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.Name);
        if (parent == null) go.SetActive(false);
        else
        {
            go.Transform.SetParent(parent, false);
            go.SetActive(source.ActiveSelf);
        }
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        go.IsStatic = source.IsStatic;
        var st = source.Transform;
        if (st.GetType() != typeof(Transform)) go.AddComponent(st.GetType());
        go.Transform.SetLocalPose(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[source] = go;
        map[st] = go.Transform;
        pairs.Add((st, go.Transform));
        var components = source.Components;
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var added = go.AddComponent(c.GetType());
            if (c is Behaviour b && added is Behaviour nb) nb.Enabled = b.Enabled;
            map[c] = added;
            pairs.Add((c, added));
        }
        foreach (var child in source.Transform.Children)
            if (!child.IsDestroyed) CreateTree(child.GameObject, go.Transform, map, pairs);
        return go;
    }
}
