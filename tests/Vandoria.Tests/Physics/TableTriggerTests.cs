/*
 * Checks the script-facing volumes: TableTrigger, which reports marked objects entering and
 * leaving, and TableDestruction, which travels and damages what it reaches. Tests place objects,
 * run physics steps so that overlaps are noticed, then read what the callbacks recorded; one does
 * the same through Lua. Objects count for a trigger only if they carry a TablePhysical, whose Tag
 * and Table identify them to the callback. The constructor resets the shared engine before each
 * test.
 */
using System.Numerics;
using Kovel;
using Kovel.Physics;

namespace Vandoria.Tests.Physics;

public sealed class TableTriggerTests
{
    private const float Dt = PhysicsScene.Dt;

    public TableTriggerTests() => PhysicsScene.Reset();

    private static void Steps(int n) => PhysicsScene.Steps(n);

    /// <summary>
    /// Things get a collider but no Rigidbody; the body in the pair belongs to the trigger, which
    /// adds its own.
    /// </summary>
    private static GameObject Thing(string name, Vector3 p, bool marked)
    {
        var go = new GameObject(name);
        go.Transform.Position = p;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        if (marked) go.AddComponent<TablePhysical>().Tag = name;
        return go;
    }

    [Fact]
    public void A_trigger_reports_marked_objects_entering_and_leaving_and_ignores_unmarked_ones()
    {
        var go = new GameObject("volume");
        var trigger = go.AddComponent<TableTrigger>();
        Assert.Equal(PhysicsLayers.Trigger, go.Layer);
        var log = new List<string>();
        trigger.EnterEvent = p => log.Add("enter " + p.Tag);
        trigger.ExitEvent = p => log.Add("exit " + p.Tag);
        trigger.Radius = 2;
        var body = go.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        Assert.False(body.IsKinematic);

        var marked = Thing("marked", new Vector3(1, 0, 0), marked: true);
        Thing("plain", new Vector3(-1, 0, 0), marked: false);
        var doomed = Thing("doomed", new Vector3(0, 1, 0), marked: true);
        Steps(3);
        // Sorted before comparing, because the order of reports within a step is not part of the
        // contract. The unmarked object is also inside the radius of 2 and must not appear.
        Assert.Equal(["enter doomed", "enter marked"], log.Order().ToList());
        log.Clear();
        marked.Transform.Position = new Vector3(5, 0, 0);
        // Destroying an object inside the volume must report an exit just as moving it out does,
        // with its Tag still readable in the callback.
        EngineObject.Destroy(doomed);
        Steps(3);
        Assert.Equal(["exit doomed", "exit marked"], log.Order().ToList());
    }

    [Fact]
    public void A_script_sets_the_callbacks_and_collects_the_marks_in_its_table()
    {
        using var vm = new Kovel.Scripting.LuaVm(VexaGen.Config);
        var trigger = new GameObject("volume").AddComponent<TableTrigger>();
        vm.Globals["trigger"] = trigger;
        vm.DoString("""
            inside = {}
            trigger:Rect(2, 2, 2)
            trigger.EnterEvent = function(p) inside[p.Tag] = p.Table.name end
            trigger.ExitEvent = function(p) inside[p.Tag] = nil end
            """);
        var entity = vm.NewTable();
        entity["name"] = "wolf";
        var thing = Thing("w1", new Vector3(0.5f, 0, 0), marked: true);
        // The table must be attached before the step that reports the entry, because the Lua
        // callback reads p.Table.name at that moment.
        thing.GetComponent<TablePhysical>()!.Table = entity;
        var logged = new List<string>();
        Log.MessageReceived += (m, st, t) => logged.Add(m);
        Steps(2);
        // Checked before the result, so anything logged while the callbacks ran shows up here
        // rather than as a puzzling missing value.
        Assert.Empty(logged);
        Assert.Equal("wolf", vm.DoString("return inside.w1")[0]);
        thing.Transform.Position = new Vector3(9, 0, 0);
        Steps(2);
        Assert.Null(vm.DoString("return inside.w1")[0]);
    }

    /// <summary>
    /// The first shape call decides the collider, and a later call for the other shape is ignored:
    /// no second collider appears and the first keeps its size.
    /// </summary>
    [Fact]
    public void A_trigger_keeps_the_shape_it_was_given_first()
    {
        var sphere = new GameObject("s").AddComponent<TableTrigger>();
        sphere.Radius = 2;
        sphere.Rect(1, 1, 1);
        Assert.Null(sphere.GetComponent<BoxCollider>());
        Assert.Equal(2, sphere.GetComponent<SphereCollider>()!.Radius);
        Assert.True(sphere.GetComponent<SphereCollider>()!.IsTrigger);

        var box = new GameObject("b").AddComponent<TableTrigger>();
        box.Rect(1, 2, 3);
        box.Radius = 5;
        Assert.Null(box.GetComponent<SphereCollider>());
        Assert.Equal(new Vector3(1, 2, 3), box.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Destroy_removes_the_trigger_at_the_next_physics_step()
    {
        var trigger = new GameObject("t").AddComponent<TableTrigger>();
        trigger.Radius = 1;
        trigger.Destroy();
        // Destroy only requests removal, so the trigger is still alive until the step runs.
        Assert.False(trigger.IsDestroyed);
        Steps(1);
        Assert.True(trigger.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_travelling_destruction_moves_its_distance_then_stays_and_keeps_damaging()
    {
        // Registers a made-up id so that damage is enabled without building a breakable.
        Destruction.RegisterInstance(-1);
        var go = new GameObject("volume");
        go.Transform.Rotation = Maths.FromEuler(0, 90, 0);
        var volume = go.AddComponent<TableDestruction>();
        // Speed 10 and distance 5, along the volume's forward, which the 90 degree turn points at
        // +X. At speed 10 the 0.52 seconds stepped below would carry it 5.2, so stopping at 5
        // shows the distance limit.
        PhysicsScene.CallPrivate(volume, "Move", 10f, 5f);
        var target = new GameObject("target") { Layer = PhysicsLayers.Destruction };
        target.Transform.Position = new Vector3(5, 0, 0);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = target.AddComponent<Rigidbody>();
        Steps(1);
        // Radius 1 with strength 50. The target is still nearly 5 away, so it must be at rest.
        volume.Radius(1, 50);
        Assert.Equal(Vector3.Zero, body.Velocity);

        for (int i = 0; i < 5; i++) Engine.Step(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position, new Tolerance(1e-4f));
        float speed = body.Velocity.Length();
        Assert.True(speed > 0, "pushed once in reach");
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position, new Tolerance(1e-4f));
        Assert.True(body.Velocity.Length() > speed, "still damaging every frame");

        // Called twice on purpose: a repeated request must not throw or disturb the removal.
        volume.Destroy();
        volume.Destroy();
        Engine.Step(Dt);
        Assert.True(go.IsDestroyed);
    }
}
