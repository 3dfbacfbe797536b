using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Animations;
using Kovel.Assets;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;
using Animation = Kovel.Animations.Animation;

namespace Kovel.Bench.Effects;

/// <summary>
/// One frame of the sample character looping its attack, drawn by a camera on the null device, with and without
/// its two weapon trails (a fading two-point one of 0.3 s and a three-point colour-ramped one of 0.25 s). The
/// difference is the trails' cost per frame: about 6 samples a frame at 60 frames per second, 34 at 10.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WeaponTrailBenchmark
{
    [Params(60, 10)]
    public int FramesPerSecond;

    [Params(false, true)]
    public bool Trails;

    private float _dt;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Graphics.Initialize(new NullGraphicsDevice());
        LumoraSampleContent.LoadShaders();
        _dt = 1f / FramesPerSecond;
        var prefab = CharacterSampleScene.LoadModel("Character.glb");
        var looping = ObjectCopy.Instantiate(prefab);
        var anim = looping.GetComponent<Animation>()!;
        anim[TrailSampleContent.AttackClip]!.WrapMode = WrapMode.Loop;
        anim.Play(TrailSampleContent.AttackClip);
        if (Trails)
        {
            TrailSampleContent.AddRampTrail(looping);
            // The fading trail records from frame 0 to 23 of every replay.
            TrailSampleContent.AddSwordSwing(ObjectCopy.Instantiate(prefab), startFrame: 0, endFrame: 23);
        }
        else
        {
            // The same two swordsmen, swinging without trails.
            TrailSampleContent.AddSword(looping);
            var other = ObjectCopy.Instantiate(prefab);
            TrailSampleContent.AddSword(other);
            var otherAnim = other.GetComponent<Animation>()!;
            otherAnim[TrailSampleContent.AttackClip]!.WrapMode = WrapMode.Loop;
            otherAnim.Play(TrailSampleContent.AttackClip);
        }
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(4, 1.6f, 0);
        cam.Transform.LookAt(new Vector3(0, 1.4f, 0));
        for (int i = 0; i < 30; i++) Engine.Step(_dt);
    }

    [Benchmark]
    public void Frame() => Engine.Step(_dt);
}
