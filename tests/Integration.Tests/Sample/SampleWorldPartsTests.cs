/*
 * Removes two pieces of effect content from a copy of the sample's manifest, plays the game
 * headless to the broken crate, and reads from the log which effects were skipped. The manifest
 * must be edited before the client starts.
 */
using Integration.Tests.Packer;

namespace Integration.Tests.Sample;

/// <summary>The sample world with parts of its effects' content missing: those parts are skipped, the game plays on.</summary>
public sealed class SampleWorldPartsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly PackerFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Effects_whose_content_is_missing_are_skipped_with_what_they_made_and_the_run_goes_on()
    {
        var content = _fixture.CopyOfSample();
        var manifest = Path.Combine(content, "content.json");
        var text = File.ReadAllText(manifest);
        // No props bundle (nothing made yet when it fails) and no trail shader (the sword and the ribbon exist by then).
        var props = "    { \"name\": \"models/worldfx\", \"files\": [ \"Assets/World/WorldFx.glb\" ], \"local\": true, \"level\": 1, \"package\": true },\n";
        // Replace does nothing when the text is not found, so a reformatted manifest fails here
        // instead of quietly testing complete content.
        Assert.Contains(props, text);
        text = text.Replace(props, "", StringComparison.Ordinal).Replace("\"shaders/LumoraWeaponTrail.shader\", ", "", StringComparison.Ordinal);
        File.WriteAllText(manifest, text);

        var env = new Dictionary<string, string?>
        {
            ["VANDORIA_CONTENT"] = content,
            ["VANDORIA_SAMPLE_USER"] = "erin",
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
        using var client = RunningClient.Start(["--headless", "--frames", "2700", "--data-dir", _fixture.Out("data"), "--answer", "yes"], _fixture.Out("run.log"), env);
        // Reaching the last milestone shows that the game plays on without the effects.
        client.WaitForLine(l => l.EndsWith("sample: crate broken", StringComparison.Ordinal), Patience, "the broken crate");

        var lines = client.Lines();
        Assert.Contains(lines, l => l.StartsWith("[Warning] WorldFx: cannot build the props (0 objects removed): ", StringComparison.Ordinal));
        // The count is what had been made before the failure and was removed again: two objects
        // here, none for the props.
        Assert.Contains(lines, l => l.StartsWith("[Warning] WorldFx: cannot build the weapon trail (2 objects removed): ", StringComparison.Ordinal));
        // A complete run also lists the pond, weapon trail and fire; these three must be absent.
        Assert.Contains(lines, l => l.EndsWith("WorldFx: built post effects, lanterns, transition", StringComparison.Ordinal));
    }
}
