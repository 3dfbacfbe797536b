using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.WeaponTrail;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// Weapon trails on the sample character: a sword in its right hand and a trail that records the "attack" clip
/// every 3 ms of animation time. Needs the render library's shaders registered (<see cref="LumoraSampleContent.LoadShaders"/>).
/// </summary>
public static class TrailSampleContent
{
    /// <summary>The attack clip: the arm is raised by 0.45 s and strikes down until 0.6 s (about 930° a second).</summary>
    public const string AttackClip = "attack";

    /// <summary>
    /// A sword and a fading trail (<see cref="ProceduralSimpleNew"/>) driven by a <see cref="WeaponTrailController"/> that
    /// replays the attack in a loop; the trail starts and ends at the given frames of the clip (30 per second).
    /// The character must be the root of its hierarchy.
    /// </summary>
    public static ProceduralSimpleNew AddSwordSwing(GameObject character, float trailTime = 0.3f, float startFrame = 12, float endFrame = 19, Color? color = null)
    {
        var (inner, _, outer) = AddSword(character);
        var anim = character.GetComponentInChildren<Kovel.Animations.Animation>() ?? throw new InvalidOperationException("AddSwordSwing: the character has no animation.");
        var fx = TrailObject(character, "Sword trail");
        var trail = fx.AddComponent<ProceduralSimpleNew>();
        trail._time = trailTime;
        trail._innerPoint = inner;
        trail._outerPoint = outer;
        var material = TrailMaterial(color ?? new Color(0.45f, 0.75f, 1f, 0.95f), 1.5f);
        material.MainTexture = RibbonTexture();
        fx.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var controller = fx.AddComponent<WeaponTrailController>();
        controller._animationClip = anim[AttackClip]!.Clip;
        controller._trailSets = [new TrailSet { trailObject = trail, triggerFrames = [new TriggerFrame { start = startFrame, end = endFrame }] }];
        fx.SetActive(true);
        return trail;
    }

    /// <summary>
    /// A sword and a colour-ramped trail over three points of the blade (<see cref="ProceduralSimple"/>) that records
    /// whenever the character's animation plays; an <see cref="AutoWeaponTrailController"/> on the character hooks it up.
    /// </summary>
    public static ProceduralSimple AddRampTrail(GameObject character, float trailTime = 0.25f, params Color[] ramp)
    {
        var (inner, middle, outer) = AddSword(character);
        var fx = TrailObject(character, "Ramp trail");
        var trail = fx.AddComponent<ProceduralSimple>();
        trail._time = trailTime;
        trail._shapePoints = [outer, middle, inner];
        trail._colors = ramp.Length > 0 ? ramp : [new Color(1f, 0.85f, 0.3f, 1f), new Color(1f, 0.3f, 0.1f, 0.7f), new Color(0.6f, 0.1f, 0.5f, 0f)];
        trail._autoStart = true;
        fx.GetComponent<MeshRenderer>()!.SharedMaterial = TrailMaterial(Color.White, 1.3f);
        fx.SetActive(true);
        if (character.GetComponent<AutoWeaponTrailController>() == null) character.AddComponent<AutoWeaponTrailController>();
        return trail;
    }

    /// <summary>A sword in the right hand: grip at the end of the arm, blade along it; the inner, middle and outer points of the blade.</summary>
    public static (Transform Inner, Transform Middle, Transform Outer) AddSword(GameObject character)
    {
        var arm = FindDeep(character.Transform, "ArmR") ?? throw new InvalidOperationException("AddSword: the character has no right arm.");
        var standard = Shader.Find("Kovel/Standard")!;
        var sword = new GameObject("Sword");
        sword.Transform.SetParent(arm, false);
        sword.Transform.LocalPosition = new Vector3(0, -0.55f, 0.05f);
        var blade = new GameObject("Blade");
        blade.Transform.SetParent(sword.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        blade.Transform.LocalScale = new Vector3(0.05f, 0.9f, 0.015f);
        blade.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        blade.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = new Color(0.82f, 0.84f, 0.9f) };
        var guard = new GameObject("Guard");
        guard.Transform.SetParent(sword.Transform, false);
        guard.Transform.LocalPosition = new Vector3(0, -0.04f, 0);
        guard.Transform.LocalScale = new Vector3(0.2f, 0.03f, 0.05f);
        guard.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        guard.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard) { Color = new Color(0.45f, 0.32f, 0.15f) };
        return (Point(sword.Transform, "Inner", -0.25f), Point(sword.Transform, "Middle", -0.6f), Point(sword.Transform, "Outer", -0.95f));
    }

    /// <summary>White ribbon: opaque at the newest sample fading to nothing at the oldest, brightest along the blade's edge.</summary>
    public static Texture2D RibbonTexture()
    {
        const int w = 64, h = 16;
        var t = new Texture2D(w, h) { Name = "TrailRibbon", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float along = MathF.Pow(1f - u, 1.4f);
                float across = 0.35f + 0.65f * (1f - v);
                pixels[y * w + x] = new Color(1f, 1f, 1f, along * across);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private static Material TrailMaterial(Color color, float brightness)
    {
        var shader = ShaderCache.Find("Lumora/FX/Weapon Trail") ?? throw new InvalidOperationException("TrailSampleContent: the weapon trail shader is not registered.");
        var material = new Material(shader) { Color = color };
        material.SetFloat("_Brightness", brightness);
        return material;
    }

    /// <summary>An inactive trail object under the character: fields are set before it wakes.</summary>
    private static GameObject TrailObject(GameObject character, string name)
    {
        var fx = new GameObject(name);
        fx.SetActive(false);
        fx.Transform.SetParent(character.Transform, false);
        fx.AddComponent<MeshFilter>();
        fx.AddComponent<MeshRenderer>();
        return fx;
    }

    private static Transform Point(Transform sword, string name, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(sword, false);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        return go.Transform;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (FindDeep(c, name) is { } found) return found;
        return null;
    }
}
