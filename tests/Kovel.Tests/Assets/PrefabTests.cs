/*
 * Tests how prefab JSON becomes an object tree, how that tree is copied and how it is written
 * back. Most tests load the Hero prefab through OpenHero, which packs it with the texture and
 * sprite it refers to, and then inspect its Everything component or instantiate it. Recorder
 * components write their callbacks to a static Journal, which shows when callbacks run and in what
 * order. The remaining tests use small inline prefabs to separate errors that spoil one field from
 * errors that reject the whole tree.
 */
using System.Numerics;
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Tests.Assets;

public sealed class PrefabTests : IDisposable
{
    private readonly AssetTestKit _kit;

    public PrefabTests()
    {
        Engine.Reset();
        // The journal is static, so entries from an earlier test would break the exact comparisons
        // below.
        Recorder.Journal.Clear();
        _kit = new AssetTestKit();
    }

    public void Dispose()
    {
        Engine.Reset();
        _kit.Dispose();
    }

    /// <summary>
    /// Covers the field forms the reader accepts. References use ids from anywhere in the tree,
    /// including ones declared later: Partner points to 21, the Recorder on Arm. OtherTransform
    /// names object 20 and gets its Transform, and Sibling (4) points to its own component. Ramp
    /// mixes both key forms, an object and an array of time, value and tangents. Hand has no id, as
    /// nothing refers to it, and starts inactive.
    /// </summary>
    private const string Hero = """
        {
          "id": 1, "name": "Hero", "layer": 12, "tag": "Player",
          "transform": { "id": 2, "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "id": 3, "type": "Kovel.Tests.Assets.Recorder", "fields": { "Label": "root", "Partner": { "ref": 21 } } },
            { "id": 4, "type": "Everything", "fields": {
                "Count": 5, "Speed": 1.5, "Flag": true, "Title": "hero", "Mood": "Angry",
                "Offset": [1, 2, 3], "Turn": [0, 0, 0, 1], "Tint": "#FF000080", "Area": [1, 2, 3, 4],
                "Ramp": { "keys": [ { "time": 0, "value": 0, "inTangent": 1, "outTangent": 1 }, [1, 1, 1, 1] ], "postWrap": "Loop" },
                "Stats": [ { "Name": "str", "Value": 9, "History": [1, 2] } ],
                "Numbers": [4, 5, 6],
                "Other": { "ref": 20 }, "OtherTransform": { "ref": 20 }, "Sibling": { "ref": 4 },
                "Picture": { "asset": "Assets/T/Dot.png" }, "Icon": { "asset": "Assets/T/Dot.png" },
                "_secret": 42
            } }
          ],
          "children": [
            { "id": 20, "name": "Arm", "components": [ { "id": 21, "type": "Kovel.Tests.Assets.Recorder", "fields": { "Label": "arm" } } ],
              "children": [ { "name": "Hand", "active": false, "components": [ { "type": "Kovel.Tests.Assets.Recorder", "fields": { "Label": "hand" } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The returned bundle stays open, so a test calls this once; a second open of the same bundle
    /// would be refused.
    /// </summary>
    private Bundle OpenHero()
    {
        var w = new BundleWriter("hero")
            .Add("Assets/P/Hero.prefab", "prefab", AssetTestKit.Utf8(Hero))
            .Add("Assets/T/Dot.png", "texture", AssetTestKit.Png(2, 2, new Color32(1, 2, 3, 255)))
            .Add("Assets/T/Dot.png", "sprite", [], "{}");
        return Bundle.OpenMemory(w.ToBytes())!;
    }

    [Fact]
    public void A_prefab_asset_reads_its_fields_lives_in_no_scene_and_runs_no_callbacks()
    {
        var prefab = OpenHero().Load<GameObject>("Hero")!;
        Assert.Empty(_kit.Errors);
        Assert.True(prefab.IsPrefabAsset);
        Assert.True(prefab.ActiveSelf);
        // A prefab asset counts as inactive in the hierarchy although its own flag is on. This is
        // what keeps callbacks from running on it.
        Assert.False(prefab.ActiveInHierarchy);
        Assert.DoesNotContain(prefab, SceneManager.ActiveScene.RootObjects);
        Assert.Null(GameObject.Find("Hero"));
        Assert.Empty(Recorder.Journal);

        var e = prefab.GetComponent<Everything>()!;
        Assert.Equal((5, 1.5f, true, "hero", Mood.Angry), (e.Count, e.Speed, e.Flag, e.Title, e.Mood));
        Assert.Equal(new Vector3(1, 2, 3), e.Offset);
        // The last two hex digits are alpha: 80 is 128, so 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), e.Area);
        Assert.Equal(0.5f, e.Ramp!.Evaluate(0.5f), 3);
        // With both tangents at 1 the ramp is a straight line, and Loop turns 1.5 into 0.5, so
        // both times give the same value.
        Assert.Equal(0.5f, e.Ramp.Evaluate(1.5f), 3);
        Assert.Equal(42, e.Secret);
        // The JSON does not mention this member, so it keeps its initial value.
        Assert.Equal(7, e.NotStored);
        Assert.Equal("str", e.Stats[0].Name);
        Assert.Equal([1, 2], e.Stats[0].History);
        Assert.Same(prefab.Transform.Find("Arm")!.GameObject, e.Other);
        Assert.Same(prefab.Transform.Find("Arm"), e.OtherTransform);
        Assert.Same(e, e.Sibling);
        Assert.NotNull(e.Picture);
        // Both fields name the same path. The field type picks texture or sprite, and the sprite
        // shares the loaded texture instead of decoding its own.
        Assert.Same(e.Picture, e.Icon!.Texture);
        Assert.Equal(12, prefab.Layer);
        Assert.Equal("Player", prefab.Tag);
        Assert.Equal(new Vector3(2, 2, 2), prefab.Transform.LocalScale);
    }

    [Fact]
    public void Instantiation_remaps_internal_references_and_runs_callbacks_parents_first()
    {
        var prefab = OpenHero().Load<GameObject>("Hero")!;
        var copy = ObjectCopy.Instantiate(prefab);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.IsPrefabAsset);
        Assert.Contains(copy, SceneManager.ActiveScene.RootObjects);
        // The first entry already shows partner=arm, so references are filled in across the whole
        // copy before the first callback runs. Hand is inactive and leaves no entry.
        Assert.Equal(["create root partner=arm", "enable root", "create arm", "enable arm"], Recorder.Journal);

        var e = copy.GetComponent<Everything>()!;
        var arm = copy.Transform.Find("Arm")!;
        // References that pointed inside the prefab now point to the matching parts of the copy,
        // not back into the prefab.
        Assert.Same(arm.GameObject, e.Other);
        Assert.Same(arm, e.OtherTransform);
        Assert.Same(e, e.Sibling);
        Assert.Same(arm.GetComponent<Recorder>(), copy.GetComponent<Recorder>()!.Partner);
        Assert.Same(prefab.GetComponent<Everything>()!.Picture, e.Picture); // assets are shared
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);

        // Start is not part of instantiation; it waits for the next engine step.
        Engine.Step(0.016f);
        Assert.Contains("start root", Recorder.Journal);
        Assert.DoesNotContain("create hand", Recorder.Journal);
        arm.Find("Hand")!.GameObject.SetActive(true);
        // Switching the object on runs its create callback at once, without another step.
        Assert.Contains("create hand", Recorder.Journal);
    }

    [Fact]
    public void Copies_never_share_mutable_state()
    {
        var prefab = OpenHero().Load<GameObject>("Hero")!;
        var a = ObjectCopy.Instantiate(prefab).GetComponent<Everything>()!;
        var b = ObjectCopy.Instantiate(prefab).GetComponent<Everything>()!;
        // The four changes reach different depths: an object in a list, a list inside that object,
        // a plain number list and a curve. A shallow copy would let at least one of them show up
        // in the other copy or in the prefab.
        a.Stats[0].Name = "changed";
        a.Stats[0].History.Add(3);
        a.Numbers[0] = 99;
        a.Ramp!.AddKey(new CurveKey(2, 10));
        Assert.Equal("str", b.Stats[0].Name);
        Assert.Equal([1, 2], b.Stats[0].History);
        Assert.Equal(4, b.Numbers[0]);
        Assert.Equal(2, b.Ramp!.Length);
        var source = prefab.GetComponent<Everything>()!;
        Assert.Equal("str", source.Stats[0].Name);
        Assert.NotSame(a.Stats, b.Stats);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_pose_and_follows_the_parent()
    {
        var prefab = OpenHero().Load<GameObject>("Hero")!;
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = ObjectCopy.Instantiate(prefab, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The prefab's position is kept as the local one, so the parent's offset adds to it and
        // the copy stands at (11, 2, 3) in the world.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);

        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // The copy made above has already written entries, which would hide whether the next one
        // stays silent.
        Recorder.Journal.Clear();
        var asleep = ObjectCopy.Instantiate(prefab, hidden.Transform);
        Assert.Empty(Recorder.Journal);
        hidden.SetActive(true);
        // Callbacks held back by an inactive parent run on activation, in the same order, root
        // first.
        Assert.Equal("create root partner=arm", Recorder.Journal[0]);
        Assert.True(asleep.ActiveInHierarchy);
    }

    [Fact]
    public void Live_objects_and_components_copy_too()
    {
        var live = new GameObject("Live");
        var child = new GameObject("Child");
        child.Transform.SetParent(live.Transform, false);
        var e = live.AddComponent<Everything>();
        e.Other = child;
        e.Stats.Add(new Stat { Name = "x" });
        // Copying a component copies its whole object with children and returns the matching
        // component of the copy.
        var copyOfComponent = ObjectCopy.Instantiate(e);
        Assert.NotSame(e, copyOfComponent);
        Assert.Equal("Live", copyOfComponent.GameObject.Name);
        // Other pointed to a child inside the copied tree, so it is redirected to the copied
        // child.
        Assert.Same(copyOfComponent.Transform.Find("Child")!.GameObject, copyOfComponent.Other);
        Assert.NotSame(e.Stats[0], copyOfComponent.Stats[0]);
    }

    [Fact]
    public void Framework_types_of_the_global_namespace_are_found_by_name()
    {
        // A type without a namespace is found by its bare name, a namespaced one by its full name,
        // and an unknown name gives null without throwing.
        Assert.Equal(typeof(GlobalMarker), ComponentTypes.Find("GlobalMarker"));
        Assert.Equal(typeof(Transform), ComponentTypes.Find("Kovel.Transform"));
        Assert.Null(ComponentTypes.Find("NoSuchComponent"));
        var bundle = Bundle.OpenMemory(new BundleWriter("g").Add("Assets/G.prefab", "prefab", AssetTestKit.Utf8(
            """{"name":"G","components":[{"type":"GlobalMarker","fields":{"Note":"found"}}]}""")).ToBytes())!;
        Assert.Equal("found", bundle.Load<GameObject>("G")!.GetComponent<GlobalMarker>()!.Note);
    }

    /// <summary>
    /// These mistakes concern one component or field, so the prefab still loads and the error names
    /// the cause. Offset, for example, needs three numbers but gets one.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","components":[{"type":"Missing.Type"}]}""", "unknown component type 'Missing.Type'")]
    [InlineData("""{"name":"A","components":[{"type":"Everything","fields":{"Count":"many"}}]}""", "expected a number")]
    [InlineData("""{"name":"A","components":[{"type":"Everything","fields":{"Other":{"ref":99}}}]}""", "no object or component with id 99")]
    [InlineData("""{"name":"A","components":[{"type":"Everything","fields":{"Mood":"Sleepy"}}]}""", "not a value of Mood")]
    [InlineData("""{"name":"A","components":[{"type":"Everything","fields":{"Offset":[1]}}]}""", "expected 3 numbers")]
    public void Bad_fields_or_types_are_logged_and_the_rest_loads(string json, string cause)
    {
        var bundle = Bundle.OpenMemory(new BundleWriter("bad").Add("Assets/A.prefab", "prefab", AssetTestKit.Utf8(json)).ToBytes())!;
        var prefab = bundle.Load<GameObject>("A");
        Assert.NotNull(prefab);
        Assert.Contains(_kit.Errors, e => e.Contains(cause));
    }

    /// <summary>
    /// Here the tree itself is unusable, so nothing loads: an id used twice makes references
    /// ambiguous, a prefab needs a single root, and layer 40 is out of range.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","children":[{"id":1},{"id":1}]}""", "used twice")]
    [InlineData("""{"roots":[{"name":"A"},{"name":"B"}]}""", "2 root objects")]
    [InlineData("""{"name":"A","layer":40}""", "not 0 to 31")]
    public void Malformed_trees_load_nothing(string json, string cause)
    {
        var bundle = Bundle.OpenMemory(new BundleWriter("bad").Add("Assets/A.prefab", "prefab", AssetTestKit.Utf8(json)).ToBytes())!;
        Assert.Null(bundle.Load("Assets/A.prefab"));
        Assert.Contains(_kit.Errors, e => e.Contains(cause));
    }

    /// <summary>
    /// Loading A pulls in B, whose reference leads back to A while A is still being built. That
    /// closing link is left null, which ends the recursion, and the link from A to B still holds.
    /// </summary>
    [Fact]
    public void Asset_references_that_loop_back_stay_empty_instead_of_recursing()
    {
        var w = new BundleWriter("loop")
            .Add("Assets/A.prefab", "prefab", AssetTestKit.Utf8("""{"name":"A","components":[{"type":"Everything","fields":{"Other":{"asset":"Assets/B.prefab"}}}]}"""))
            .Add("Assets/B.prefab", "prefab", AssetTestKit.Utf8("""{"name":"B","components":[{"type":"Everything","fields":{"Other":{"asset":"Assets/A.prefab"}}}]}"""));
        var bundle = Bundle.OpenMemory(w.ToBytes())!;
        var a = bundle.Load<GameObject>("A")!;
        var b = a.GetComponent<Everything>()!.Other!;
        Assert.Equal("B", b.Name);
        Assert.Null(b.GetComponent<Everything>()!.Other);
    }

    [Fact]
    public void Written_trees_read_back_with_the_same_values_and_references()
    {
        var prefab = OpenHero().Load<GameObject>("Hero")!;
        var json = ObjectTreeWriter.WritePrefab(prefab);
        // The new bundle contains the prefab alone, so its texture and sprite must come from the
        // hero bundle, which has to stay open.
        var again = Bundle.OpenMemory(new BundleWriter("again").Add("Assets/P/Again.prefab", "prefab", json).ToBytes())!.Load<GameObject>("Again")!;
        Assert.Empty(_kit.Errors);
        var a = prefab.GetComponent<Everything>()!;
        var b = again.GetComponent<Everything>()!;
        Assert.Equal((a.Count, a.Speed, a.Title, a.Mood, a.Offset, a.Tint, a.Area, a.Secret), (b.Count, b.Speed, b.Title, b.Mood, b.Offset, b.Tint, b.Area, b.Secret));
        Assert.Equal(a.Ramp!.Evaluate(0.3f), b.Ramp!.Evaluate(0.3f), 5);
        Assert.Equal(a.Stats[0].History, b.Stats[0].History);
        // Internal references were written as ids and resolve within the new tree, not to the
        // first prefab.
        Assert.Same(again.Transform.Find("Arm")!.GameObject, b.Other);
        Assert.Same(b, b.Sibling);
        Assert.Same(a.Picture, b.Picture); // by the path it was loaded from, still open
        Assert.Same(a.Icon, b.Icon);
        Assert.False(again.Transform.Find("Arm/Hand")!.GameObject.ActiveSelf);
        Assert.Equal(prefab.Transform.LocalRotation, again.Transform.LocalRotation);
        // Writing the same tree twice must give identical bytes, so ids and field order may not
        // vary between runs.
        Assert.Equal(ObjectTreeWriter.WritePrefab(prefab), ObjectTreeWriter.WritePrefab(prefab));

        // A scene may have several roots, and live objects can be written as well as prefab
        // assets.
        var scene = ObjectTreeWriter.WriteScene([ObjectCopy.Instantiate(prefab), new GameObject("Lamp")]);
        Assert.Equal(2, ObjectTree.Parse(scene).Roots.Count);
    }

    /// <summary>
    /// Two sprites share one path, so path and type alone cannot tell them apart and the reference
    /// adds a name.
    /// </summary>
    [Fact]
    public void A_sprite_among_several_of_one_texture_is_found_by_its_name()
    {
        var w = new BundleWriter("atlas")
            .Add("Assets/T/Atlas.png", "texture", AssetTestKit.Png(4, 2, new Color32(1, 1, 1, 255)))
            .Add("Assets/T/Atlas.png", "sprite", [], "{\"name\":\"Left\",\"rect\":[0,0,2,2]}")
            .Add("Assets/T/Atlas.png", "sprite", [], "{\"name\":\"Right\",\"rect\":[2,0,2,2]}")
            .Add("Assets/P/UsesRight.prefab", "prefab", AssetTestKit.Utf8(
                """{"name":"U","components":[{"type":"Everything","fields":{"Icon":{"asset":"Assets/T/Atlas.png","name":"Right"}}}]}"""));
        var bundle = Bundle.OpenMemory(w.ToBytes())!;
        var icon = bundle.Load<GameObject>("UsesRight")!.GetComponent<Everything>()!.Icon!;
        Assert.Equal("Right", icon.Name);
        // The writer must put the name out again, or reading the tree back could not tell Right
        // from Left.
        Assert.Contains("\"name\": \"Right\"", System.Text.Encoding.UTF8.GetString(ObjectTreeWriter.WritePrefab(bundle.Load<GameObject>("UsesRight")!)));
    }
}
