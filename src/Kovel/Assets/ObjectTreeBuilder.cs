/*
 * Turns a parsed object tree into game objects in three passes that must keep their order. Create
 * makes the objects and components under an inactive root, noting ids and pending fields in the
 * Build instance. ApplyFields then reads the stored values, once the ids of all created parts are
 * known. SetActive on the roots comes last, so a scene's callbacks meet finished objects.
 * BuildPrefab and BuildScene share these passes but differ in the root count they accept and in
 * marking the root as a prefab asset.
 */
namespace Kovel.Assets;

/// <summary>
/// Builds live objects from an <see cref="ObjectTree"/>: every object and component first (with callbacks held
/// back), then the stored fields with references resolved, then activation, so creation and enable callbacks
/// see complete objects, parents before children.
/// </summary>
internal static class ObjectTreeBuilder
{
    /// <summary>Builds a prefab asset: a root in no scene whose components never run callbacks.</summary>
    public static GameObject? BuildPrefab(ObjectTree tree, AssetContext assets, string origin)
    {
        // A tree with no roots or with several gives null here, so callers must expect a missing
        // prefab.
        if (tree.Roots.Count != 1)
        {
            Log.Error($"ObjectTreeBuilder.BuildPrefab: {origin} has {tree.Roots.Count} root objects; a prefab has one.");
            return null;
        }
        var build = new Build(assets, origin);
        var root = build.Create(tree.Roots[0], null, asPrefab: true);
        build.ApplyFields();
        root.SetActive(tree.Roots[0].Active);
        return root;
    }

    /// <summary>Builds a scene's roots into the active scene and activates them.</summary>
    public static void BuildScene(ObjectTree tree, AssetContext assets)
    {
        // One Build serves all roots, so a field under the first root can refer to an object under
        // the last; index i later pairs each root with its node.
        var build = new Build(assets, assets.Origin);
        var roots = new List<GameObject>();
        foreach (var r in tree.Roots) roots.Add(build.Create(r, null, asPrefab: false));
        build.ApplyFields();
        for (int i = 0; i < roots.Count; i++) roots[i].SetActive(tree.Roots[i].Active);
    }

    private sealed class Build(AssetContext assets, string origin)
    {
        /// <summary>
        /// Ids are unique over the whole tree because ObjectTree.Parse rejects repeats, so no entry
        /// here overwrites another.
        /// </summary>
        private readonly Dictionary<int, EngineObject> _ids = new();
        private readonly List<(object Target, ObjectTree.ComponentNode Node, string Where)> _fields = new();

        public GameObject Create(ObjectTree.Node node, Transform? parent, bool asPrefab)
        {
            var go = new GameObject(node.Name);
            if (parent == null)
            {
                // With the root inactive, children can take their own active state at once without
                // becoming active in the hierarchy.
                go.SetActive(false);
                if (asPrefab) go.MakePrefabAsset();
            }
            else
            {
                go.Transform.SetParent(parent, false);
                go.SetActive(node.Active);
            }
            go.Layer = node.Layer;
            go.Tag = node.Tag;
            go.IsStatic = node.IsStatic;
            if (node.Id is int id) _ids[id] = go;
            var t = node.Transform;
            if (t != null && t.TypeName.Length > 0 && t.TypeName != "Transform" && t.TypeName != "Kovel.Transform")
            {
                var type = ComponentTypes.Find(t.TypeName);
                if (type == null || !typeof(Transform).IsAssignableFrom(type))
                    Log.Error($"ObjectTreeBuilder: {origin}: '{node.Name}' has the unknown transform type '{t.TypeName}'; a plain transform is used.");
                else
                    go.AddComponent(type);
            }
            // Must follow the adding of a special transform type: the pose, the id and the field
            // target all go through go.Transform and have to land on the final one.
            go.Transform.SetLocalPose(node.Position, node.Rotation, node.Scale);
            if (t != null)
            {
                if (t.Id is int tid) _ids[tid] = go.Transform;
                _fields.Add((go.Transform, t, node.Name + " transform"));
            }
            foreach (var c in node.Components)
            {
                var type = ComponentTypes.Find(c.TypeName);
                if (type == null || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                {
                    // A component left out here gets no id and no fields, while the rest of the
                    // object is still built.
                    Log.Error($"ObjectTreeBuilder: {origin}: '{node.Name}' has the unknown component type '{c.TypeName}'; it is left out.");
                    continue;
                }
                Component component;
                try { component = go.AddComponent(type); }
                catch (Exception e)
                {
                    Log.Error($"ObjectTreeBuilder: {origin}: '{node.Name}': {c.TypeName} could not be created: {e.Message}");
                    continue;
                }
                if (component is Behaviour b) b.Enabled = c.Enabled;
                if (c.Id is int cid) _ids[cid] = component;
                _fields.Add((component, c, node.Name + " " + type.Name));
            }
            foreach (var child in node.Children) Create(child, go.Transform, asPrefab);
            return go;
        }

        public void ApplyFields()
        {
            var scope = new FieldValues.ReadScope(_ids, assets, origin);
            // Entries run in creation order: an object's transform, its components, then its
            // children.
            foreach (var (target, node, where) in _fields) FieldValues.ReadFields(target, node.Fields, scope, where);
        }
    }
}
