/*
 * Fades a camera's own last picture out over its live output. Fade renders the camera once into a
 * texture and starts the progress, OnUpdate feeds the curves to the material, and OnPostRender
 * draws the material over each finished frame while isFading is set. The picture lives until the
 * progress passes 1 or the component is disabled or destroyed.
 */
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>A transition on one camera: its own picture, frozen, swirls and fades out over what it renders next.</summary>
[SingleInstance]
public sealed class SceneFade : Behaviour, IPostRenderHandler
{
    private Material? _material;
    private Camera? _camera;

    public float fadeTime = 1f;
    public Curve distortStrength = Curve.Linear(0, 0, 1, 0.1f);
    public Curve distortRadius = Curve.Linear(0, 0, 1, 1);
    public Curve alphaCurve = Curve.Linear(0, 1, 1, 0);
    public float width = 0.1f;

    private float currentProgress;
    private bool isFading;
    private RenderTexture? rt;

    public bool IsFading => isFading;

    public float CurrentProgress => currentProgress;

    public Material? Material => _material;

    public RenderTexture? Picture => rt;

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        var shader = ShaderCache.Find(SceneDistort.ShaderName);
        if (shader != null) _material = new Material(shader) { Name = "SceneFade" };
    }

    public void Fade()
    {
        if (_camera == null || _camera.IsDestroyed) return;
        int w = _camera.PixelWidth, h = _camera.PixelHeight;
        if (w < 1 || h < 1) return;
        // Calling Fade during a fade replaces the picture and restarts from progress 0.
        ReleasePicture();
        rt = new RenderTexture(w, h, 16, RenderTextureFormat.Default) { Name = "SceneFade", FilterMode = FilterMode.Bilinear };
        var previous = _camera.TargetTexture;
        _camera.TargetTexture = rt;
        try { _camera.Render(); }
        finally { _camera.TargetTexture = previous; }
        if (_material == null) return;
        _material.SetTexture(SceneDistort.DistortTex, rt);
        _material.SetFloat(SceneDistort.Alpha, 1f);
        currentProgress = 0f;
        // Set last: when a fade begins from rest, the capture above runs with this still false, so
        // OnPostRender adds no overlay to the picture.
        isFading = true;
    }

    protected override void OnUpdate()
    {
        if (!isFading || _material == null) return;
        currentProgress += Time.DeltaTime / fadeTime;
        if (currentProgress <= 1f)
        {
            // With the default curves, progress 0.25 gives strength 0.025, radius 0.25 and opacity
            // 0.75.
            _material.SetFloat(SceneDistort.Strength, distortStrength.Evaluate(currentProgress));
            _material.SetFloat(SceneDistort.Radius, distortRadius.Evaluate(currentProgress));
            _material.SetFloat(SceneDistort.Width, width);
            _material.SetFloat(SceneDistort.Alpha, alphaCurve.Evaluate(currentProgress));
            return;
        }
        // Reached once the progress exceeds 1. The picture is freed and unbound, and clearing
        // isFading stops the drawing from this frame on.
        currentProgress = 1f;
        ReleasePicture();
        _material.SetTexture(SceneDistort.DistortTex, null);
        isFading = false;
    }

    public void OnPostRender()
    {
        if (isFading && _material != null) Graphics.Blit(null, Graphics.ActiveTarget, _material, 0);
    }

    protected override void OnDisable()
    {
        ReleasePicture();
        // The material outlives the picture, so its reference to the destroyed texture is cleared
        // as well.
        _material?.SetTexture(SceneDistort.DistortTex, null);
        // Without its picture the overlay would cover the camera with the default texture.
        isFading = false;
    }

    private void ReleasePicture()
    {
        if (rt != null) EngineObject.DestroyImmediate(rt);
        rt = null;
    }

    protected override void OnDestroy()
    {
        ReleasePicture();
        if (_material != null) EngineObject.DestroyImmediate(_material);
        _material = null;
    }
}
