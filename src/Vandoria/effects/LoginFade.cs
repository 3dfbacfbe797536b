using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora.ImageEffect;

namespace Lumora;

/// <summary>
/// Blends the look of the login scene into that of the role-selection view: the main light turns from its
/// login direction to where it was placed, the water settles from its login values to its own, and the login
/// bloom fades out (switched off once too faint to matter). Lives on the login camera, beside its post effect.
/// </summary>
public sealed class LoginFade : Behaviour
{
    public const string ReflDistort = "_ReflDistort", RefrDistort = "_RefrDistort", MinRefraction = "_MinRefraction";

    public float length = 2f;

    public Transform? mainLight;
    public Curve lightCurve = Curve.Linear(0, 0, 2, 1);
    public Vector3 loginLightEulerAngle;
    private Quaternion selectLightRotation = Quaternion.Identity, loginLightRotation = Quaternion.Identity;

    public MeshRenderer? water;
    public Curve waterCurve = Curve.Linear(0, 0, 2, 1);
    public float loginReflectDistort = 0.5f, loginRefractDistort = 0.5f, loginRefraction = 0.5f;
    private float selectReflectDistort = 0.5f, selectRefractDistort = 0.5f, selectRefraction = 0.5f;

    public Curve postEffectCurve = Curve.Linear(0, 0, 2, 1);
    public float loginBloomInstensity;
    private PostEffect? postEffect;

    private bool fading;
    private float currentTime;

    public bool Fading => fading;

    public float CurrentTime => currentTime;

    public PostEffect? PostEffect => postEffect;

    public Quaternion SelectLightRotation => selectLightRotation;

    public Quaternion LoginLightRotation => loginLightRotation;

    /// <summary>The water values as placed: reflection distortion, refraction distortion, minimum refraction.</summary>
    public (float Reflect, float Refract, float Refraction) SelectWater => (selectReflectDistort, selectRefractDistort, selectRefraction);

    protected override void OnCreate()
    {
        if (mainLight != null)
        {
            selectLightRotation = mainLight.Rotation;
            loginLightRotation = Maths.FromEuler(loginLightEulerAngle);
        }
        if (WaterMaterial() is { } m)
        {
            // A material whose shader lacks a value keeps the default rather than reading back a zero.
            if (m.HasProperty(ReflDistort)) selectReflectDistort = m.GetFloat(ReflDistort);
            if (m.HasProperty(RefrDistort)) selectRefractDistort = m.GetFloat(RefrDistort);
            if (m.HasProperty(MinRefraction)) selectRefraction = m.GetFloat(MinRefraction);
        }
        postEffect = GetComponent<PostEffect>();
        FadeToLogin();
    }

    private Material? WaterMaterial() => water != null && !water.IsDestroyed ? water.SharedMaterial : null;

    /// <summary>Puts everything back to the login look at once.</summary>
    public void FadeToLogin()
    {
        fading = false;
        currentTime = 0f;
        if (mainLight != null) mainLight.Rotation = loginLightRotation;
        if (WaterMaterial() is { } m)
        {
            m.SetFloat(ReflDistort, loginReflectDistort);
            m.SetFloat(RefrDistort, loginRefractDistort);
            m.SetFloat(MinRefraction, loginRefraction);
        }
        if (postEffect != null && !postEffect.IsDestroyed)
        {
            postEffect._bloomIntensity = loginBloomInstensity;
            postEffect.BloomEnabled = true;
        }
    }

    /// <summary>Starts the blend into the selection look from its beginning.</summary>
    public void FadeToSelect()
    {
        fading = true;
        currentTime = 0f;
    }

    protected override void OnLateUpdate()
    {
        if (!fading) return;
        currentTime += Time.DeltaTime;
        if (mainLight != null)
            mainLight.Rotation = Quaternion.Slerp(loginLightRotation, selectLightRotation, Clamp01(lightCurve.Evaluate(currentTime)));
        if (WaterMaterial() is { } m)
        {
            float w = Clamp01(waterCurve.Evaluate(currentTime));
            m.SetFloat(ReflDistort, loginReflectDistort + (selectReflectDistort - loginReflectDistort) * w);
            m.SetFloat(RefrDistort, loginRefractDistort + (selectRefractDistort - loginRefractDistort) * w);
            m.SetFloat(MinRefraction, loginRefraction + (selectRefraction - loginRefraction) * w);
        }
        if (postEffect != null && !postEffect.IsDestroyed)
        {
            float intensity = loginBloomInstensity * (1f - Clamp01(postEffectCurve.Evaluate(currentTime)));
            postEffect._bloomIntensity = intensity;
            if (intensity < 1f) postEffect.BloomEnabled = false;
        }
        if (currentTime > length) fading = false;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
