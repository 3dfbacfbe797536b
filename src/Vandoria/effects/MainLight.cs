using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>The scene's main light as a transform: "_MainLightDir" (towards the light) and "_MainLightCol".</summary>
public sealed class MainLight : Behaviour
{
    public Color lightCol = new(1, 1, 1, 1);
    public float intensity = 1;

    protected override void OnUpdate()
    {
        if (GameObject.Scene != SceneManager.ActiveScene) return;
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(-Transform.Forward, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, new Color(lightCol.R * intensity, lightCol.G * intensity, lightCol.B * intensity, lightCol.A * intensity));
    }
}
