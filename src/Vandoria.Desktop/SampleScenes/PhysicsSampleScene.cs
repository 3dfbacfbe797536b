/*
 * Sets up a demo scene for the physics, scripting and navigation code, together with the small
 * behaviours that keep it moving. `Register` hands `Build` to the scene manager; `Build` loads the
 * shaders and applies the physics layers, then calls one builder per exhibit and finishes with the
 * camera. The builders share the static standard shader, so it must be loaded before them. They
 * set up `Roller`, `RagdollThrower` and `ClickToWalk` through public fields right after adding
 * them, and from then on the update callbacks drive the motion. The trigger exhibit goes through
 * Lua instead: the volumes report into a script table, which `TriggerScriptHost` reads back to
 * colour them.
 */
using System.Numerics;
using System.Reflection;
using Kovel;
using Kovel.Navigation;
using Kovel.Physics;
using Kovel.Rendering;
using Kovel.Scripting;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "PhysicsSample": on a lit ground, a row of breakable crates that a travelling sector damage volume breaks
/// (left), a wall of bricks a destructor ball rolls into (back), a ragdoll of boxes held by joints that is
/// thrown after a second (right), two trigger volumes that a small Lua script told about the marked balls
/// rolling through them (they light up green while a ball is inside) and an agent walking the navigation mesh
/// around three pillars to a clicked point (it sets off to a first point by itself).
/// </summary>
public static class PhysicsSampleScene
{
    public const string Name = "PhysicsSample";

    /// <summary>The scene's script: the trigger volumes report marked objects into its table.</summary>
    public const string TriggerScript = """
        inside = {}
        function watch(trigger, name)
            inside[name] = {}
            trigger.EnterEvent = function(p) inside[name][p.Tag] = true; print("PhysicsSample: " .. p.Tag .. " entered " .. name) end
            trigger.ExitEvent = function(p) inside[name][p.Tag] = nil; print("PhysicsSample: " .. p.Tag .. " left " .. name) end
        end
        function count(name)
            local n = 0
            for _ in pairs(inside[name]) do n = n + 1 end
            return n
        end
        """;

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>
    /// Filled at the start of `Build`; `Lit` dereferences it without a check, so no builder may run
    /// earlier.
    /// </summary>
    private static Shader? _standard;

    /// <summary>
    /// Makes a new material on every call, so recolouring one result leaves the others alone;
    /// callers that want sharing keep the instance, as the pillars do.
    /// </summary>
    private static Material Lit(Color c) => new(_standard!) { Color = c };

    /// <summary>
    /// Position is in world space even under a parent, because it is assigned after parenting.
    /// Scale is local, so a parent must keep scale one for `scale` to be the real size, as the
    /// roots of the breakables and the ragdoll do.
    /// </summary>
    private static GameObject Shape(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static void Build(Scene scene)
    {
        _standard = RenderSampleScene.LoadShader("Kovel/Standard", "Standard.shader");
        var transparent = RenderSampleScene.LoadShader("Kovel/Unlit Transparent", "UnlitTransparent.shader");
        PhysicsLayers.Apply();
        var lightDir = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));
        Shader.SetGlobalVector("_MainLightDir", new Vector4(lightDir, 0));
        Shader.SetGlobalColor("_MainLightCol", new Color(1f, 0.96f, 0.9f, 1f));
        scene.Settings.AmbientColor = new Color(0.3f, 0.32f, 0.36f, 1f);
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere();

        var ground = Shape("Ground", PrimitiveMeshes.Plane(40, 8), Lit(new Color(0.42f, 0.5f, 0.36f)), Vector3.Zero, Vector3.One);
        // The box gives the flat plane some thickness below it: centre -0.1 plus half of 0.2 puts
        // its top at y = 0, level with the visible ground.
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(40, 0.2f, 40);
        floor.Center = new Vector3(0, -0.1f, 0);

