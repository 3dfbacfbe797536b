/*
 * Checks area damage, breakable crates, touch-triggered destructors and ragdolls by running a
 * small physics scene and reading body velocities afterwards. The constructor resets the shared
 * static engine state to zero gravity, so a velocity comes from the push under test unless a test
 * sets gravity itself. The usual path is to build bodies with the helpers, run one step, call
 * ApplyDamage, run another step so the push is integrated, then assert. ApplyDamage pushes nothing
 * while no breakable is registered, which is why tests that only watch plain bodies also place a
 * crate 100 units away, out of reach.
 */
using System.Numerics;
using Kovel;
using Kovel.Physics;
using PhysicsQueries = Kovel.Physics.Physics;

namespace Vandoria.Tests.Physics;

public sealed class DestructionTests
{
    private const float Dt = PhysicsScene.Dt;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, including each theory row,
    /// starts from a reset engine and an empty scene.
    /// </summary>
    public DestructionTests() => PhysicsScene.Reset();

    private static void Steps(int n) => PhysicsScene.Steps(n);

    /// <summary>
    /// The default layer is the one damage acts on; passing another layer gives a body that must
    /// stay still even inside the radius.
    /// </summary>
    private static Rigidbody PlainBody(Vector3 p, int layer = PhysicsLayers.Destruction, float size = 0.2f)
    {
        var go = new GameObject("plain") { Layer = layer };
        go.Transform.Position = p;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>A breakable with its own box and two loose pieces below it.</summary>
    private static (Destructable Breakable, Rigidbody[] Pieces) Breakable(Vector3 p, params Vector3[] pieceOffsets)
    {
        var root = new GameObject("crate") { Layer = PhysicsLayers.Destruction };
        root.Transform.Position = p;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.2f);
        var pieces = new List<Rigidbody>();
        // One piece is made per offset, so a call without offsets gives a crate with no pieces.
        // Offsets are local to the crate, not world positions.
        foreach (var o in pieceOffsets)
        {
            var piece = new GameObject("piece") { Layer = PhysicsLayers.Destruction };
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = o;
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            pieces.Add(piece.AddComponent<Rigidbody>());
        }
        // Added after the children, so the pieces and their colliders already exist whenever the
        // component gathers them.
        var d = root.AddComponent<Destructable>();
        return (d, pieces.ToArray());
    }

    [Fact]
    public void A_damage_with_no_breakable_alive_pushes_nothing_and_one_breakable_anywhere_enables_pushing()
    {
        var body = PlainBody(new Vector3(1, 0, 0));
        Steps(1);
        Destruction.ApplyDamage(Vector3.Zero, 3, 50);
        Steps(1);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // At 100 units the crate is far outside the radius of 3, so only its being registered can
        // change the outcome of the second, identical damage call.
        var (far, _) = Breakable(new Vector3(100, 0, 0));
        Steps(1);
        Assert.Contains(far.InstanceId, Destruction.destructableInstances);
        Destruction.ApplyDamage(Vector3.Zero, 3, 50);
        Steps(1);
        // A continuous push of 50 along +X for one step on a body of mass 1.
        Assert.Equal(50 * Dt, body.Velocity.X, 3);
        Assert.Equal(0, body.Velocity.Y, 3);

        // The registry is static, so a destroyed breakable has to leave it; otherwise pushing
        // would stay enabled with nothing left to break.
        EngineObject.Destroy(far.GameObject);
        Steps(1);
        Assert.Empty(Destruction.destructableInstances);
    }

