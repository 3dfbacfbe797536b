/*
 * Runs the Lua suite in a real client process and compares its summary line with the generator's
 * own list of types.
 */
namespace Integration.Tests.Script;

/// <summary>The script-side suite of the binding surface, run as the test command runs Lua files: through --run-lua.</summary>
public sealed class BindingSurfaceRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-surface-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The test does not create the folder itself; if it is absent, the resulting
    /// DirectoryNotFoundException is an IOException and is swallowed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_script_suite_reaches_every_listed_type_and_calls_a_member_of_each()
    {
        var suite = Path.Combine(AppContext.BaseDirectory, "Lua", "binding_surface.lua");
        var r = ClientProcess.Run(["--headless", "--run-lua", suite, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(r.ExitCode == 0, r.Output);
        // Taken from the generator, so the expected count follows the list.
        int listed = VexaGen.ListedTypeNames().Length;
        Assert.Contains($"binding surface: {listed} types touched, 0 failed, 0 of {listed} listed missing", r.Output);
    }
}
