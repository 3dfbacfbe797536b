using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class CharacterSampleTests
{
    private readonly GpuFixture _gpu;

    public CharacterSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_character_sample_shows_the_skinned_character_its_attack_sparks_and_the_lantern()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-render-" + Guid.NewGuid().ToString("N"), "character.png");
        var image = _gpu.Run(() =>
        {
            CharacterSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(CharacterSampleScene.Name));
            // The video's test pattern has spark colours too; the player has its own tests.
            GameObject.Find("Video screen")!.SetActive(false);
            // 1.2 s idle, then the attack strikes at 0.45 s into it: 1.8 s is just after the sparks burst.
            for (int i = 0; i < 54; i++) Engine.Step(1f / 30);
            // The controller took the attack trigger the director set at 1.2 s; the face layer plays its blink.
            var animator = GameObject.Find("Character")!.GetComponent<Kovel.Animations.Animator>()!;
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
            Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Face.blink"));
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        try
        {
            Assert.NotNull(image);
            int shirt = 0, sparks = 0, lamp = 0;
            for (int y = 0; y < image!.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = (Color32)image.GetPixel(x, y);
                    if (c.B > 150 && c.R < 90 && c.G < 140) shirt++;
                    if (x < image.Width / 2 && c.R > 230 && c.G > 120 && c.B < 110) sparks++;
                    if (x > image.Width / 2 && c.R > 180 && c.G > 140 && c.B < 120 && c.B > 40) lamp++;
                }
            Assert.True(shirt > 150, $"shirt pixels {shirt}");
            Assert.True(sparks > 30, $"spark pixels {sparks}");
            Assert.True(lamp > 20, $"lamp pixels {lamp}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
