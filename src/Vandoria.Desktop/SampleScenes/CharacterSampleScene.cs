using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Assets;
using Kovel.Audio;
using Kovel.Navigation;
using Kovel.Particles;
using Kovel.Rendering;
using Kovel.Video;
using Packer;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "CharacterSample": the sample character imported from content/Assets/Models/Character.glb the way the Packer
/// imports it and driven by its animator controller (Character.controller: parameters set by the director,
/// transitions with cross-fades), idling, walking a loop of waypoints along the navigation mesh (round a rock) with a
/// dust trail at its feet, and attacking
/// with a spark burst and a swish; beside it the imported lantern swinging, its lamp glowing through
/// material-colour curves; on the left a screen plays the sample video clip.
/// </summary>
public static class CharacterSampleScene
{
    public const string Name = "CharacterSample";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>The model's prefab, imported into an in-memory bundle exactly as a pack stores it.</summary>
    public static GameObject LoadModel(string file) => LoadModel(file, out _);

    /// <summary>Also the animator controller stored beside the model ("Name.controller"), when there is one.</summary>
    public static GameObject LoadModel(string file, out AnimatorController? controller)
    {
        var rel = "Assets/Models/" + file;
        var folder = Path.Combine(RenderSampleScene.FindContentRoot(), "Assets", "Models");
        var writer = new BundleWriter("models/" + Path.GetFileNameWithoutExtension(file).ToLowerInvariant());
        foreach (var a in GltfImport.Import(Path.Combine(folder, file), rel)) writer.Add(a.Entry ?? rel, a.Kind, a.Payload);
        var controllerFile = Path.ChangeExtension(file, ".controller");
        bool hasController = File.Exists(Path.Combine(folder, controllerFile));
        if (hasController) writer.Add("Assets/Models/" + controllerFile, AssetLoaders.Controller, File.ReadAllBytes(Path.Combine(folder, controllerFile)));
        var bundle = Bundle.OpenMemory(writer.ToBytes()) ?? throw new InvalidOperationException($"{rel}: the imported bundle does not open.");
        controller = hasController ? bundle.Load<AnimatorController>("Assets/Models/" + controllerFile) : null;
        return bundle.Load<GameObject>(rel) ?? throw new InvalidOperationException($"{rel}: no prefab after import.");
    }

