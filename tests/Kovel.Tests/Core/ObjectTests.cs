/*
 * Exercises object lifetime, component lookup, name search, layers and scene loading through the
 * engine's public API. Engine state and the Recorder journal are static, so the constructor clears
 * both; xUnit builds a new instance for each test, which keeps tests independent. Each test builds
 * a small hierarchy, acts on it and reads the result. Where destruction is deferred, the test
 * drives frames by hand with Engine.Step.
 */
using System.Numerics;
using Kovel;

namespace Kovel.Tests.Core;

public sealed class ObjectTests
{
    public ObjectTests()
    {
        Engine.Reset();
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// An empty behaviour that gives the lookup and destruction tests a component type of their own
    /// to search for.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Destroyed_objects_and_components_read_as_absent()
    {
        var go = new GameObject("go");
        var m = go.AddComponent<Marker>();
        // C# picks the == operator by static type, so this base-typed copy checks that a destroyed
        // component also equals null when held as EngineObject.
        EngineObject? asBase = m;
        Assert.True(m);
        EngineObject.DestroyImmediate(go);
        Assert.True(m == null);
        Assert.True(asBase == null);
        Assert.False(m);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Null(GameObject.Find("go"));
    }

    [Fact]
    public void Destroying_a_parent_takes_children_with_it_children_first()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        // Set-up has already journalled its own callbacks; clearing here leaves only what the
        // destruction writes.
        Recorder.Journal.Clear();

        EngineObject.DestroyImmediate(parent);

        // The child finishes both callbacks before the parent begins, and disable precedes destroy
        // on each object.
        Assert.Equal(["c.disable", "c.destroy", "p.disable", "p.destroy"], Recorder.Journal);
        Assert.True(child == null);
    }

    [Fact]
    public void A_component_can_be_destroyed_alone()
    {
        var go = new GameObject("go");
        var m = go.AddComponent<Marker>();
        EngineObject.Destroy(m);
        // Destroy only schedules the removal, unlike DestroyImmediate: the component is still
        // found until the next step has run.
        Assert.NotNull(go.GetComponent<Marker>());
        Engine.Step(0.01f);
        Assert.Null(go.GetComponent<Marker>());
        Assert.True(go);
    }

    [Fact]
    public void Destroy_after_a_delay_uses_game_time()
    {
        var go = new GameObject("go");
        EngineObject.Destroy(go, 1f);
        // 0.6 s is short of the 1 s delay; the second step brings the total to 1.2 s and the
        // object goes.
        Engine.Step(0.6f);
        Assert.True(go);
        Engine.Step(0.6f);
        Assert.False(go);
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var atMid = mid.AddComponent<Marker>();
        var atLeaf = leaf.AddComponent<Marker>();

        // The search from root reaches mid before leaf, so the nearer marker wins. An upward
        // search starts at the object itself, which is why leaf returns its own marker.
        Assert.Same(atMid, root.GetComponentInChildren<Marker>());
        Assert.Same(atLeaf, leaf.GetComponentInParent<Marker>());
        Assert.Same(atMid, leaf.Transform.Parent!.GameObject.GetComponentInParent<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Count);
        // Deactivating mid also hides leaf below it, so the default search finds nothing while
        // includeInactive still finds both.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void Find_by_name_and_by_child_path()
    {
        var top = new GameObject("TopTitle");
        var text = new GameObject("Text");
        text.Transform.SetParent(top.Transform);
        Assert.Same(text, GameObject.Find("Text"));
        Assert.Same(text, GameObject.Find("TopTitle/Text"));
        Assert.Same(text.Transform, top.Transform.Find("Text"));
        Assert.Null(top.Transform.Find("Text/Nothing"));
        // Find by name skips inactive objects, even though the object still exists.
        text.SetActive(false);
        Assert.Null(GameObject.Find("Text"));
    }

    [Fact]
    public void Layers_are_0_to_31()
    {
        var go = new GameObject();
        go.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        // The rejected assignment must leave the earlier layer in place.
        Assert.Equal(31, go.Layer);
    }

    [Fact]
    public void Kept_objects_survive_a_single_scene_load()
    {
        SceneManager.RegisterScene("Next", s => new GameObject("inNext"));
        var kept = new GameObject("kept");
        GameObject.KeepAcrossScenes(kept);
        var dropped = new GameObject("dropped");
        Scene? loaded = null;
        SceneManager.SceneLoaded += (s, _) => loaded = s;

        // A single load replaces the active scene: the unmarked object dies, the kept one lives,
        // and the registered callback fills the new scene.
        SceneManager.LoadScene("Next");

        Assert.True(kept);
        Assert.False(dropped);
        Assert.Equal("Next", loaded?.Name);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("inNext"));
        // An unregistered name yields null instead of an exception.
        Assert.Null(SceneManager.LoadScene("Missing"));
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_unload_removes_objects()
    {
        SceneManager.RegisterScene("Extra", s => new GameObject("extraObject"));
        var before = SceneManager.ActiveScene;
        var extra = SceneManager.LoadScene("Extra", LoadSceneMode.Additive)!;
        Assert.Same(before, SceneManager.ActiveScene);
        var obj = GameObject.Find("extraObject")!;
        // Objects created by the scene's callback belong to the loaded scene, not the active one,
        // which is how unloading finds them.
        Assert.Same(extra, obj.Scene);
        SceneManager.UnloadScene(extra);
        Assert.False(obj);
    }
}