        BuildCrates(cube);
        BuildWall(cube, sphere);
        BuildRagdoll(cube);
        BuildTriggers(cube, sphere, transparent);
        BuildAgent(cube);

        // `ClickToWalk` finds this camera through `Camera.Main`, so the tag is needed for clicks
        // to work.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 13, -17);
        camGo.Transform.LookAt(new Vector3(0, 0, 1));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.55f, 0.66f, 0.8f, 1f);
        cam.FarClipPlane = 200;
    }

    /// <summary>A breakable of <paramref name="n"/> x <paramref name="n"/> x <paramref name="n"/> pieces.</summary>
    private static Destructable Breakable(string name, Mesh cube, Vector3 centre, Vector3 size, int nx, int ny, int nz, Color colour)
    {
        var root = new GameObject(name) { Layer = PhysicsLayers.Destruction };
        root.Transform.Position = centre;
        // The root stays unscaled and carries one collider of the full size, while the pieces
        // below get colliders and bodies of their own.
        root.AddComponent<BoxCollider>().Size = size;
        // A 1.2 crate cut 2 x 2 x 2 gives pieces of 0.6; the 5 x 2.5 x 0.5 wall cut 6 x 4 x 1
        // gives bricks of about 0.83 x 0.625 x 0.5.
        var piece = size / new Vector3(nx, ny, nz);
        var material = Lit(colour);
        var darker = Lit(colour * 0.8f);
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    // The half steps turn a cell index into a cell centre: for a 1.2 crate, index
                    // 0 lands at centre - 0.6 + 0.3 and index 1 at centre + 0.3.
                    var p = centre - size / 2 + piece * new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                    // Shrinking to 96 % leaves a gap between neighbours (0.024 for a crate's 0.6
                    // pieces), so their boxes don't start in contact. The parity of x + y + z
                    // alternates the two shades like a chessboard.
                    var go = Shape($"{name} piece", cube, (x + y + z) % 2 == 0 ? material : darker, p, piece * 0.96f, root.Transform);
                    go.Layer = PhysicsLayers.Destruction;
                    go.AddComponent<BoxCollider>();
                    go.AddComponent<Rigidbody>().Mass = 0.5f;
                }
        // Added last, when the root's collider and the pieces are already in place.
        return root.AddComponent<Destructable>();
    }

    private static void BuildCrates(Mesh cube)
    {
        // Centres run from (-11, 6) to (-6.6, 5) in x and z; y = 0.6 is half the crate's height,
        // so they rest on the ground.
        for (int i = 0; i < 3; i++)
            Breakable($"Crate {i}", cube, new Vector3(-11 + i * 2.2f, 0.6f, 6 - i * 0.5f), new Vector3(1.2f), 2, 2, 2, new Color(0.72f, 0.5f, 0.26f));
        // The sector volume travels along the row and breaks each crate as it reaches it.
        var volume = new GameObject("Sector damage");
        volume.Transform.Position = new Vector3(-14, 0.6f, 6.6f);
        // The heading follows the slant of the row: each crate is 2.2 further in x and 0.5 lower
        // in z, a slope of about -0.23. Move the crates and this direction has to change with
        // them.
        volume.Transform.Rotation = Maths.LookRotation(new Vector3(1, 0, -0.23f));
        // `Move` is non-public and looked up by name below, so renaming it or changing its
        // parameters still compiles but throws when the scene is built.
        var damage = volume.AddComponent<TableDestruction>();
        // The game's own set-up code gives the volume its way (the script surface does not).
        typeof(TableDestruction).GetMethod("Move", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(damage, [3f, 9f]);
        damage.Sector(1.6f, 90f, 12f);
    }

    private static void BuildWall(Mesh cube, Mesh sphere)
    {
        Breakable("Wall", cube, new Vector3(0, 1.25f, 9), new Vector3(5, 2.5f, 0.5f), 6, 4, 1, new Color(0.7f, 0.34f, 0.28f));
        var ball = Shape("Destructor ball", sphere, Lit(new Color(0.2f, 0.2f, 0.24f)), new Vector3(0, 0.7f, 3), new Vector3(1.4f));
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        ball.AddComponent<Rigidbody>();
        var destructor = ball.AddComponent<Destructor>();
        // Stronger and wider than the defaults, so the whole wall comes apart.
        destructor.explosionForce = 300;
        destructor.explosionRadius = 3;
        // At 2.2 a second the ball's front, starting at z = 3.7, meets the wall's face at 8.75
        // after about 2.3 seconds. `BounceX` stays zero, so it never turns back.
        ball.AddComponent<Roller>().Velocity = new Vector3(0, 0, 2.2f);
    }

    private static void BuildRagdoll(Mesh cube)
    {
        var root = new GameObject("Ragdoll");
        var cloth = Lit(new Color(0.3f, 0.42f, 0.75f));
        var skin = Lit(new Color(0.93f, 0.78f, 0.64f));
        Rigidbody Part(string name, Vector3 p, Vector3 size, Material m)
        {
            var go = Shape(name, cube, m, p, size, root.Transform);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 2;
            return rb;
        }
        var basePos = new Vector3(9, 0, 4);
        var hips = Part("Hips", basePos + new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.3f, 0.3f), cloth);
        var chest = Part("Chest", basePos + new Vector3(0, 1.5f, 0), new Vector3(0.55f, 0.6f, 0.32f), cloth);
        var head = Part("Head", basePos + new Vector3(0, 2.05f, 0), new Vector3(0.3f, 0.3f, 0.3f), skin);
        // Puts the joint on `a` and ties it to `b`. The anchor is given in world space and
        // converted to the space of `a`, so `a` must already have its final position and scale.
        void Ball(Rigidbody a, Rigidbody b, Vector3 worldAnchor, float swing)
        {
            var j = a.GameObject.AddComponent<BallJoint>();
            j.ConnectedBody = b;
            j.Anchor = a.Transform.InverseTransformPoint(worldAnchor);
            j.Axis = new Vector3(0, 1, 0);
            j.SwingLimit = swing;
        }
        // Same anchor rule as `Ball`, but turning about the X axis only. The range from -100 to 0
        // lets the knee bend one way and stops it at the straight pose it is built in.
        void Hinge(Rigidbody a, Rigidbody b, Vector3 worldAnchor)
        {
            var j = a.GameObject.AddComponent<Kovel.Physics.HingeJoint>();
            j.ConnectedBody = b;
            j.Anchor = a.Transform.InverseTransformPoint(worldAnchor);
            j.Axis = Vector3.UnitX;
            j.MinAngle = -100;
            j.MaxAngle = 0;
        }
        Ball(chest, hips, basePos + new Vector3(0, 1.2f, 0), 30);
        Ball(head, chest, basePos + new Vector3(0, 1.85f, 0), 40);
        // The sign mirrors the limbs about the body's middle: the arms stand at x = 8.55 and 9.45.
        foreach (float side in new[] { -1f, 1f })
        {
            var arm = Part("Arm", basePos + new Vector3(side * 0.45f, 1.5f, 0), new Vector3(0.16f, 0.55f, 0.16f), skin);
            Ball(arm, chest, basePos + new Vector3(side * 0.4f, 1.75f, 0), 80);
            var thigh = Part("Thigh", basePos + new Vector3(side * 0.15f, 0.62f, 0), new Vector3(0.2f, 0.45f, 0.2f), cloth);
            Ball(thigh, hips, basePos + new Vector3(side * 0.15f, 0.86f, 0), 60);
            var shin = Part("Shin", basePos + new Vector3(side * 0.15f, 0.2f, 0), new Vector3(0.18f, 0.4f, 0.18f), cloth);
            Hinge(shin, thigh, basePos + new Vector3(side * 0.15f, 0.4f, 0));
        }
        // Added after the bodies and joints below the root exist.
        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.force = 4;
        root.AddComponent<RagdollThrower>().Ragdoll = ragdoll;
    }

    private static void BuildTriggers(Mesh cube, Mesh sphere, Shader transparent)
    {
        // `Watch` is called on the host further down, so its `OnCreate` must already have run the
        // script that defines `watch`.
        var script = new GameObject("Trigger script").AddComponent<TriggerScriptHost>();
        for (int i = 0; i < 2; i++)
        {
            // Each volume needs its own material, since the host recolours it in place; a shared
            // one would light both volumes together.
            var volume = Shape($"Trigger {i}", cube, new Material(transparent) { Color = new Color(0.9f, 0.9f, 0.2f, 0.3f) },
                new Vector3(-4 + i * 4, 1, -3), new Vector3(2.4f, 2, 2.4f));
            var trigger = volume.AddComponent<TableTrigger>();
            trigger.Rect(1, 1, 1);
            script.Watch(trigger, volume.Name, volume.GetComponent<MeshRenderer>()!.SharedMaterial!);
        }
        // Marked balls roll through both volumes, and back.
        for (int i = 0; i < 2; i++)
        {
            var ball = Shape($"Marked ball {i}", sphere, Lit(new Color(0.95f, 0.55f, 0.15f)), new Vector3(-8 - i * 2.5f, 0.4f, -3), new Vector3(0.8f));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().IsKinematic = true;
            // The script's table is keyed by this tag, so the tags must differ: with equal ones,
            // the first ball to leave would clear the entry of the ball still inside.
            ball.AddComponent<TablePhysical>().Tag = "ball" + i;
            ball.AddComponent<Roller>().Velocity = new Vector3(2.5f, 0, 0);
            ball.GetComponent<Roller>()!.BounceX = 7;
        }
    }

    private static void BuildAgent(Mesh cube)
    {
        var pillars = new[] { new Vector3(2, 1, -8), new Vector3(6, 1, -10), new Vector3(-1, 1, -11) };
        // The rectangle has to contain the agent's start (-3, 0, -9) and its first goal (8.5, 0,
        // -9.5).
        var builder = new NavMeshBuilder(new NavMeshBuildSettings { CellSize = 0.5f, AgentRadius = 0.4f }).AddWalkableRect(new Vector3(3, 0, -9), 14, 8);
        var stone = Lit(new Color(0.6f, 0.6f, 0.62f));
        foreach (var p in pillars)
        {
            Shape("Pillar", cube, stone, p, new Vector3(1.2f, 2, 1.2f)).AddComponent<BoxCollider>();
            // The builder is told about obstacles explicitly, so these bounds repeat the pillar's
            // position and size; change one and the other must follow.
            builder.AddObstacle(new Bounds(p, new Vector3(1.2f, 2, 1.2f)));
        }
        // Registered before the agent is created, because `Warp` and `SetDestination` need a mesh
        // to work on.
        NavMesh.AddData(builder.Build("PhysicsSample"));
        var agentGo = Shape("Agent", cube, Lit(new Color(0.2f, 0.7f, 0.85f)), new Vector3(-3, 0.5f, -9), new Vector3(0.6f, 1f, 0.6f));
        var agent = agentGo.AddComponent<NavMeshAgent>();
        agent.Speed = 3;
        // Places the agent at y = 0, the height of the walkable rectangle, while the box itself
        // was created around its centre at 0.5.
        agent.Warp(new Vector3(-3, 0, -9));
        agentGo.AddComponent<ClickToWalk>().Agent = agent;
        agent.SetDestination(new Vector3(8.5f, 0, -9.5f));
    }
}