    private static void Build(Scene scene)
    {
        var standard = Shader.Find("Kovel/Standard")!;
        var lightDir = Vector3.Normalize(new Vector3(-0.5f, 1f, -0.4f));
        Shader.SetGlobalVector("_MainLightDir", new Vector4(lightDir, 0));
        Shader.SetGlobalColor("_MainLightCol", new Color(1f, 0.96f, 0.88f, 1f));
        scene.Settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f, 1f);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(30, 6);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = new Color(0.55f, 0.5f, 0.38f) };

        // A rock on the first leg: the character walks the navigation path round it.
        var rock = new GameObject("Rock");
        rock.Transform.Position = new Vector3(0, 0.45f, 1.5f);
        rock.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1.1f);
        rock.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        rock.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = new Color(0.45f, 0.45f, 0.48f) };
        NavMesh.RemoveAllData();
        NavMesh.AddData(new NavMeshBuilder().AddWalkableRect(new Vector3(0, 0, 3), 12f, 10f).AddObstacle(new Bounds(rock.Transform.Position, rock.Transform.LocalScale)).Build("CharacterSample"));

        var hero = ObjectCopy.Instantiate(LoadModel("Character.glb", out var controller));
        hero.Name = "Character";
        // The state machine of Character.controller drives the clips; the model's own player stays off.
        hero.GetComponent<Kovel.Animations.Animation>()!.Enabled = false;
        hero.AddComponent<Animator>().Controller = controller;
        var director = hero.AddComponent<CharacterSampleDirector>();
        director.Waypoints = [new(-2.5f, 0, 1.5f), new(2.5f, 0, 1.5f), new(2.5f, 0, 4.5f), new(-2.5f, 0, 4.5f)];
        hero.Transform.Position = director.Waypoints[0];

        // Dust at the feet: world-space puffs left behind while the character moves.
        var dust = new GameObject("Dust trail");
        dust.Transform.SetParent(hero.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var dustPs = dust.AddComponent<ParticleSystem>();
        dustPs.Main.SimulationSpace = SimulationSpace.World;
        dustPs.Main.StartLifetime = new MinMaxCurve(0.6f, 1.1f);
        dustPs.Main.StartSpeed = new MinMaxCurve(0.2f, 0.6f);
        dustPs.Main.StartSize = new MinMaxCurve(0.18f, 0.32f);
        dustPs.Main.StartColor = new MinMaxGradient(new Color(0.75f, 0.66f, 0.5f, 0.8f), new Color(0.6f, 0.52f, 0.4f, 0.6f));
        dustPs.Main.GravityModifier = -0.05f;
        dustPs.Main.MaxParticles = 300;
        dustPs.Emission.RateOverTime = 0f;
        dustPs.Emission.RateOverDistance = 9f;
        dustPs.Shape.ShapeType = ShapeType.Hemisphere;
        dustPs.Shape.Radius = 0.2f;
        dustPs.Shape.Rotation = new Vector3(-90, 0, 0);
        dustPs.SizeOverLifetime.Enabled = true;
        dustPs.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve.Linear(0, 0.6f, 1, 1.6f));
        dustPs.ColorOverLifetime.Enabled = true;
        dustPs.ColorOverLifetime.Color = new MinMaxGradient(Kovel.Particles.Gradient.FromTo(Color.White, new Color(1, 1, 1, 0)));
        dust.AddComponent<ParticleSystemRenderer>().SortMode = ParticleSystemSortMode.Distance;

        // Sparks of the attack, in front of the character's chest.
        var sparks = new GameObject("Attack sparks");
        sparks.Transform.SetParent(hero.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0, 1.2f, 0.6f);
        var sparkPs = sparks.AddComponent<ParticleSystem>();
        sparkPs.Main.PlayOnAwake = false;
        sparkPs.Main.Loop = false;
        sparkPs.Main.Duration = 0.5f;
        sparkPs.Main.SimulationSpace = SimulationSpace.World;
        sparkPs.Main.StartLifetime = new MinMaxCurve(0.3f, 0.7f);
        sparkPs.Main.StartSpeed = new MinMaxCurve(2f, 5f);
        sparkPs.Main.StartSize = new MinMaxCurve(0.05f, 0.12f);
        sparkPs.Main.StartColor = new MinMaxGradient(new Color(1f, 0.9f, 0.4f), new Color(1f, 0.55f, 0.1f));
        sparkPs.Main.GravityModifier = 0.6f;
        sparkPs.Emission.RateOverTime = 0f;
        sparkPs.Emission.SetBursts(new Burst(0f, 40));
        sparkPs.Shape.ShapeType = ShapeType.Sphere;
        sparkPs.Shape.Radius = 0.1f;
        var sparkRenderer = sparks.AddComponent<ParticleSystemRenderer>();
        sparkRenderer.RenderMode = ParticleSystemRenderMode.Stretch;
        sparkRenderer.LengthScale = 1f;
        sparkRenderer.VelocityScale = 0.05f;
        director.Sparks = sparkPs;

        var swish = hero.AddComponent<AudioSource>();
        swish.Clip = Swish();
        swish.PlayOnAwake = false;
        swish.SpatialBlend = 1f;
        swish.MinDistance = 3f;
        director.Swish = swish;

        // The lantern: its own swing clip from the file plus a glow clip of material-colour curves, blended together.
        var lantern = ObjectCopy.Instantiate(LoadModel("Lantern.glb"));
        lantern.Transform.Position = new Vector3(3.3f, 0, 3.2f);
        lantern.Transform.Rotation = Maths.FromEuler(0, 200, 0);
        var glow = new AnimationClip("glow") { WrapMode = WrapMode.PingPong };
        glow.SetCurve("Post/Lamp", "material._Color.r", Curve.Linear(0, 1f, 1.5f, 1f));
        glow.SetCurve("Post/Lamp", "material._Color.g", Curve.Linear(0, 0.3f, 1.5f, 0.95f));
        glow.SetCurve("Post/Lamp", "material._Color.b", Curve.Linear(0, 0.05f, 1.5f, 0.6f));
        var lanternAnim = lantern.GetComponent<Kovel.Animations.Animation>()!;
        lanternAnim.AddClip(glow, "glow");
        lanternAnim.Play("swing");
        lanternAnim.Blend("glow", 1f, 0f);

        // A screen on the left playing the sample clip (content/Video, written by Source/make_video.sh) in a loop.
        var screen = new GameObject("Video screen");
        screen.Transform.Position = new Vector3(-4.6f, 1.9f, 6.8f);
        screen.Transform.Rotation = Maths.FromEuler(0, -25, 0);
        screen.Transform.LocalScale = new Vector3(2.4f, 1.35f, 1f);
        screen.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kovel/Unlit")!) { Color = new Color(0.15f, 0.15f, 0.18f) };
        var video = screen.AddComponent<VideoPlayer>();
        video.Url = Path.Combine(RenderSampleScene.FindContentRoot(), "Video", "Sample.mp4");
        video.RenderMode = VideoRenderMode.MaterialOverride;
        video.IsLooping = true;
        video.Prepared += v => v.TargetMaterialRenderer!.Material!.Color = Color.White;
        video.TargetMaterialRenderer = screen.GetComponent<MeshRenderer>();
        var frame = new GameObject("Screen frame");
        frame.Transform.SetParent(screen.Transform, false);
        frame.Transform.LocalPosition = new Vector3(0, 0, 0.02f);
        frame.Transform.LocalScale = new Vector3(1.08f, 1.12f, 1f);
        frame.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        frame.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = new Color(0.2f, 0.2f, 0.22f) };
        frame.Transform.LocalScale = new Vector3(1.08f, 1.12f, 0.02f);

        var listenerGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        listenerGo.Transform.Position = new Vector3(0, 3.2f, -4.5f);
        listenerGo.Transform.LookAt(new Vector3(0.3f, 1f, 3.4f));
        var cam = listenerGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.55f, 0.68f, 0.82f);
        listenerGo.AddComponent<AudioListener>();
    }

    /// <summary>A short noise sweep for the attack (generated, 0.35 s).</summary>
    private static AudioClip Swish()
    {
        const int rate = 22050;
        int n = (int)(rate * 0.35f);
        var data = new float[n];
        uint seed = 12345;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float noise = (seed >> 9) / 4194304f - 1f;
            float t = (float)i / n;
            low += (noise - low) * (0.05f + 0.4f * t);
            data[i] = low * MathF.Sin(MathF.PI * t) * 0.8f;
        }
        var clip = AudioClip.Create("swish", n, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}

