using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// Effect objects animated by the render library's modifiers instead of clips, in a row along +z from an origin:
/// a ghost character fading in and out with glowing wings, a rising spinning crystal that fades, a pulsing orb,
/// a scrolling banner, a flip-book sheet, staggered sparks that fade and replay, a treadmill of posts, a bobbing
/// lantern and a wandering creature. Needs the render library's shaders registered.
/// </summary>
public static class EffectSampleContent
{
    public static GameObject AddEffectObjects(Vector3 origin)
    {
        var root = new GameObject("Effect objects");
        root.Transform.Position = origin;
        Ghost(root.Transform, new Vector3(0, 0, -1.5f));
        Crystal(root.Transform, new Vector3(0, 0.4f, 0.6f));
        Orb(root.Transform, new Vector3(0, 2.2f, 1.6f));
        Banner(root.Transform, new Vector3(0, 1.6f, 3f));
        Sheet(root.Transform, new Vector3(0, 2.7f, 4.4f));
        Sparks(root.Transform, new Vector3(0, 0.6f, 4.4f));
        Treadmill(root.Transform, new Vector3(0, 0, 6.2f));
        Lantern(root.Transform, new Vector3(0, 1.8f, 7.6f));
        Creature(root.Transform, new Vector3(1.2f, 0, 2.4f));
        return root;
    }

    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("EffectSampleContent: missing shader " + name);