/// <summary>Moves a kinematic object at a steady velocity, bouncing between -BounceX and BounceX when set.</summary>
internal sealed class Roller : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Limit on world X; zero, the default, turns bouncing off.
    /// </summary>
    public float BounceX;

    protected override void OnFixedStep()
    {
        var p = Transform.Position + Velocity * Time.DeltaTime;
        // Turns round only while heading outwards. At X = 7.02 with velocity 2.5 the signs match
        // and it flips to -2.5; if the next step is still past 7 the signs differ, so it doesn't
        // flip back and stick at the edge. It also lets the marked balls start at -8 and -10.5,
        // outside the limit, and roll in.
        if (BounceX > 0 && MathF.Abs(p.X) > BounceX && MathF.Sign(p.X) == MathF.Sign(Velocity.X)) Velocity.X = -Velocity.X;
        Transform.Position = p;
    }
}

/// <summary>Throws the ragdoll once, a second in, the way the game's hit reaction does.</summary>
internal sealed class RagdollThrower : Behaviour
{
    public Ragdoll? Ragdoll;
    private float _t;
    private bool _thrown;

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        if (_thrown || _t < 1f || Ragdoll == null) return;
        // Set before the call, so an exception from the throw isn't repeated every frame. While
        // `Ragdoll` is null the flag stays false and the throw waits for it.
        _thrown = true;
        // Found by name at run time, so a renamed `ApplyForce` or a different parameter list fails
        // here, not at compile time.
        typeof(Ragdoll).GetMethod("ApplyForce", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Ragdoll, [new Vector3(-0.4f, 0.8f, 0.9f)]);
    }
}