/// <summary>
/// Runs the sample character through its animator's parameters: attack, walk to the next waypoint twice, with an
/// idle pause between; every ninth turn it dies and gets up.
/// </summary>
public sealed class CharacterSampleDirector : Behaviour
{
    private enum Phase { Idle, Walk, Attack, Die }

    private Phase _phase = Phase.Idle;
    private float _phaseTime;
    private int _target = 1;
    private int _legs;
    private bool _struck;
    private Animator? _animator;
    private readonly NavMeshPath _path = new();
    private readonly List<Vector3> _corners = new();
    private int _corner;

    public Vector3[] Waypoints = [];
    public float WalkSpeed = 1.6f;
    public ParticleSystem? Sparks;
    public AudioSource? Swish;

    protected override void OnStart() => _animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        if (_animator == null || Waypoints.Length < 2) return;
        _phaseTime += Time.DeltaTime;
        switch (_phase)
        {
            case Phase.Idle when _phaseTime > 1.2f:
                Enter(_legs > 0 && _legs % 9 == 0 ? Phase.Die : _legs % 3 == 0 ? Phase.Attack : Phase.Walk);
                break;
            case Phase.Walk:
                {
                    var goal = _corner < _corners.Count ? _corners[_corner] : Waypoints[_target];
                    var to = goal - Transform.Position;
                    to.Y = 0;
                    float step = WalkSpeed * Time.DeltaTime;
                    if (to.Length() <= step)
                    {
                        Transform.Position = new Vector3(goal.X, Transform.Position.Y, goal.Z);
                        if (++_corner < _corners.Count) break;
                        _target = (_target + 1) % Waypoints.Length;
                        _legs++;
                        Enter(Phase.Idle);
                        break;
                    }
                    var dir = Vector3.Normalize(to);
                    Transform.Position += dir * step;
                    var want = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(dir.X, dir.Z));
                    Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathF.Min(1f, 10f * Time.DeltaTime));
                    break;
                }
            case Phase.Attack:
                if (!_struck && _phaseTime >= 0.45f)
                {
                    _struck = true;
                    Sparks?.Play();
                    Swish?.Play();
                }
                if (_phaseTime > 0.9f)
                {
                    _legs++;
                    Enter(Phase.Idle);
                }
                break;
            case Phase.Die when _phaseTime > 2.5f:
                // Back on its feet: the fade from the fallen pose to idle stands it up.
                _legs++;
                Enter(Phase.Idle);
                break;
        }
    }

    private void Enter(Phase phase)
    {
        if (phase == Phase.Walk)
        {
            // The way to the next waypoint along the navigation mesh (straight when there is none).
            _corners.Clear();
            _corner = 0;
            if (NavMesh.CalculatePath(Transform.Position, Waypoints[_target], -1, _path) && _path.Status == NavMeshPathStatus.PathComplete)
                _corners.AddRange(_path.Corners.Skip(1));
        }
        _phase = phase;
        _phaseTime = 0f;
        _struck = false;
        // The controller's transitions pick the clips and fade between them.
        _animator!.SetFloat("speed", phase == Phase.Walk ? WalkSpeed : 0f);
        _animator.SetBool("dead", phase == Phase.Die);
        if (phase == Phase.Attack) _animator.SetTrigger("attack");
    }
}
