/*
 * Checks when UnderWater regards the main camera as submerged and what it then changes: the scene
 * fog, a global shader keyword, and the caustic and sun globals. Pool gives scene and water
 * clearly different fog values, so a test can tell which set is active. Moving the camera or
 * switching GraphicsManager.IsSwimming takes effect with the next frame, while disabling the
 * component acts at once. The results are global state, read back through RenderSettings and
 * Shader.
 */
using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Tests.Render;

public sealed class UnderWaterTests
{
    private static (Camera Camera, UnderWater Water) Pool(float surface)
    {
        LumoraRig.Start();
        var settings = SceneManager.ActiveScene.Settings;
        settings.Fog = true;
        settings.FogColor = new Color(0.7f, 0.8f, 0.9f, 1f);
        settings.FogStart = 30;
        settings.FogEnd = 200;
        var go = new GameObject("NormCamera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        var water = new GameObject("water").AddComponent<UnderWater>();
        water.Transform.Position = new Vector3(0, surface, 0);
        water.fogColor = new Color(0.1f, 0.3f, 0.4f, 1f);
        water.fogStart = 2;
        water.fogEnd = 25;
        return (cam, water);
    }

    [Fact]
    public void Diving_swaps_the_fog_and_the_keyword_only_with_the_whole_near_plane_below_the_surface()
    {
        var (cam, water) = Pool(surface: 5);
        // IsSwimming is static, so its value is saved here and put back in the finally block to
        // keep later tests unaffected.
        bool swimming = GraphicsManager.IsSwimming;
        try
        {
            GraphicsManager.IsSwimming = true;
            cam.Transform.Position = new Vector3(0, 10, 0);
            LumoraRig.Frame();
            // The surface height is taken from the water object's y position during the frame.
            Assert.Equal(5f, water.height);
            Assert.False(UnderWater.IsUnderWater);
            Assert.False(Shader.IsKeywordEnabled(UnderWater.Keyword));

            // The near plane cuts the surface: its upper corners are above it.
            cam.Transform.Position = new Vector3(0, 5.05f, 0);
            LumoraRig.Frame();
            Assert.False(UnderWater.IsUnderWater);

            cam.Transform.Position = new Vector3(0, 4.5f, 0);
            LumoraRig.Frame();
            Assert.True(UnderWater.IsUnderWater);
            Assert.True(Shader.IsKeywordEnabled(UnderWater.Keyword));
            Assert.Equal((new Color(0.1f, 0.3f, 0.4f, 1f), 2f, 25f), (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

            // Not swimming: never under water, wherever the camera is.
            GraphicsManager.IsSwimming = false;
            LumoraRig.Frame();
            Assert.False(UnderWater.IsUnderWater);
            Assert.False(Shader.IsKeywordEnabled(UnderWater.Keyword));
            Assert.Equal((new Color(0.7f, 0.8f, 0.9f, 1f), 30f, 200f), (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

            // A camera animation that plays marks the player as swimming again.
            var anim = cam.GameObject.AddComponent<Animation>();
            var clip = new AnimationClip { Name = "dive", Length = 2f };
            anim.AddClip(clip, "dive");
            cam.GameObject.AddComponent<UnderWaterCameraAnimation>();
            // Nothing here sets IsSwimming by hand. The playing animation must set it, and as the
            // camera is still below the surface, the water effect returns with it.
            anim.Play("dive");
            LumoraRig.Frame();
            LumoraRig.Frame();
            Assert.True(GraphicsManager.IsSwimming);
            Assert.True(UnderWater.IsUnderWater);

            // No frame runs between disabling and the checks: the component has to restore fog and
            // keyword itself when it is switched off.
            water.Enabled = false;
            Assert.False(UnderWater.IsUnderWater);
            Assert.False(Shader.IsKeywordEnabled(UnderWater.Keyword));
            Assert.Equal(30f, RenderSettings.FogStartDistance);
        }
        finally { GraphicsManager.IsSwimming = swimming; }
    }

    [Fact]
    public void Forced_under_water_leaves_the_fog_alone_and_publishes_caustics_and_the_sun()
    {
        var (cam, water) = Pool(surface: 0);
        // Fifty units above the surface, so the force flag is the only thing that can make this
        // count as under water.
        cam.Transform.Position = new Vector3(0, 50, 0);
        water.forceUnderWater = true;
        var frames = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { Name = "caustic " + i }).ToArray();
        water.causticTextures = frames;
        water.causticColor = new Color(0.5f, 1f, 2f, 1f);
        water.causticScale = 16;
        LumoraRig.Frame();
        Assert.True(UnderWater.IsUnderWater);
        Assert.True(Shader.IsKeywordEnabled(UnderWater.Keyword));
        // The scene's own start of 30 is still in place, not the water's 2.
        Assert.Equal(30f, RenderSettings.FogStartDistance);
        // The colour fills x, y and z, and w holds the reciprocal of the scale: 1 / 16 = 0.0625.
        Assert.Equal(new Vector4(0.5f, 1f, 2f, 1f / 16), Shader.GetGlobalVector("_CausticParam"));
        // No sun has been assigned yet, so the default direction is published.
        Assert.Equal(UnderWater.DefaultSunDir, Shader.GetGlobalVector("_SunDir"));
        // Which frame is showing depends on the time, so the check accepts any of the four.
        Assert.Contains(Shader.GetGlobalTexture("_CausticTex"), frames);

        var sun = new GameObject("sun");
        // Forward is straight down, so up has to be something other than the y axis.
        sun.Transform.Rotation = Maths.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
        water.sun = sun.Transform;
        // Publishes the new sun without waiting for a frame.
        water.OnValidate();
        var dir = Shader.GetGlobalVector("_SunDir");
        Assert.Equal(-1f, dir.Y, 4);
        Assert.Equal(0f, dir.W);

        // 8 frames a second over 4 frames: 1.3 s shows frame 10 mod 4.
        Assert.Equal(2, UnderWater.CausticFrame(1.3, 8, 4));
        Assert.Equal(0, UnderWater.CausticFrame(0, 8, 4));
        // 0.49 × 8 = 3.92 is cut down to frame 3, not rounded to 4, which would wrap to 0.
        Assert.Equal(3, UnderWater.CausticFrame(0.49, 8, 4));
    }
}
