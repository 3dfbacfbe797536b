/*
 * Builds a bundle from the sample character and its animator controller, writes it to a temp
 * folder and opens it again, to show that the controller's states resolve to clips that come from
 * the model packed beside it. A second, hand-written controller with a dangling transition must
 * make the build itself throw. The engine is reset before and after, because its state is shared
 * by the process.
 */
using Kovel;
using Kovel.Animations;
using Kovel.Assets;
using Packer;

namespace Vandoria.Tests.Packer;

/// <summary>The sample character's animator controller packed beside its model, and a broken one refused.</summary>
public sealed class ControllerPackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("controller-pack-").FullName;

    public ControllerPackTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the content tree, so the test
    /// does not depend on the working directory or build output depth.
    /// </summary>
    private static byte[] Sample(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "Assets", "Models", file);
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        throw new FileNotFoundException("content/Assets/Models/" + file);
    }

    [Fact]
    public void The_packer_stores_a_controller_whose_states_find_the_model_s_clips_and_refuses_a_broken_one()
    {
        var fixture = new Vandoria.Tests.Assets.BundleFixture()
            .File("Assets/Models/Character.glb", Sample("Character.glb"))
            .File("Assets/Models/Character.controller", Sample("Character.controller"))
            .Bundle("models/characters", ["Assets/Models/Character.glb", "Assets/Models/Character.controller"]);
        var built = fixture.Build().Files.Single(f => f.LogicalName == "models/characters");
        var path = Path.Combine(_dir, "characters.bundle");
        File.WriteAllBytes(path, built.Bytes);
        // The built file starts with a prefix of `FilePrefixLength` bytes, so the bundle is opened
        // at that offset.
        var bundle = Bundle.OpenFile(path, BundleWriter.FilePrefixLength)!;
        var controller = bundle.Load<AnimatorController>("Assets/Models/Character.controller")!;
        // The sequence comparison is ordered: a state whose clip was not found would give null in
        // its place and fail here.
        Assert.Equal(["idle", "walk", "attack", "die"], controller.Layers[0].States.Select(s => s.Motion?.Name));
        Assert.Equal(["speed", "attack", "dead"], controller.Parameters.Select(p => p.Name));
        Assert.Equal("blink", controller.Layers[1].States[0].Motion?.Name); // the eyes' morph weight, on a layer of its own
        // Unloaded before `Dispose` deletes the folder, since on Windows a file still open cannot
        // be deleted.
        bundle.Unload(true);

        // The one state is `idle`, so its transition to `run` has no target. The error must name
        // both the file and the missing state.
        var broken = new Vandoria.Tests.Assets.BundleFixture()
            .File("Assets/Models/Hero.controller", """{ "layers": [ { "states": [ { "name": "idle", "transitions": [ { "to": "run", "duration": 0 } ] } ] } ] }""")
            .Bundle("models/hero", ["Assets/Models/Hero.controller"]);
        var e = Assert.Throws<PackException>(() => broken.Build());
        Assert.Contains("Assets/Models/Hero.controller", e.Message);
        Assert.Contains("unknown state 'run'", e.Message);
    }
}
