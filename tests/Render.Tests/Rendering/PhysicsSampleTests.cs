/*
 * Runs the physics sample for about four seconds of game time and checks its outcome twice: from
 * the state of the scene's objects, and from the colours of one captured window frame. Object
 * state is gathered inside GpuFixture.Run, since it belongs to the live scene, and the image is
 * examined afterwards. The temporary directory is removed at the end.
 */
using System.Numerics;
using Kovel;
using Kovel.Navigation;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class PhysicsSampleTests
{
    private readonly GpuFixture _gpu;

    public PhysicsSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_physics_sample_breaks_crates_and_wall_throws_the_ragdoll_lights_a_trigger_and_walks_the_agent()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-physics-" + Guid.NewGuid().ToString("N"), "physics.png");
        var (facts, image) = _gpu.Run(() =>
        {
            PhysicsSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(PhysicsSampleScene.Name));
            var agent = GameObject.Find("Agent")!.GetComponent<NavMeshAgent>()!;
            // Kept from before the first step, so the distance walked can be measured after the
            // run.
            var start = agent.Transform.Position;
            bool greenSeen = false;
            var trigger = GameObject.Find("Trigger 0")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
            for (int i = 0; i < 120; i++)
            {
                Engine.Step(1f / 30);
                // Latched over the frames, because the trigger may have lost its green again by
                // the end of the run.
                greenSeen |= trigger.Color.G > 0.9f && trigger.Color.R < 0.5f;
            }
            // The capture has to be requested before the step that draws the frame. The file is
            // read only after that step.
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            var breakables = GameObject.FindAll<Destructable>();
            var ragdoll = GameObject.Find("Ragdoll")!.GetComponent<Ragdoll>()!;
            // The ragdoll counts as thrown once none of its bodies is kinematic, meaning that
            // physics moves them all.
            return ((Broken: breakables.Count(b => b.IsBroken), All: breakables.Count, greenSeen, Thrown: ragdoll.rigidbodies.All(b => !b.IsKinematic),
                Walked: Vector3.Distance(start, agent.Transform.Position)), Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            Assert.Equal(4, facts.All);
            Assert.Equal(4, facts.Broken);
            Assert.True(facts.greenSeen, "a trigger volume lit up while a marked ball was inside");
            Assert.True(facts.Thrown);
            Assert.True(facts.Walked > 5, $"the agent walked {facts.Walked}");
            Assert.NotNull(image);
            int bricks = 0, sky = 0;
            // Every second pixel is read in both directions, so one sample stands for four.
            for (int y = 0; y < image!.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = image.GetPixel(x, y);
                    if (c.R > 140 && c.G < 110 && c.B < 100) bricks++;
                    if (c.B > 180 && c.R < 170) sky++;
                }
            Assert.True(bricks > 40, $"{bricks} brick pixels");
            // The sky fills the top quarter or so of the picture.
            Assert.True(sky * 4 > image.Width * image.Height / 8, $"{sky} sky pixels of {image.Width}x{image.Height}");
            // The ground is recognised by green being its strongest channel, not by an exact
            // colour.
            var ground = image.GetPixel(image.Width / 2, image.Height / 3);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
