/*
 * Fades scenery that stands between the character and the camera, and restores its materials
 * afterwards. Update first asks NeedRayCast whether either end of the view line moved; if so,
 * FindTransparents casts again and marks which renderers block the view. UpdateAlpha runs on each
 * call, even without a cast, so fades carry on while nothing moves. The dictionary of
 * TransparentData links the two halves: the cast sets fadeOut, and the alpha step follows it until
 * an entry is opaque again and is dropped.
 */
using System.Numerics;
using Kovel;
using Kovel.Physics;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Keeps the player's character visible: scenery between the character and the camera fades to
/// <see cref="targetAlpha"/>, and returns to full opacity once it no longer blocks the view. Driven by the
/// camera's render manager before each cull; casts only when the camera or the character moved.
/// </summary>
[Serialized]
public sealed class SceneBlock
{
    public const float CastRadius = 0.1f;
    public const int MaxHits = 8;

    public int layerMask = LayerUtil.GetMask(LayerUtil.Default) | LayerUtil.GetMask(LayerUtil.Scene) | LayerUtil.GetMask(LayerUtil.Reflect);
    public float fadeTime = 1;
    public float targetAlpha = 0.2f;

    private readonly Dictionary<Renderer, TransparentData> transparentRenderers = new();
    private readonly List<Renderer> removedRenderers = new();
    /// <summary>
    /// Reused for each cast; one cast can report no more than MaxHits colliders.
    /// </summary>
    private readonly RaycastHit[] hitResults = new RaycastHit[MaxHits];
    private readonly List<MeshRenderer> found = new();
    private Vector3 origin;
    private Vector3 lastOrgin;
    private Vector3 lastCamerPos;

    /// <summary>Renderers faded or fading now, with their state.</summary>
    public IReadOnlyDictionary<Renderer, TransparentData> TransparentRenderers => transparentRenderers;

    /// <summary>Sphere casts made so far.</summary>
    public int CastCount { get; private set; }

    public void Update(Camera camera)
    {
        var cameraPos = camera.Transform.Position;
        if (NeedRayCast(cameraPos)) FindTransparents(cameraPos);
        UpdateAlpha();
    }

    /// <summary>
    /// Sets origin, which FindTransparents reads, so it must run first. The last positions are
    /// stored only when a move is reported, so a slow drift adds up until it passes the threshold
    /// of about 0.00001 units instead of being lost.
    /// </summary>
    private bool NeedRayCast(Vector3 cameraPos)
    {
        origin = GraphicsManager.RolePosition + new Vector3(0, 1, 0);
        if (Same(cameraPos, lastCamerPos) && Same(origin, lastOrgin)) return false;
        lastCamerPos = cameraPos;
        lastOrgin = origin;
        return true;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.9999994e-11f;

    private void FindTransparents(Vector3 cameraPos)
    {
        // Each known renderer is first marked to return to opaque, and the hits below then mark
        // the blocking ones again. What the cast no longer finds therefore fades back by itself.
        foreach (var data in transparentRenderers.Values) data.fadeOut = false;
        var toCamera = cameraPos - origin;
        float distance = toCamera.Length();
        CastCount++;
        int count = Kovel.Physics.Physics.SphereCastNonAlloc(origin, CastRadius, toCamera, hitResults, distance, layerMask);
        for (int i = 0; i < count; i++)
        {
            var go = hitResults[i].GameObject;
            hitResults[i] = default;
            if (go == null || !go) continue;
            go.GetComponentsInChildren(found);
            foreach (var renderer in found)
            {
                // Already tracked, perhaps through another hit in this same cast: only its
                // direction changes, so the fade continues from its present alpha and the saved
                // default materials are not overwritten by transparent ones.
                if (transparentRenderers.TryGetValue(renderer, out var data))
                {
                    data.fadeOut = true;
                    continue;
                }
                data = new TransparentData { defaultMaterials = renderer.SharedMaterials, materials = renderer.Materials };
                for (int k = 0; k < data.materials.Length; k++)
                {
                    var m = data.materials[k];
                    if (m == null) continue;
                    // Here the renderer handed back the shared material itself, not a copy, so the
                    // edits below change the original. Its alpha is kept per slot for
                    // RestoreInPlace; the array stays null when no slot needs it.
                    if (ReferenceEquals(m, data.defaultMaterials[k]))
                    {
                        data.inPlaceAlpha ??= new float[data.materials.Length];
                        data.inPlaceAlpha[k] = m.GetColor(ShaderID.Color).A;
                    }
                    MaterialUtil.SetAsTransparant(m);
                }
                transparentRenderers.Add(renderer, data);
            }
            found.Clear();
        }
    }

    /// <summary>
    /// Moves each entry one step towards its goal. With fadeTime 1, targetAlpha 0.2 and a frame of
    /// 0.05 s, the step is 0.8 * 0.05 = 0.04, so a full fade takes about 20 frames. An infinite
    /// step lands on targetAlpha through the Max, or passes 1 and restores at once.
    /// </summary>
    private void UpdateAlpha()
    {
        if (transparentRenderers.Count == 0) return;
        // A fade time of zero or less switches at once.
        float step = fadeTime > 0 ? (1 - targetAlpha) / fadeTime * Time.DeltaTime : float.PositiveInfinity;
        foreach (var (renderer, data) in transparentRenderers)
        {
            // The renderer was destroyed, so there is nothing left to restore and only the entry
            // goes.
            if (!renderer)
            {
                removedRenderers.Add(renderer);
                continue;
            }
            if (data.fadeOut)
            {
                if (data.alpha <= targetAlpha) continue;
                data.alpha = MathF.Max(data.alpha - step, targetAlpha);
                WriteAlpha(data);
            }
            else
            {
                data.alpha += step;
                if (data.alpha < 1)
                {
                    WriteAlpha(data);
                }
                else
                {
                    RestoreInPlace(data);
                    // The renderer owns the transparent copies: putting the shared ones back releases them.
                    renderer.SharedMaterials = data.defaultMaterials;
                    removedRenderers.Add(renderer);
                }
            }
        }
        // Entries are removed after the walk so that the dictionary is not changed while it is
        // enumerated.
        foreach (var r in removedRenderers) transparentRenderers.Remove(r);
        removedRenderers.Clear();
    }

    private static void RestoreInPlace(TransparentData data)
    {
        if (data.inPlaceAlpha == null) return;
        for (int k = 0; k < data.materials.Length; k++)
        {
            var m = data.materials[k];
            // Copies are skipped, since the renderer drops them when it gets its default materials
            // back.
            if (m == null || !ReferenceEquals(m, data.defaultMaterials[k])) continue;
            MaterialUtil.RevertTransparant(m);
            var c = m.GetColor(ShaderID.Color);
            m.SetColor(ShaderID.Color, new Color(c.R, c.G, c.B, data.inPlaceAlpha[k]));
        }
    }

    /// <summary>
    /// Sets the alpha outright and does not scale the material's own, keeping the colour channels
    /// as they are.
    /// </summary>
    private static void WriteAlpha(TransparentData data)
    {
        foreach (var m in data.materials)
        {
            if (m == null) continue;
            var c = m.GetColor(ShaderID.Color);
            m.SetColor(ShaderID.Color, new Color(c.R, c.G, c.B, data.alpha));
        }
    }
}
