/*
 * Plays a two-stage screen transition from static calls. FadeIn makes or wakes the persistent
 * object, renders the source camera into a picture and has a SceneDistortRenderer on the target
 * camera draw that picture through the shared material. OnUpdate then raises the progress from 0
 * to 1 to drive strength and radius, and the picture stays up until FadeOut lowers the progress
 * again as the opacity. When the fade-out ends, the object deactivates itself and OnDisable frees
 * the picture.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;

/// <summary>
/// The global scene transition: the current picture of one camera, frozen, swirls over another camera while
/// the scene changes underneath, then fades out. One persistent object, made from a template on first use.
/// </summary>
[SingleInstance]
public sealed class SceneDistort : Behaviour
{
    public const string ShaderName = "Hidden/Lumora/FX/Distort/SceneDistort";
    public const string TemplatePath = "Base/Prefabs/SceneDistort";
    public const string ObjectName = "SceneDistort";
    public const string UICameraName = "UICamera";

    /// <summary>
    /// These property ids are also used by SceneFade, whose material comes from the same shader.
    /// </summary>
    internal static readonly int DistortTex = Shader.PropertyToId("_DistortTex");
    internal static readonly int Strength = Shader.PropertyToId("_Strength");
    internal static readonly int Radius = Shader.PropertyToId("_Radius");
    internal static readonly int Width = Shader.PropertyToId("_Width");
    internal static readonly int Alpha = Shader.PropertyToId("_Alpha");

    private Material? _material;
    private SceneDistortRenderer? _renderer;
    /// <summary>
    /// None covers both the idle state and the hold between a finished fade-in and the call to
    /// FadeOut; currentProgress is 1 in that hold.
    /// </summary>
    private FadeState state = FadeState.None;

    public float fadeInTime = 1f;
    public float fadeOutTime = 1f;

    /// <summary>"_Strength" over the fade-in's progress.</summary>
    public Curve distortStrength = Curve.Linear(0, 0, 1, 0.1f);

    /// <summary>"_Radius" over the fade-in's progress.</summary>
    public Curve distortRadius = Curve.Linear(0, 0, 1, 1);

    public float width = 0.1f;

    private float currentProgress;
    /// <summary>
    /// Set when FadeOut arrives during a fade-in; OnUpdate turns it into a real fade-out once the
    /// progress reaches 1.
    /// </summary>
    private bool delayFadeOut;
    private RenderTexture? rt;

    private static GameObject? distortGO;
    private static SceneDistort? distort;
    private static Camera? uiCamera;

    public FadeState State => state;

    public float CurrentProgress => currentProgress;

    public bool DelayFadeOut => delayFadeOut;

    public Material? Material => _material;

    /// <summary>The frozen picture.</summary>
    public RenderTexture? Picture => rt;

    /// <summary>The transition component, once made.</summary>
    public static SceneDistort? Instance => distort is { IsDestroyed: false } d ? d : null;

    /// <summary>
    /// Without the shader the material stays null. The material calls are then skipped, but
    /// OnUpdate still advances the progress, so the states run through to their end.
    /// </summary>
    protected override void OnCreate()
    {
        var shader = ShaderCache.Find(ShaderName);
        if (shader != null) _material = new Material(shader) { Name = ObjectName };
    }

    /// <summary>
    /// Returns true only with a live object and component in the static fields. A missing template,
    /// or one without the component, gives false, and the callers then do nothing.
    /// </summary>
    private static bool Activate()
    {
        if (distortGO is { IsDestroyed: false } && distort is { IsDestroyed: false })
        {
            distortGO.SetActive(true);
            return true;
        }
        var template = ShaderCache.Find<GameObject>(TemplatePath);
        if (template == null) return false;
        var go = Kovel.Assets.ObjectCopy.Instantiate(template);
        go.Name = ObjectName;
        GameObject.KeepAcrossScenes(go);
        var component = go.GetComponent<SceneDistort>();
        if (component == null)
        {
            L.LogError("SceneDistort.Activate: the template '" + TemplatePath + "' carries no SceneDistort.");
            // The copy already survives scene changes, so it is destroyed here rather than left
            // behind with nothing referring to it.
            EngineObject.DestroyImmediate(go);
            return false;
        }
        component.distortStrength.PreWrap = component.distortStrength.PostWrap = CurveWrap.Once;
        component.distortRadius.PreWrap = component.distortRadius.PostWrap = CurveWrap.Once;
        distortGO = go;
        distort = component;
        go.SetActive(true);
        return true;
    }

    private static Camera? UICamera
    {
        get
        {
            // The cached camera is looked up by name again once it has been destroyed; a failed
            // lookup is repeated at the next call.
            if (uiCamera is { IsDestroyed: false }) return uiCamera;
            uiCamera = GameObject.Find(UICameraName)?.GetComponent<Camera>();
            return uiCamera;
        }
    }

    /// <summary>
    /// A null source falls back to the main camera and then to the UI camera, a null target to the
    /// UI camera. The fade starts only if the capture succeeds.
    /// </summary>
    public static void FadeIn(Camera? source, Camera? target)
    {
        if (!Activate() || distort == null) return;
        source ??= Camera.Main ?? UICamera;
        target ??= UICamera;
        if (source == null || target == null) return;
        if (distort.Capture(source, 24)) distort.FadeInInternal(target);
    }

    public static void FadeOut()
    {
        if (!Activate() || distort == null) return;
        // Called with nothing faded in, this starts from progress 0, so the next update with a
        // positive time step drops below 0 and switches the object off again.
        distort.FadeOutInternal();
    }

    public static void Close()
    {
        if (distortGO is { IsDestroyed: false } go) go.SetActive(false);
    }

    /// <summary>Renders the camera once into a new frozen picture of its pixel size.</summary>
    internal bool Capture(Camera camera, int depth)
    {
        if (camera == null || camera.IsDestroyed || !camera.GameObject.ActiveInHierarchy) return false;
        int w = camera.PixelWidth, h = camera.PixelHeight;
        if (w < 1 || h < 1) return false;
        // Comes after the checks, so a refused capture keeps the earlier picture, while an
        // accepted one never holds two at once.
        ReleasePicture();
        rt = new RenderTexture(w, h, depth, RenderTextureFormat.Default) { Name = ObjectName, FilterMode = FilterMode.Bilinear };
        // The camera is only borrowed for one render; the finally block gives it its own target
        // back even if Render throws.
        var previous = camera.TargetTexture;
        camera.TargetTexture = rt;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous; }
        _material?.SetTexture(DistortTex, rt);
        return true;
    }

    public void FadeInInternal(Camera target)
    {
        // A renderer left on this camera by an earlier transition is reused, so repeated fades
        // don't pile up components.
        _renderer = target.GetComponent<SceneDistortRenderer>() ?? target.GameObject.AddComponent<SceneDistortRenderer>();
        _renderer.material = _material;
        _renderer.Enabled = true;
        // The previous fade-out left this value at 0, so it has to be raised before the new
        // picture is drawn.
        _material?.SetFloat(Alpha, 1f);
        state = FadeState.FadeIn;
        currentProgress = 0f;
    }

    public void FadeOutInternal()
    {
        if (state == FadeState.FadeIn)
        {
            // Only noted for now: starting to fade out halfway would begin at a partial opacity,
            // since the progress doubles as the opacity.
            delayFadeOut = true;
            return;
        }
        state = FadeState.FadeOut;
        delayFadeOut = false;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (state == FadeState.FadeIn)
        {
            // With fadeInTime 2 and a step of 0.1 s the progress grows by 0.05 per update. A zero
            // fadeInTime with a positive step gives infinity, which the clamp below turns into 1.
            currentProgress += dt / fadeInTime;
            if (currentProgress > 1f)
            {
                currentProgress = 1f;
                state = FadeState.None;
                if (delayFadeOut)
                {
                    // The fade-out branch belongs to the same if chain, so it first runs on the
                    // next update; this one still writes the curves' end values.
                    state = FadeState.FadeOut;
                    delayFadeOut = false;
                }
            }
            if (_material != null)
            {
                _material.SetFloat(Strength, distortStrength.Evaluate(currentProgress));
                _material.SetFloat(Radius, distortRadius.Evaluate(currentProgress));
                _material.SetFloat(Width, width);
            }
        }
        else if (state == FadeState.FadeOut)
        {
            // Only the opacity changes from here on; strength and radius keep the values the
            // fade-in wrote last.
            currentProgress -= dt / fadeOutTime;
            if (currentProgress < 0f)
            {
                currentProgress = 0f;
                state = FadeState.None;
                // The target camera may have been destroyed during the transition, so the renderer
                // is checked before it is touched.
                if (_renderer is { IsDestroyed: false }) _renderer.Enabled = false;
                _renderer = null;
                _material?.SetFloat(Alpha, currentProgress);
                // Deactivating the object leads to OnDisable, which frees the picture and takes it
                // off the material.
                GameObject.SetActive(false);
                return;
            }
            _material?.SetFloat(Alpha, currentProgress);
        }
    }

    protected override void OnDisable()
    {
        ReleasePicture();
        _material?.SetTexture(DistortTex, null);
        delayFadeOut = false;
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
        // Only the registered instance clears the static fields, so destroying another copy does
        // not make Activate forget the live one.
        if (ReferenceEquals(distort, this))
        {
            distort = null;
            distortGO = null;
        }
    }

    /// <summary>Forgets the transition object and the UI camera (engine reset).</summary>
    internal static void ResetStatics()
    {
        // Drops the references without destroying anything; the next FadeIn or FadeOut builds a
        // new object from the template.
        distortGO = null;
        distort = null;
        uiCamera = null;
    }
}
