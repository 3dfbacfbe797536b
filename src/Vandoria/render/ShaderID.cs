/*
 * Holds the integer ids by which rendering code names shader properties, so that per-frame writes
 * such as the fades of RoleVision need no string lookup. The initialisers do not depend on each
 * other, so their order is free, and they run no later than the first access to a field. Each
 * string has to match the property name used in the shaders exactly; the field name is free and
 * sometimes differs from it.
 */
using Kovel.Rendering;

namespace Lumora;

/// <summary>Engine property ids of every shader property name the rendering code sets, computed once.</summary>
public static class ShaderID
{
    /// <summary>
    /// RoleVision reads this colour and writes it back with only the alpha replaced, both on its
    /// role copies and on its copy of a replacing effect material.
    /// </summary>
    public static readonly int Color = Shader.PropertyToId("_Color");
    public static readonly int RimColor = Shader.PropertyToId("_RimColor");
    public static readonly int MainTex = Shader.PropertyToId("_MainTex");
    /// <summary>
    /// Looked up as a name of its own, so setting MainTex does not address this property, nor the
    /// reverse.
    /// </summary>
    public static readonly int MainTexST = Shader.PropertyToId("_MainTex_ST");
    public static readonly int AlphaTex = Shader.PropertyToId("_AlphaTex");
    public static readonly int Cutoff = Shader.PropertyToId("_Cutoff");
    public static readonly int IllumColor = Shader.PropertyToId("_IllumColor");
    public static readonly int LightMap = Shader.PropertyToId("_LightMap");
    public static readonly int MainLightDir = Shader.PropertyToId("_MainLightDir");
    public static readonly int MainLightCol = Shader.PropertyToId("_MainLightCol");
    public static readonly int FogHeight = Shader.PropertyToId("_FogHeight");
    public static readonly int Wind = Shader.PropertyToId("_Wind");
    public static readonly int GrassNoiseTex = Shader.PropertyToId("_GrassNoiseTex");
    public static readonly int GrassNoise = Shader.PropertyToId("_GrassNoise");
    public static readonly int RainParam = Shader.PropertyToId("_RainParam");
    public static readonly int RainNoise = Shader.PropertyToId("_RainNoise");
    public static readonly int RainColor = Shader.PropertyToId("_RainColor");
    public static readonly int RainLightningColor = Shader.PropertyToId("_RainLightningColor");
    public static readonly int RolePos = Shader.PropertyToId("_RolePos");
    public static readonly int DisplaceParam = Shader.PropertyToId("_DisplaceParam");
    public static readonly int DisplaceTex = Shader.PropertyToId("_DisplaceTex");
    /// <summary>
    /// The string ends in "Texture", which the field name leaves out.
    /// </summary>
    public static readonly int ScreenCopy = Shader.PropertyToId("_ScreenCopyTexture");
    public static readonly int ReflectionTex = Shader.PropertyToId("_ReflectionTex");
    public static readonly int GrassCutterTex = Shader.PropertyToId("_GrassCutterTex");
    public static readonly int GrassCutterParam = Shader.PropertyToId("_GrassCutterParam");
    public static readonly int GrassCutterHeight = Shader.PropertyToId("_GrassCutterHeight");
    public static readonly int ShadowTex = Shader.PropertyToId("_ShadowTex");
    public static readonly int ShadowMatrix = Shader.PropertyToId("_ShadowMatrix");
    public static readonly int ShadowParam = Shader.PropertyToId("_ShadowParam");
    public static readonly int ColorBuffer = Shader.PropertyToId("_ColorBuffer");
    public static readonly int Skybox = Shader.PropertyToId("_Skybox");
    public static readonly int SunPosition = Shader.PropertyToId("_SunPosition");
    public static readonly int SunColor = Shader.PropertyToId("_SunColor");
    public static readonly int BlurRadius4 = Shader.PropertyToId("_BlurRadius4");
    public static readonly int BloomTex = Shader.PropertyToId("_BloomTex");
    public static readonly int BaseTex = Shader.PropertyToId("_BaseTex");
    public static readonly int Threshold = Shader.PropertyToId("_Threshold");
    public static readonly int SampleScale = Shader.PropertyToId("_SampleScale");
    public static readonly int BloomParam = Shader.PropertyToId("_BloomParam");
    public static readonly int LutTex = Shader.PropertyToId("_LutTex");
    public static readonly int LutParam = Shader.PropertyToId("_LutParam");
    public static readonly int VignettingIntensity = Shader.PropertyToId("_VignettingIntensity");
    public static readonly int Saturation = Shader.PropertyToId("_Saturation");
    public static readonly int RadialBlurParam = Shader.PropertyToId("_RadialBlurParam");
    /// <summary>
    /// RoleVision writes 0 when a flash starts, then values falling from near 1 toward 0 while
    /// FLASH_ON is enabled on the same material.
    /// </summary>
    public static readonly int Flash = Shader.PropertyToId("_Flash");
    /// <summary>
    /// RoleVision moves this between 0 and 1 while DISSLOVE_ON is enabled: down when fading in, up
    /// when fading out. The name is looked up exactly as spelled here.
    /// </summary>
    public static readonly int Disslove = Shader.PropertyToId("_Disslove");
    public static readonly int WaveScale = Shader.PropertyToId("_WaveScale");
    /// <summary>
    /// This string has no leading underscore, unlike the others here, so it cannot be rebuilt from
    /// the field name by pattern.
    /// </summary>
    public static readonly int WaveSpeed = Shader.PropertyToId("WaveSpeed");
    public static readonly int ReflDistort = Shader.PropertyToId("_ReflDistort");
    public static readonly int RefrDistort = Shader.PropertyToId("_RefrDistort");
    /// <summary>
    /// Field and string are spelled differently; the string alone decides the id.
    /// </summary>
    public static readonly int MinRefracion = Shader.PropertyToId("_MinRefraction");
}