    private static GameObject Piece(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Material Diffuse(Color c) => new(Find("Lumora/Diffuse")) { Color = c };

    private static Material Transparent(Color c) => new(Find("Hidden/Lumora/Transparent/Diffuse")) { Color = c };

    /// <summary>The sample character in a scenery material, fading in and out every 4 s with two wing quads attached.</summary>
    private static void Ghost(Transform parent, Vector3 at)
    {
        var ghost = Kovel.Assets.ObjectCopy.Instantiate(TrailSampleScene.CharacterModel());
        ghost.Name = "Ghost";
        ghost.SetActive(false);
        ghost.Transform.SetParent(parent, false);
        ghost.Transform.LocalPosition = at;
        ghost.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        foreach (var skin in ghost.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            skin.SharedMaterial = Diffuse(new Color(0.75f, 0.85f, 1f, 1f));
        var anim = ghost.GetComponent<Kovel.Animations.Animation>()!;
        anim.AddClip(anim["attack"]!.Clip, "born");
        anim.AddClip(anim["idle"]!.Clip, "idle1");
        anim["idle1"]!.WrapMode = WrapMode.Loop;
        var fade = ghost.AddComponent<AlphaModifier>();
        fade.alphaCurve = Curve.Polyline((0, 0), (1f, 1f), (2.5f, 1f), (3.5f, 0f), (4f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = Piece(ghost.Transform, "Wing", PrimitiveMeshes.Quad(), new Vector3(0.35f * side, 1.45f, -0.2f), new Vector3(0.7f, 0.45f, 1f), Transparent(new Color(1f, 0.8f, 0.3f, 1f)));
            wing.Transform.LocalEulerAngles = new Vector3(0, 90 + 30 * side, 15 * side);
            wing.AddComponent<WingEffect>();
        }
        ghost.SetActive(true);
    }

    /// <summary>Rises a metre while turning twice in 3 s and fading out, then again.</summary>
    private static void Crystal(Transform parent, Vector3 at)
    {
        var crystal = Piece(parent, "Crystal", PrimitiveMeshes.Cube(), at, new Vector3(0.35f, 0.6f, 0.35f), Transparent(new Color(0.4f, 1f, 0.8f, 1f)));
        crystal.SetActive(false);
        var move = crystal.AddComponent<TransformModifier>();
        move.life = 3f;
        move.positionY = Curve.Linear(0, 0, 1, 1.2f);
        move.positionY.PostWrap = CurveWrap.Loop;
        move.rotationY = Curve.Linear(0, 0, 1, 2);
        move.alpha = Curve.Polyline((0, 1), (0.6f, 1), (1, 0));
        crystal.SetActive(true);
    }

    /// <summary>Breathes between 0.6 and 1.2 of its size once a second.</summary>
    private static void Orb(Transform parent, Vector3 at)
    {
        var orb = Piece(parent, "Orb", PrimitiveMeshes.Sphere(), at, new Vector3(0.5f), Diffuse(new Color(1f, 0.45f, 0.2f)));
        var scale = orb.AddComponent<ScaleModifier>();
        var pulse = Curve.Polyline((0, 1.2f), (0.5f, 0.6f), (1, 1.2f));
        pulse.PostWrap = CurveWrap.Loop;
        scale.scaleX = pulse;
        scale.scaleY = pulse.Clone();
        scale.scaleZ = pulse.Clone();
    }

    /// <summary>Stripes scrolling along the banner: one texture width every 2 s.</summary>
    private static void Banner(Transform parent, Vector3 at)
    {
        var material = Diffuse(Color.White);
        material.MainTexture = Stripes();
        material.SetTextureScale("_MainTex", new Vector2(2, 1));
        var banner = Piece(parent, "Banner", PrimitiveMeshes.Quad(), at, new Vector3(1.6f, 0.8f, 1f), material);
        banner.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        var uv = banner.AddComponent<UVOffsetModifier>();
        uv.offsetU = Curve.Linear(0, 0, 2, 1);
        uv.offsetU.PostWrap = CurveWrap.Loop;
    }

    /// <summary>A 4 × 2 sheet of numbered colours shown at 4 frames a second.</summary>
    private static void Sheet(Transform parent, Vector3 at)
    {
        var material = Diffuse(Color.White);
        material.MainTexture = SheetTexture();
        var sheet = Piece(parent, "Flip-book", PrimitiveMeshes.Quad(), at, new Vector3(0.8f, 0.8f, 1f), material);
        sheet.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        var anim = sheet.AddComponent<TextureSheetAnimation>();
        anim.tileX = 4;
        anim.tileY = 2;
        anim.framesPerSecond = 4;
    }

    /// <summary>Three sparks appearing 0.3 s apart, fading out over 1.5 s, replayed every 2.5 s.</summary>
    private static void Sparks(Transform parent, Vector3 at)
    {
        var burst = new GameObject("Sparks");
        burst.SetActive(false);
        burst.Transform.SetParent(parent, false);
        burst.Transform.LocalPosition = at;
        var delay = burst.AddComponent<EffectDelay>();
        for (int i = 0; i < 3; i++)
        {
            var spark = Piece(burst.Transform, "Spark " + i, PrimitiveMeshes.Cube(), new Vector3(0, 0.35f * i, 0.35f * (i - 1)), new Vector3(0.25f), Transparent(new Color(1f, 0.9f, 0.3f, 1f)));
            delay.Objects.Add(spark);
            delay.DelayTime.Add(0.3f * i);
        }
        burst.AddComponent<EffectRendererAlpha>();
        burst.AddComponent<SparkReplay>();
        burst.SetActive(true);
    }

    /// <summary>Posts carried along z at 1 unit a second, wrapping over a 3-unit stretch.</summary>
    private static void Treadmill(Transform parent, Vector3 at)
    {
        var mill = new GameObject("Treadmill");
        mill.Transform.SetParent(parent, false);
        mill.Transform.LocalPosition = at;
        var pool = mill.AddComponent<ObjectPoolMove>();
        var posts = new List<Transform>();
        for (int i = 0; i < 4; i++)
            posts.Add(Piece(mill.Transform, "Post " + i, PrimitiveMeshes.Cube(), new Vector3(0, 0.3f, -1.5f + 0.75f * i), new Vector3(0.15f, 0.6f, 0.15f), Diffuse(new Color(0.55f, 0.4f, 0.25f))).Transform);
        pool.Trans = posts.ToArray();
        pool.MoveByXYZ = 3;
        pool.MinValue = parent.Position.Z + at.Z - 1.5f;
        pool.MaxValue = pool.MinValue + 3f;
        pool.MoveValue = 1f;
    }

    /// <summary>Bobs 0.2 up and down every 2 s and sways a quarter turn either way.</summary>
    private static void Lantern(Transform parent, Vector3 at)
    {
        var lantern = Piece(parent, "Floating lantern", PrimitiveMeshes.Cube(), at, new Vector3(0.3f, 0.45f, 0.3f), Diffuse(new Color(1f, 0.85f, 0.4f)));
        var bob = lantern.AddComponent<SmoothYMove>();
        bob.Curve = Curve.Polyline((0, 0), (1, 0.2f), (2, 0));
        bob.Curve.PostWrap = CurveWrap.Loop;
        var sway = lantern.AddComponent<SmoothYRotate>();
        sway.Curve = Curve.Polyline((0, -0.125f), (1, 0.125f), (2, -0.125f));
        sway.Curve.PostWrap = CurveWrap.Loop;
        sway.ScaleTime = 0.5f;
    }

    /// <summary>A small creature wandering within 1.5 units of its home with short pauses (seeded, so runs repeat).</summary>
    private static void Creature(Transform parent, Vector3 at)
    {
        var creature = Piece(parent, "Creature", PrimitiveMeshes.Cube(), at + new Vector3(0, 0.15f, 0), new Vector3(0.25f, 0.3f, 0.4f), Diffuse(new Color(0.35f, 0.3f, 0.25f)));
        creature.SetActive(false);
        var wander = creature.AddComponent<RandomMigration>();
        wander.MinDistance = 0.5f;
        wander.MaxDistance = 1.5f;
        wander.MinStay = 0.3f;
        wander.MaxStay = 1.2f;
        wander.MoveSpeed = 1.2f;
        wander.Random = new Random(24);
        creature.SetActive(true);
    }

    private static Texture2D Stripes()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "Stripes", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = (x + y) / 8 % 2 == 0 ? new Color(0.9f, 0.2f, 0.25f) : new Color(0.95f, 0.9f, 0.8f);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Eight tiles of distinct colours, each with a bar whose length counts the tile.</summary>
    private static Texture2D SheetTexture()
    {
        const int tile = 16, w = tile * 4, h = tile * 2;
        var t = new Texture2D(w, h) { Name = "Sheet", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int n = y / tile * 4 + x / tile;
                float hue = n / 8f;
                var c = new Color(0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 1f / 3)), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 2f / 3)));
                bool bar = y % tile is >= 6 and < 10 && x % tile < 2 + n * 12 / 8;
                pixels[y * w + x] = bar ? Color.White : c;
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }
}

/// <summary>Replays the sparks: a fade-out after they have all appeared, then off and on again.</summary>
public sealed class SparkReplay : Behaviour
{
    private float _time;

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        if (_time >= 0.7f && _time - Time.DeltaTime < 0.7f) GetComponent<EffectRendererAlpha>()?.SetAlpha(1.5f);
        if (_time < 2.5f) return;
        _time = 0;
        var alpha = GetComponent<EffectRendererAlpha>();
        if (alpha != null) alpha.Enabled = false; // puts the colours back
        GameObject.SetActive(false);
        GameObject.SetActive(true);
        if (alpha != null) alpha.Enabled = true;
    }
}