    [Fact]
    public void Only_the_16_colliders_the_query_reports_are_handled()
    {
        Breakable(new Vector3(100, 0, 0));
        // A grid of 5 by 4 with 0.3 spacing, so 0.2 boxes do not touch. The farthest centre is at
        // (1.7, 0.9), about 1.9 from the origin, so all 20 lie within the radius of 5 and only the
        // query limit can leave 4 unmoved.
        var bodies = Enumerable.Range(0, 20).Select(i => PlainBody(new Vector3(0.5f + (i % 5) * 0.3f, (i / 5) * 0.3f, 0))).ToList();
        // Only 3 away and so within the radius, but on layer 0, which the damage must not affect.
        var elsewhere = PlainBody(new Vector3(0, -3, 0), layer: 0);
        Steps(1);
        Destruction.ApplyDamage(Vector3.Zero, 5, 50);
        Steps(1);
        Assert.Equal(16, bodies.Count(b => b.Velocity.Length() > 0.1f));
        Assert.Equal(Vector3.Zero, elsewhere.Velocity);
    }

    /// <summary>
    /// Width 4 and depth 6 become half extents 2 and 3, while height 2 is used as a half extent
    /// unchanged. The body at height 1.8 would be missed if height were halved to 1, and the one at
    /// x = 2.4 would be hit if width were not halved.
    /// </summary>
    [Fact]
    public void A_box_damage_halves_width_and_depth_but_not_height()
    {
        Breakable(new Vector3(100, 0, 0));
        var high = PlainBody(new Vector3(0, 1.8f, 0));
        var wide = PlainBody(new Vector3(2.4f, 0, 0));
        var deep = PlainBody(new Vector3(0, 0, 2.8f));
        Steps(1);
        Destruction.ApplyDamage(Vector3.Zero, Quaternion.Identity, 4, 2, 6, 50);
        Assert.Equal(new Vector3(2, 2, 3), Destruction.halfExtends);
        Steps(1);
        Assert.True(high.Velocity.Length() > 0.1f, "the box reaches 2 up");
        Assert.True(deep.Velocity.Length() > 0.1f, "the box reaches 3 deep");
        Assert.Equal(Vector3.Zero, wide.Velocity);
    }

    /// <summary>
    /// The angles stay clear of the 45 degree limit, so the body's own size cannot decide the
    /// result. The last row is straight ahead but at distance 6, beyond the radius of 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, true)]
    [InlineData(40f, 3f, true)]
    [InlineData(-40f, 3f, true)]
    [InlineData(60f, 3f, false)]
    [InlineData(-60f, 3f, false)]
    [InlineData(180f, 3f, false)]
    [InlineData(0f, 6f, false)]
    public void A_90_degree_sector_reaches_45_degrees_either_side_of_forward_within_its_radius(float degrees, float distance, bool reached)
    {
        Breakable(new Vector3(100, 0, 0));
        // The sector looks along +X (turned 90 degrees from +Z).
        var facing = Maths.FromEuler(0, 90, 0);
        var dir = Vector3.Transform(Vector3.UnitZ, facing * Maths.AngleAxis(degrees, Maths.Up));
        // A 0.1 box at distance 3 spans less than 2 degrees to either side of its centre, far less
        // than the margins of 5 and 15 degrees in the rows.
        var body = PlainBody(dir * distance, size: 0.1f);
        Steps(1);
        Destruction.ApplyDamage(Vector3.Zero, facing, 5, 90, 50);
        Steps(1);
        Assert.Equal(reached, body.Velocity.Length() > 0.1f);
    }

