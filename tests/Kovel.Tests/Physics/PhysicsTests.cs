/*
 * Runs the physics engine through real fixed steps and checks what comes out of it: resting
 * heights, trigger events, query results, joint limits. The engine's state is static, so the test
 * class resets it in its constructor, which xUnit runs anew for each test. A test typically builds
 * objects with Make, advances time with Steps, then reads transforms, bodies or the event list
 * that TriggerLog has gathered. Vector3Tolerance lets vector assertions accept small solver and
 * rounding errors.
 */
using System.Numerics;
using Kovel.Physics;

namespace Kovel.Tests.Physics;

/// <summary>Trigger pair bookkeeping: what each object was told, in order.</summary>
internal sealed class TriggerLog : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>
    /// One list takes all three kinds of event, so a test can compare the whole sequence and not
    /// just the totals.
    /// </summary>
    public readonly List<string> Events = new();

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>
    /// Matches the full text, so "enter a" is not counted for an object whose name merely starts
    /// with a.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

public sealed class PhysicsTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Tests change gravity and ignored layer pairs without putting them back, so they depend on
    /// this reset. The step length is set after it and equals the one Steps passes to the engine.
    /// </summary>
    public PhysicsTests()
    {
        Engine.Reset();
        Time.FixedDeltaTime = Dt;
    }

    /// <summary>
    /// Advances n * 0.02 seconds of simulated time: 50 steps make one second, 150 make three.
    /// </summary>
    private static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Layer and position are set before the collider is added, so the component joins an object
    /// that is already in place. The expected numbers in these tests rest on the default shapes: a
    /// box with sides of 1 and a sphere of radius 0.5.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    private static BoxCollider Floor()
    {
        // Centred at -0.5 and 1 high, the slab has its top at y = 0 and its underside at y = -1. A
        // shape resting on it therefore has its centre at its own half height.
        var floor = Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0));
        floor.Size = new Vector3(20, 1, 20);
        return floor;
    }

    [Fact]
    public void A_dynamic_sphere_falls_and_rests_on_a_static_box()
    {
        Floor();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 3, 0));
        var rb = ball.GameObject.AddComponent<Rigidbody>();
        rb.Mass = 2;
        Steps(150);
        // A sphere of radius 0.5 on a top face at 0 settles with its centre at 0.5; the 0.05
        // either way allows for contact softness.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // The body was added after the collider, so the link must also form in that order.
        Assert.Same(rb, ball.AttachedRigidbody);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Floor();
        Kovel.Physics.Physics.IgnoreLayerCollision(0, 9);
        // Set as (0, 9) and read as (9, 0): the pair has no order.
        Assert.True(Kovel.Physics.Physics.GetIgnoreLayerCollision(9, 0));
        var ball = Make<SphereCollider>("ball", new Vector3(0, 1, 0), layer: 9);
        ball.GameObject.AddComponent<Rigidbody>();
        Steps(50);
        // A ball held by the floor would stay at 0.5. Below -1 its centre has passed the slab's
        // underside, so it went through and did not just sink in.
        Assert.True(ball.Transform.Position.Y < -1f, $"fell to {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Compound_colliders_on_one_body_move_together_and_rest_on_the_lowest_shape()
    {
        Floor();
        var root = new GameObject("compound");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.AddComponent<BoxCollider>();
        var foot = new GameObject("foot");
        foot.Transform.SetParent(root.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        var footCollider = foot.AddComponent<SphereCollider>();
        // Added last, when both colliders exist, so the body has to take in the child's sphere as
        // well as the box on its own object.
        var rb = root.AddComponent<Rigidbody>();
        Steps(150);
        Assert.Same(rb, footCollider.AttachedRigidbody);
        // The foot sphere (radius 0.5) holds the body one unit above its own rest height.
        Assert.InRange(root.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void Triggers_report_enter_stay_exit_once_per_transition_on_both_objects()
    {
        var zone = Make<BoxCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector3(2, 2, 2);
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        // A kinematic body moved through its transform, as scripts move them.
        var mover = Make<SphereCollider>("mover", new Vector3(-5, 0, 0));
        mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var moverLog = mover.GameObject.AddComponent<TriggerLog>();

        // The mover's surface ends at x = -4.5 and the zone begins at -1, so these steps must
        // leave the log empty.
        Steps(2);
        Assert.Empty(zoneLog.Events);
        mover.Transform.Position = Vector3.Zero;
        Steps(1);
        // The step that finds the overlap gives only the enter; stays begin with the following
        // step.
        Assert.Equal(["enter mover"], zoneLog.Events);
        Assert.Equal(["enter zone"], moverLog.Events);
        Steps(3);
        // One stay for each of the three steps spent inside.
        Assert.Equal(3, zoneLog.Count("stay mover"));
        mover.Transform.Position = new Vector3(5, 0, 0);
        // Several steps after leaving, so that an exit repeated on each step would show up in the
        // counts.
        Steps(3);
        Assert.Equal(1, zoneLog.Count("exit mover"));
        Assert.Equal(1, moverLog.Count("exit zone"));
        Assert.Equal(1, zoneLog.Count("enter mover"));
    }

    [Fact]
    public void Destroying_or_disabling_an_object_inside_a_trigger_reports_its_exit_once()
    {
        var zone = Make<SphereCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Radius = 2;
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var a = Make<BoxCollider>("a", new Vector3(0.5f, 0, 0));
        var b = Make<BoxCollider>("b", new Vector3(-0.5f, 0, 0));
        a.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        Steps(1);
        // Both boxes enter in the same step, so the events are sorted first and the test does not
        // depend on which pair is reported first.
        Assert.Equal(["enter a", "enter b"], log.Events.Order().ToList());

        // Two ways of vanishing without moving out: one object is destroyed, the other only
        // deactivated. Each must still end its pair with a single exit.
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        Steps(3);
        Assert.Equal(1, log.Count("exit a"));
        Assert.Equal(1, log.Count("exit b"));
        b.GameObject.SetActive(true);
        Steps(1);
        // Coming back to life inside the zone counts as a new entry, which brings the total for b
        // to two.
        Assert.Equal(2, log.Count("enter b"));
    }

    [Fact]
    public void Two_triggers_report_each_other_and_scenery_touching_scenery_reports_nothing()
    {
        var t1 = Make<SphereCollider>("t1", Vector3.Zero);
        t1.IsTrigger = true;
        // The box spans x from 0.1 to 1.1 and the sphere reaches 0.5, so the two overlap from the
        // start. Only t2 has a body, and that is enough for both sides to be told.
        var t2 = Make<BoxCollider>("t2", new Vector3(0.6f, 0, 0));
        t2.IsTrigger = true;
        t2.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var log1 = t1.GameObject.AddComponent<TriggerLog>();
        var log2 = t2.GameObject.AddComponent<TriggerLog>();
        Steps(2);
        Assert.Equal(["enter t2", "stay t2"], log1.Events);
        Assert.Equal(["enter t1", "stay t1"], log2.Events);
        Assert.True(Kovel.Physics.Physics.AreTouching(t1, t2));
        // Spans x from -1.1 to -0.1, so it overlaps t1 but not t2. Neither rock nor t1 has a body,
        // and such a pair raises no event.
        var rock = Make<BoxCollider>("rock", new Vector3(-0.6f, 0, 0));
        Steps(2);
        Assert.DoesNotContain("enter rock", log1.Events);
    }

    [Fact]
    public void Triggers_do_not_push_and_ignored_layers_raise_no_trigger_events()
    {
        var zone = Make<BoxCollider>("zone", Vector3.Zero, layer: 3);
        zone.IsTrigger = true;
        zone.Size = new Vector3(4, 4, 4);
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 1, 0));
        ball.GameObject.AddComponent<Rigidbody>();
        var ghost = Make<SphereCollider>("ghost", new Vector3(0, 0, 1), layer: 4);
        Kovel.Physics.Physics.IgnoreLayerCollision(3, 4);
        Steps(70);
        // The zone spans y from -2 to 2 and the ball's radius is 0.5, so the ball is clear of it
        // once its centre is below -2.5. At -3 the exit is due as well as the enter.
        Assert.True(ball.Transform.Position.Y < -3f, "the ball fell through the trigger");
        Assert.Equal(1, log.Count("enter ball"));
        Assert.Equal(1, log.Count("exit ball"));
        Assert.DoesNotContain(log.Events, e => e.Contains("ghost"));
    }

    [Fact]
    public void Ray_casts_filter_by_mask_and_trigger_setting_and_report_the_nearest_hit()
    {
        var near = Make<BoxCollider>("near", new Vector3(0, 0, 3), layer: 1);
        var trigger = Make<BoxCollider>("trigger", new Vector3(0, 0, 2));
        trigger.IsTrigger = true;
        var far = Make<SphereCollider>("far", new Vector3(0, 0, 6));
        Steps(1);

        Assert.True(Kovel.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);
        // The trigger's centre is at z = 2 and its half depth is 0.5, so its front face is at 1.5.
        // Triggers count as hits unless the call asks to ignore them.
        Assert.Equal(1.5f, hit.Distance, 2);
        Assert.True(Kovel.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.Collider);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.Point, new Vector3Tolerance(0.01f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Tolerance(0.01f));
        // The mask has every bit but that of layer 1, which removes near and leaves far as the
        // closest solid hit.
        Assert.True(Kovel.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 1), QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.Collider);
        // The closest face is 1.5 away, beyond the maximum distance of 1. The variable still holds
        // the hit on far, so the next two assertions show that a miss overwrites it with an empty
        // result.
        Assert.False(Kovel.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 1f));
        Assert.True(hit.IsEmpty);
        Assert.Null(hit.GameObject);
        Assert.False(Kovel.Physics.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));

        var all = Kovel.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["trigger", "near", "far"], all.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[8];
        // The swept sphere covers x from 0.2 to 0.4, inside the 0.5 half width of both solids. The
        // return value is the number of entries filled; the rest of the buffer holds no hits,
        // hence the Take(2) below.
        Assert.Equal(2, Kovel.Physics.Physics.SphereCastNonAlloc(new Vector3(0.3f, 0, 0), 0.1f, Vector3.UnitZ, buffer, 100, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal(["near", "far"], buffer.Take(2).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void Overlap_queries_fill_the_callers_buffer_up_to_its_length()
    {
        // Centres run from x = 0 to 1.9, all well inside the query radius of 5, so twenty match
        // and only the buffer's 16 slots limit the result.
        for (int i = 0; i < 20; i++) Make<SphereCollider>("s" + i, new Vector3(i * 0.1f, 0, 0), layer: 15);
        Make<SphereCollider>("other layer", Vector3.Zero, layer: 2);
        var buffer = new Collider[16];
        Assert.Equal(16, Kovel.Physics.Physics.OverlapSphereNonAlloc(Vector3.Zero, 5, buffer, 1 << 15));
        Assert.Equal(16, buffer.Distinct().Count());
        Assert.All(buffer, c => Assert.Equal(15, c.GameObject.Layer));
        var big = new Collider[32];
        // With room to spare and no mask given, the twenty spheres and the one on layer 2 are all
        // found.
        Assert.Equal(21, Kovel.Physics.Physics.OverlapSphereNonAlloc(Vector3.Zero, 5, big));

        // A thin box turned by 90 degrees about Y reaches along Z, not X.
        var probe = Make<SphereCollider>("probe", new Vector3(0, 10, 3));
        probe.Radius = 0.2f;
        var small = new Collider[4];
        var half = new Vector3(4, 0.5f, 0.5f);
        // Unturned, the box reaches only 0.5 along Z and misses the probe at z = 3; turned, its
        // half length of 4 lies along Z and covers it. Working at y = 10 keeps the row of spheres
        // out of the result.
        Assert.Equal(0, Kovel.Physics.Physics.OverlapBoxNonAlloc(new Vector3(0, 10, 0), half, small, Quaternion.Identity));
        Assert.Equal(1, Kovel.Physics.Physics.OverlapBoxNonAlloc(new Vector3(0, 10, 0), half, small, Maths.FromEuler(0, 90, 0)));
        Assert.Same(probe, small[0]);
    }

    [Fact]
    public void Explosion_force_pushes_away_with_linear_falloff_and_ignores_bodies_outside_its_radius()
    {
        Kovel.Physics.Physics.Gravity = Vector3.Zero;
        Rigidbody Body(string name, Vector3 p)
        {
            var c = Make<SphereCollider>(name, p);
            return c.GameObject.AddComponent<Rigidbody>();
        }
        var near = Body("near", new Vector3(1, 0, 0));
        var half = Body("half", new Vector3(0, 0, -2.5f));
        var outside = Body("outside", new Vector3(0, 0, 6));
        foreach (var b in new[] { near, half, outside }) b.AddExplosionForce(10, Vector3.Zero, 5, 0, ForceMode.Impulse);
        // Strength falls as 1 - distance / radius: at distance 1 of 5 it is 10 * 0.8 = 8, at 2.5
        // it is 10 * 0.5 = 5, and at 6 nothing. These impulses equal the velocities because the
        // bodies have a mass of 1. No step has run yet, so the velocity changes at once.
        Assert.Equal(new Vector3(8, 0, 0), near.Velocity, new Vector3Tolerance(1e-3f));
        Assert.Equal(new Vector3(0, 0, -5), half.Velocity, new Vector3Tolerance(1e-3f));
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Steps(5);
        // At 8 units per second for 0.1 seconds the body goes from 1 to about 1.8; the lower
        // threshold leaves room for damping.
        Assert.True(near.Transform.Position.X > 1.5f);
    }

    [Fact]
    public void A_body_put_to_sleep_stays_put_until_woken()
    {
        var c = Make<SphereCollider>("sleeper", new Vector3(0, 5, 0));
        var rb = c.GameObject.AddComponent<Rigidbody>();
        Steps(1);
        Assert.False(rb.IsSleeping);
        // The body stops at the next step.
        rb.Sleep();
        Steps(1);
        // Read after the step in which the sleep takes effect, because the body is still falling
        // when Sleep is called. From here the height must stay exactly equal, with no floor that
        // could hold it.
        float y = c.Transform.Position.Y;
        Steps(10);
        Assert.True(rb.IsSleeping);
        Assert.Equal(y, c.Transform.Position.Y);
        rb.WakeUp();
        Steps(10);
        Assert.True(c.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void A_hinge_and_a_ball_joint_hold_a_thrown_chain_together_within_their_limits()
    {
        Kovel.Physics.Physics.Gravity = Vector3.Zero;
        Rigidbody Part(string name, Vector3 p)
        {
            var c = Make<BoxCollider>(name, p);
            // Parts stand 1 apart and are 0.9 long, which leaves a gap of 0.1 between neighbours.
            c.Size = new Vector3(0.9f, 0.3f, 0.3f);
            var rb = c.GameObject.AddComponent<Rigidbody>();
            rb.Mass = 2;
            return rb;
        }
        var a = Part("a", Vector3.Zero);
        var b = Part("b", new Vector3(1, 0, 0));
        var c2 = Part("c", new Vector3(2, 0, 0));
        var hinge = b.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = a;
        // In the part's own space, -0.5 along X is the midpoint between it and its neighbour: b at
        // 1 gives 0.5, and c at 2 gives 1.5 for the ball joint.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.MinAngle = -30;
        hinge.MaxAngle = 30;
        var ball = c2.GameObject.AddComponent<BallJoint>();
        ball.ConnectedBody = b;
        ball.Anchor = new Vector3(-0.5f, 0, 0);
        ball.Axis = Vector3.UnitX;
        ball.SwingLimit = 40;
        ball.TwistLimit = 20;
        Steps(1);
        Assert.True(hinge.IsCreated && ball.IsCreated);
        // An impulse of 40 on a mass of 2 gives 20 units per second sideways, while a is sent the
        // other way at 5, so both joints are strained at once.
        c2.AddForce(new Vector3(0, 40, 0), ForceMode.Impulse);
        c2.AngularVelocity = new Vector3(0, 0, 25);
        a.AddForce(new Vector3(-10, 0, 0), ForceMode.Impulse);
        float swing = 0;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            // The angle between the two long axes is the swing alone, since twisting about X
            // leaves it unchanged. The largest value over all steps is kept, so a brief overshoot
            // counts. The clamp is needed because rounding can take the dot product just past 1,
            // where Acos gives NaN.
            var along = Vector3.Dot(Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitX, c2.Rotation));
            swing = MathF.Max(swing, MathF.Acos(Math.Clamp(along, -1, 1)) * 180 / MathF.PI);
        }
        // Bending brings the centres closer even when the joint holds: at 40 degrees they are
        // cos(20°), about 0.94, apart. The range allows for that and for some stretch.
        Assert.InRange(Vector3.Distance(a.Position, b.Position), 0.8f, 1.2f);
        Assert.InRange(Vector3.Distance(b.Position, c2.Position), 0.8f, 1.2f);
        Assert.InRange(hinge.Angle, -36f, 36f);
        // The ball joint's swing stays near its 40 degree cone all the way (limits are soft: about 48 here; unlimited, this push swings it past 60).
        Assert.InRange(swing, 10, 54);
    }

    [Fact]
    public void A_static_mesh_collider_holds_a_falling_box_and_answers_ray_casts()
    {
        var ground = new GameObject("terrain");
        var mesh = ground.AddComponent<MeshCollider>();
        // Four corners of a flat square at y = 0, split along the diagonal from corner 0 to corner
        // 2. The index order makes both triangles face up; reversing it would turn the solid side
        // down.
        mesh.SetTriangles([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]);
        Assert.Equal(2, mesh.TriangleCount);
        // With x equal to z the box lands across the diagonal shared by the two triangles, so it
        // also tests the seam.
        var box = Make<BoxCollider>("box", new Vector3(1, 2, 1));
        box.GameObject.AddComponent<Rigidbody>();
        Steps(120);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        // Triangles face one way: a ray from below passes through.
        Assert.False(Kovel.Physics.Physics.Raycast(new Vector3(-5, -5, 3), new Vector3(0, 1, 0), out _));
        Assert.True(Kovel.Physics.Physics.Raycast(new Vector3(-5, 5, 3), -new Vector3(0, 1, 0), out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(5f, hit.Distance, 2);
        // Index 1 is out of range for a list of one vertex, and the call must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([Vector3.Zero], [0, 0, 1]));
    }

    [Fact]
    public void Bounds_against_planes()
    {
        var plane = new Plane(Vector3.UnitX, Vector3.Zero);
        // With sides of 1 the first bounds reach x = 0.1 and cross the plane at x = 0; the second
        // end at -0.1 and lie wholly behind it.
        Assert.True(Kovel.Physics.Physics.BoundsReachPlane(plane, new Bounds(new Vector3(-0.4f, 0, 0), Vector3.One)));
        Assert.False(Kovel.Physics.Physics.BoundsReachPlane(plane, new Bounds(new Vector3(-0.6f, 0, 0), Vector3.One)));
        var box = Make<BoxCollider>("b", new Vector3(3, 0, 0));
        // No step has run, so the bounds must be right as soon as the collider has been made.
        Assert.Equal(new Vector3(3, 0, 0), box.Bounds.Center, new Vector3Tolerance(1e-3f));
        Assert.Equal(new Vector3(0.5f), box.Bounds.Extents, new Vector3Tolerance(0.05f));
    }
}

/// <summary>
/// Compares by straight-line distance, not per component, and includes the tolerance itself.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant can
    /// promise that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
