using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "TrailSample" (F: 10 or 60 frames per second): two sample characters swinging swords, seen from the side. The left one's fading trail is
/// started and ended by trigger frames of the replayed attack and spreads outward as it fades; the right one
/// loops the attack with a colour-ramped trail over three points of the blade. Both trails re-sample the
/// animation every 3 ms, so the arcs are as smooth at 10 frames per second as at 60.
/// </summary>
public static class TrailSampleScene
{
    public const string Name = "TrailSample";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        LumoraSampleContent.LoadShaders();
        BuildStage(scene);

        var model = CharacterModel();
        var swinger = Character(model, "Swordsman", new Vector3(0, 0, 0.8f));
        TrailSampleContent.AddSwordSwing(swinger);

        var looper = Character(model, "Looping swordsman", new Vector3(0, 0, 4.2f));
        var anim = looper.GetComponentInChildren<Kovel.Animations.Animation>()!;
        anim[TrailSampleContent.AttackClip]!.WrapMode = WrapMode.Loop;
        anim.Play(TrailSampleContent.AttackClip);
        TrailSampleContent.AddRampTrail(looper);

        EffectSampleContent.AddEffectObjects(new Vector3(-2.6f, 0, -0.8f));

        TrailSampleCamera(new Vector3(6.6f, 2.3f, 2.6f), new Vector3(0, 1.3f, 2.6f)).GameObject.AddComponent<TrailSampleKeys>();
    }

    /// <summary>Light, ambient, a ground plane: what the trail tests draw too.</summary>
    public static void BuildStage(Scene scene)
    {
        var lightDir = Vector3.Normalize(new Vector3(0.6f, 1f, -0.3f));
        Shader.SetGlobalVector("_MainLightDir", new Vector4(lightDir, 0));
        Shader.SetGlobalColor("_MainLightCol", new Color(1f, 0.96f, 0.9f, 1f));
        scene.Settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f, 1f);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(20, 4);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kovel/Standard")!) { Color = new Color(0.32f, 0.34f, 0.3f) };
    }

    /// <summary>The sample character's prefab: imported once, then taken from its open bundle.</summary>
    public static GameObject CharacterModel()
    {
        foreach (var b in Kovel.Assets.Bundle.Opened)
            if (b.Name == "models/character" && b.Load<GameObject>("Assets/Models/Character.glb") is { } prefab) return prefab;
        return CharacterSampleScene.LoadModel("Character.glb");
    }

    /// <summary>A copy of the character facing +z at <paramref name="position"/>, root of its own hierarchy.</summary>
    public static GameObject Character(GameObject model, string name, Vector3 position)
    {
        var hero = Kovel.Assets.ObjectCopy.Instantiate(model);
        hero.Name = name;
        hero.Transform.Position = position;
        return hero;
    }

    public static Camera TrailSampleCamera(Vector3 position, Vector3 target)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);
        cam.FieldOfView = 50;
        return cam;
    }
}

/// <summary>F switches the host between 10 and 60 frames per second, to compare the arcs; leaving the scene puts the rate back.</summary>
public sealed class TrailSampleKeys : Behaviour
{
    private int _before;

    protected override void OnCreate() => _before = Time.TargetFrameRate;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.F)) return;
        Time.TargetFrameRate = Time.TargetFrameRate == 10 ? 60 : 10;
        Log.Info("TrailSample: " + Time.TargetFrameRate + " frames per second");
    }

    protected override void OnDestroy() => Time.TargetFrameRate = _before;
}
