/*
 * Loads the sample game's village and checks what its rendering does, once standing still and once
 * with the characters moved and the world's script functions called. Both tests start from Load,
 * which registers and loads the scene and returns its single script host. Each run gathers plain
 * values inside the engine, where the objects live, and asserts on them afterwards. The second
 * test is one sequence: the player is moved first, and the flash, dissolve and rain calls then act
 * on that arrangement.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

/// <summary>The sample game's world as its script Game/WorldLook dresses it, run in the game's VM setup.</summary>
[Collection("gpu")]
public sealed class SampleGameWorldTests
{
    private readonly GpuFixture _gpu;

    public SampleGameWorldTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Must be called inside a fixture run, before the first step. Single throws unless the scene
    /// holds exactly one active script host, so a scene that failed to start its host stops here.
    /// </summary>
    private static SampleGameWorldScene.ScriptHost Load()
    {
        SampleGameWorldScene.Register();
        Assert.NotNull(SceneManager.LoadScene(SampleGameWorldScene.Name));
        GraphicsSetup.QualityLevel = 3;
        return GameObject.FindAll<SampleGameWorldScene.ScriptHost>().Single();
    }

    [GpuFact]
    public void The_village_shows_sun_shadows_and_combined_grass_and_matches_its_reference_picture()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-village-" + Guid.NewGuid().ToString("N"), "shot.png");
        var r = _gpu.Run(() =>
        {
            Load();
            for (int i = 0; i < 45; i++) Engine.Step(1f / 30);
            var manager = Camera.Main!.GetComponent<RenderManager>()!;
            // Collects the keywords that are off, so an empty array means all three are on and a
            // failure prints the names of the missing ones.
            var keywords = new[] { Wind.Keyword, HeightFog.Keyword, Displacement.Keyword }.Where(k => !Shader.IsKeywordEnabled(k)).ToArray();
            // Grass is searched with inactive objects included and then narrowed to the active
            // ones, while the DetailInfo count keeps the inactive ones too: its expected zero
            // means that none is left in the scene at all, not just that none is shown.
            var state = (shadows: manager.ShadowPass.RenderCount, culled: manager.DistanceCuller.Count,
                grass: GameObject.FindAll<CombinedGrassMesh>(includeInactive: true).Count(g => g.GameObject.ActiveInHierarchy),
                painted: GameObject.FindAll<DetailInfo>(includeInactive: true).Count, keywords, rain: Shader.IsKeywordEnabled(Weather.Keyword),
                roles: GameObject.FindAll<RoleVision>().Count);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return (state, image: Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            // The scene ran 45 steps before this count was read, so the bound of 40 leaves room
            // for a few frames without a shadow pass.
            Assert.True(r.state.shadows >= 40, "the shadow pass drew " + r.state.shadows + " times");
            Assert.Equal(21, r.state.culled); // four barrels, eleven fence posts, six lanterns
            Assert.True(r.state.grass >= 1, "no combined grass draws");
            Assert.Equal(0, r.state.painted);
            Assert.Empty(r.state.keywords);
            Assert.False(r.state.rain);
            Assert.Equal(2, r.state.roles);
            ImageAssert.Matches(r.image!, "sample-game-world", 8);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [GpuFact]
    public void The_hall_fades_when_the_player_walks_behind_it_and_a_burst_flashes_only_the_characters_near_it()
    {
        var r = _gpu.Run(() =>
        {
            var host = Load();
            Engine.Step(1f / 30);
            var manager = Camera.Main!.GetComponent<RenderManager>()!;
            var hall = GameObject.Find("Hall")!.GetComponent<MeshRenderer>()!;
            // Sampled before the player moves, to prove that the later fade comes from the move
            // and not from the scene's starting arrangement.
            bool fadedBefore = manager.SceneBlock.TransparentRenderers.ContainsKey(hall);
            // The two characters are told apart by position alone: the one with the smaller Z is
            // taken as the player. Moving either past the other in the scene would swap them here,
            // so the order is fixed before the player is moved.
            var roles = GameObject.FindAll<RoleVision>().OrderBy(v => v.Transform.Position.Z).ToList();
            var (player, warden) = (roles[0], roles[1]);
            // The camera stays; the player stands behind the hall, so the hall lies between them.
            player.Transform.Position = new Vector3(0, 0, 19.5f);
            for (int i = 0; i < 20; i++) Engine.Step(1f / 30);
            // An entry alone is not enough: its fadeOut flag must be set as well, which tells a
            // hall that is fading out from one that is only listed.
            bool hallFading = manager.SceneBlock.TransparentRenderers.TryGetValue(hall, out var data) && data.fadeOut;
            // Guards against fading too much: no renderer whose object name starts with HouseEast
            // may be listed while the hall fades.
            bool houseFading = manager.SceneBlock.TransparentRenderers.Keys.Any(k => k.GameObject.Name.StartsWith("HouseEast", StringComparison.Ordinal));
            // The grass-bending camera looks down on the player wherever it goes.
            var bend = GameObject.Find("Displacement camera")!.Transform.Position;
            // Measures only the horizontal distance and leaves out Y, because the camera hangs
            // above the player and its height is no error.
            float bendOff = new Vector2(bend.X - player.Transform.Position.X, bend.Z - player.Transform.Position.Z).Length();

            // The burst is centred on the warden while the player stands at Z 19.5, so exactly one
            // of the two should flash. Both flags are read before another step can change them.
            host.Look!.GetFunction("FlashNear")!.Call(warden.Transform.Position, 2.0);
            var flashed = (player: player.flashing, warden: warden.flashing);
            // The warden waits hidden until the server places it, then dissolves in.
            warden.GameObject.SetActive(false);
            host.Look.GetFunction("DissolveIn")!.Call(warden.GameObject, 1.0);
            // Read straight after the call with no step between, so it shows that DissolveIn
            // itself activates the object and starts the fade.
            var appearing = (warden.GameObject.ActiveInHierarchy, warden.dissloveFadeState);
            // 40 steps are about 1.33 s, longer than the 1.0 passed to DissolveIn, so the fade has
            // ended and its state is back to None.
            for (int i = 0; i < 40; i++) Engine.Step(1f / 30);
            var dissolve = (appearing, after: warden.dissloveFadeState);
            // What R does: the rain starts, and stops again.
            host.Look.GetFunction("SetRain")!.Call(true);
            // Rain counts as on only with both the shader keyword set and an active Rain object.
            // The pattern also yields false when Find returns null.
            bool rain = Shader.IsKeywordEnabled(Weather.Keyword) && GameObject.Find("Rain") is { ActiveInHierarchy: true };
            host.Look.GetFunction("SetRain")!.Call(false);
            // rainOff carries the keyword's state after the stop, so false is the passing value.
            return (fadedBefore, hallFading, houseFading, bendOff, flashed, dissolve, rain, rainOff: Shader.IsKeywordEnabled(Weather.Keyword));
        });
        Assert.False(r.fadedBefore);
        Assert.True(r.hallFading, "the hall between the camera and the player does not fade");
        Assert.False(r.houseFading);
        Assert.True(r.bendOff < 0.01f, "the displacement camera is " + r.bendOff + " m off the player");
        Assert.Equal((false, true), r.flashed);
        Assert.Equal((true, RoleVision.FadeState.FadeIn), r.dissolve.appearing);
        Assert.Equal(RoleVision.FadeState.None, r.dissolve.after);
        Assert.True(r.rain);
        Assert.False(r.rainOff);
    }
}
