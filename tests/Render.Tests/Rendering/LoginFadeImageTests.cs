using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;
using Vandoria.Desktop.SampleScenes;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The login fade on the GL device: a backlit figure in glare turns into a lit one without bloom.</summary>
[Collection("gpu")]
public sealed class LoginFadeImageTests
{
    private const int Size = 96;
    private readonly GpuFixture _gpu;

    public LoginFadeImageTests(GpuFixture gpu) => _gpu = gpu;

    private static float Brightness(Color32 c) => (c.R + c.G + c.B) / 3f;

    private static (float Centre, float Mean) Measure(RenderTexture target)
    {
        var image = Graphics.ReadTexture(target);
        float sum = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) sum += Brightness(image.GetPixel(x, y));
        return (Brightness(image.GetPixel(Size / 2, Size / 2)), sum / (Size * Size));
    }

    [GpuFact]
    public void The_fade_turns_the_light_round_and_takes_the_glare_away()
    {
        var (login, midway, selected, bloomAtLogin, bloomAtEnd) = _gpu.Run(() =>
        {
            ShaderCache.Clear();
            LumoraSampleContent.LoadShaders();
            GraphicsSetup.QualityLevel = 3;
            RenderSettings.AmbientLight = new Color(0.08f, 0.08f, 0.08f, 1f);
            var ball = new GameObject("Figure");
            ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.8f);
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kovel/Standard")!) { Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
            // Placed for the selection: shining from the camera's side onto the figure.
            var light = new GameObject("Main light");
            light.Transform.Rotation = Maths.FromEuler(0, 0, 0);
            light.AddComponent<MainLight>();

            var go = new GameObject("Login camera");
            go.Transform.Position = new Vector3(0, 0, -3);
            var cam = go.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.05f, 0.05f, 0.1f, 1f);
            go.SetActive(false);
            var effect = go.AddComponent<PostEffect>();
            effect.TonemapEnabled = false;
            var fade = go.AddComponent<LoginFade>();
            fade.mainLight = light.Transform;
            // At the login the light comes from behind the figure; half-way it grazes its face.
            fade.loginLightEulerAngle = new Vector3(0, 120, 0);
            fade.loginBloomInstensity = 30;
            go.SetActive(true);
            // The post effect hands the camera to the screen when it starts; the picture is taken from a target after that.
            Engine.Step(1f / 30);
            var target = new RenderTexture(Size, Size, 16) { Name = "Login view" };
            cam.TargetTexture = target;
            Engine.Step(1f / 30);
            var a = Measure(target);
            bool bloomA = effect.BloomEnabled;
            fade.FadeToSelect();
            for (int i = 0; i < 30; i++) Engine.Step(1f / 30);
            var b = Measure(target);
            for (int i = 0; i < 40; i++) Engine.Step(1f / 30);
            return (a, b, Measure(target), bloomA, effect.BloomEnabled);
        });
        Assert.True(bloomAtLogin);
        Assert.False(bloomAtEnd);
        // Backlit, the figure's face is dark; turned round, the light falls on it.
        Assert.True(login.Centre < 60, $"backlit centre {login.Centre}");
        Assert.True(selected.Centre > login.Centre + 80, $"lit centre {selected.Centre} vs {login.Centre}");
        Assert.InRange(midway.Centre, login.Centre + 5, selected.Centre - 5);
    }
}