    [Fact]
    public void A_breakable_freezes_its_pieces_until_damaged_then_releases_them_and_pieces_below_sleep_height_sleep()
    {
        var (crate, pieces) = Breakable(Vector3.Zero, new Vector3(0.3f, 0, 0), new Vector3(-0.3f, 0, 0));
        // Set before the first step, well below the starting height, so the pieces have to fall 2
        // units before they may sleep.
        crate.sleepHeight = -2;
        Steps(1);
        // The builder sets no trigger flag, so the breakable itself turns its box into a trigger,
        // while the pieces' own colliders wait disabled.
        Assert.Single(crate.triggers);
        Assert.True(crate.triggers[0].IsTrigger);
        Assert.Equal(2, crate.destrbs.Count);
        Assert.All(crate.destrbs, c => Assert.False(c.Enabled));
        Assert.All(pieces, p => Assert.True(p.IsKinematic));

        PhysicsQueries.Gravity = new Vector3(0, -9.81f, 0);
        // The centre lies below the pieces, so the push has an upward part that must beat
        // gravity's 9.81 * 0.02 = 0.2 for the step. Release is immediate, as the asserts before
        // the next step show; only the motion needs a step.
        Destruction.ApplyDamage(new Vector3(0, -0.5f, 0), 2, 100);
        Assert.True(crate.IsBroken);
        Assert.All(crate.destrbs, c => Assert.True(c.Enabled));
        Assert.False(crate.triggers[0].Enabled);
        Assert.All(pieces, p => Assert.False(p.IsKinematic));
        Steps(1);
        Assert.All(pieces, p => Assert.True(p.Velocity.Y > 0, "pushed up and out"));
        Steps(120);
        Assert.All(pieces, p => Assert.True(p.IsSleeping, $"piece at {p.Position.Y} sleeps"));
        // Free fall over 120 steps, 2.4 seconds, would cover about 28 units, so this range holds
        // only if the pieces stopped. At some 6 units per second a step covers about 0.13, which
        // leaves room for overshooting -2.
        Assert.All(pieces, p => Assert.InRange(p.Position.Y, -2.6f, -2f));
    }

    [Fact]
    public void A_destructor_breaks_a_breakable_it_touches_with_strength_100_and_radius_1_around_itself()
    {
        var (crate, pieces) = Breakable(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0, 0));
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(1, 0, 5);
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        ball.AddComponent<Rigidbody>();
        var destructor = ball.AddComponent<Destructor>();
        Assert.Equal(100, destructor.explosionForce);
        Assert.Equal(1, destructor.explosionRadius);
        Steps(1);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(crate.IsBroken);

        // The crate's box ends at x = 0.6, so the ball now overlaps it. Touching breaks the crate
        // within this step; the push on the pieces is read after one more.
        ball.Transform.Position = new Vector3(1, 0, 0);
        Steps(1);
        Assert.True(crate.IsBroken);
        Steps(1);
        // The near piece is 0.5 from the ball: half strength for one step; the far one (1.5) is out of reach.
        Assert.Equal(-0.5f * 100 * Dt, pieces[0].Velocity.X, 2);
        Assert.Equal(0, pieces[1].Velocity.Length(), 3);
    }

    [Fact]
    public void A_ragdoll_starts_without_physics_and_a_throw_gives_every_body_the_lifted_impulse()
    {
        var root = new GameObject("ragdoll");
        var bodies = new List<Rigidbody>();
        foreach (var (name, p) in new[] { ("hips", Vector3.Zero), ("head", new Vector3(0, 0.8f, 0)), ("leg", new Vector3(0, -0.8f, 0)) })
        {
            var part = new GameObject(name);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = p;
            part.AddComponent<CapsuleCollider>().Height = 0.6f;
            var rb = part.AddComponent<Rigidbody>();
            rb.Mass = 2;
            bodies.Add(rb);
        }
        var ragdoll = root.AddComponent<Ragdoll>();
        Steps(1);
        Assert.Equal(3, ragdoll.colliders.Count);
        Assert.All(ragdoll.colliders, c => Assert.False(c.Enabled));
        Assert.All(bodies, b => Assert.True(b.IsKinematic));

        // ApplyForce is not public, hence the reflection helper. The direction (1, 0, 0) becomes
        // an impulse of (10, 5, 0), so a mass of 2 moves at (5, 2.5, 0); multiplying by mass
        // recovers the impulse. No step is needed, since the velocity changes at once.
        PhysicsScene.CallPrivate(ragdoll, "ApplyForce", new Vector3(1, 0, 0));
        Assert.All(ragdoll.colliders, c => Assert.True(c.Enabled));
        Assert.All(bodies, b => Assert.Equal(new Vector3(10, 5, 0), b.Velocity * b.Mass));
        ragdoll.Stop();
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
    }
}