/// <summary>Runs the scene's trigger script and tints each volume green while the script's table says something is inside.</summary>
internal sealed class TriggerScriptHost : Behaviour
{
    /// <summary>
    /// Owned by this host and disposed in `OnDestroy`; the handlers that `watch` installs on the
    /// triggers run inside it.
    /// </summary>
    private readonly LuaVm _vm = new(VexaGen.Config);
    private readonly List<(string Name, Material Material)> _volumes = new();
    private ScriptFunction? _count;

    protected override void OnCreate()
    {
        _vm.DoString(PhysicsSampleScene.TriggerScript, "PhysicsSample");
        _count = _vm.Globals.GetFunction("count");
    }

    /// <summary>
    /// `watch` creates the table entry that `count` iterates, so it runs before the name joins the
    /// polled list. Names must be unique: watching a second volume under the same name replaces the
    /// first one's entry.
    /// </summary>
    public void Watch(TableTrigger trigger, string name, Material material)
    {
        _vm.Globals.GetFunction("watch")!.Call(trigger, name);
        _volumes.Add((name, material));
    }

    protected override void OnUpdate()
    {
        foreach (var (name, material) in _volumes)
        {
            // Asks for a count instead of keeping a flag, so with both balls inside (2) the volume
            // stays green when one leaves (1) and turns yellow only at 0.
            var n = _count!.Call(name);
            bool occupied = n.Length > 0 && Convert.ToDouble(n[0]) > 0;
            // The idle colour repeats the one `BuildTriggers` gives the volumes; keep the two
            // equal, or they change shade on the first update.
            material.Color = occupied ? new Color(0.2f, 0.95f, 0.3f, 0.45f) : new Color(0.9f, 0.9f, 0.2f, 0.3f);
        }
    }

    protected override void OnDestroy() => _vm.Dispose();
}

/// <summary>A left click on the ground sends the agent there.</summary>
internal sealed class ClickToWalk : Behaviour
{
    public NavMeshAgent? Agent;

    protected override void OnUpdate()
    {
        if (Agent == null || !Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        var ray = cam.ScreenPointToRay(new Vector3(Input.MousePosition, 0));
        // Ignoring triggers lets clicks pass through the yellow volumes to the ground. Solid
        // colliders still stop the ray, so a click on a pillar passes the point on its surface as
        // the destination.
        if (Kovel.Physics.Physics.Raycast(ray, out var hit, 200, LayerMask.Everything, QueryTriggerInteraction.Ignore)) Agent.SetDestination(hit.Point);
    }
}
