/*
 * Checks the debug overlay by comparing what it shows with the numbers read straight from their
 * sources: the bundle manager's loaders, the engine's frame statistics and a Lua VM's heap. The
 * constructor installs one overlay on a null graphics device. The tests then press keys or change
 * state, step a frame, and read the snapshot in Shown, the label texts or the log console. The
 * engine, the manager and DebugOverlay.VmSource are process-wide, so Dispose restores them after
 * each test.
 */
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.Scripting;
using Vandoria.Tests.Assets;
using static Vandoria.Tests.Assets.VillageContent;

namespace Vandoria.Tests.Devtools;

/// <summary>The debugger overlay on real bundles: its numbers are the bundle manager's, the engine's and the VM's.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order before the constructor body, so the bundles are
    /// built before the manager instance is taken and the overlay is installed.
    /// </summary>
    private readonly BundleFixture _f = VillageContent.Build();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();
    private readonly DebugOverlay _overlay;

    public DebugOverlayTests()
    {
        Graphics.Initialize(new NullGraphicsDevice());
        _overlay = DebugOverlay.Install()!;
        // With no refresh interval, one stepped frame is enough for Shown to follow a change,
        // which the tests rely on.
        _overlay.RefreshSeconds = 0;
    }

    public void Dispose()
    {
        // One test points this static source at a VM it disposes when it ends, so the default
        // lookup has to come back before the next test.
        DebugOverlay.VmSource = static () => TotalManager.LiveVm;
        FrameworkState.Reset();
    }

    /// <summary>
    /// A key press takes effect in a stepped frame, so the press and the frame belong together.
    /// </summary>
    private static void Press(KeyCode key)
    {
        Input.PressKey(key);
        BundleFixture.Frame();
    }

    /// <summary>What the manager says: every loader with an open bundle, its holds and its distinct owners.</summary>
    private List<DebugSnapshot.BundleRow> FromManager() =>
        _manager.Loaders.Where(l => l.AssetBundle != null && l.AssetBundle.IsOpen)
            .Select(l => new DebugSnapshot.BundleRow(l.Path, l.Signs.Count, l.Signs.Distinct().Order(StringComparer.Ordinal).ToList()))
            .ToList();

    /// <summary>
    /// The expected rows are sorted by bundle name and the actual ones are left as they come, so
    /// this also checks the overlay's own ordering. Comparing rows as text compares the owner lists
    /// by content.
    /// </summary>
    private static void AssertSameRows(IEnumerable<DebugSnapshot.BundleRow> expected, IEnumerable<DebugSnapshot.BundleRow> actual) =>
        Assert.Equal(expected.OrderBy(r => r.Bundle, StringComparer.Ordinal).Select(r => $"{r.Bundle} {r.References} {string.Join(",", r.Owners)}"),
            actual.Select(r => $"{r.Bundle} {r.References} {string.Join(",", r.Owners)}"));

    [Fact]
    public void F1_shows_the_bundles_with_the_managers_counts_and_owners_and_marks_one_no_owner_holds()
    {
        // House is held by a and b and Tower by town. Both lead to the Shared bundle, which
        // therefore ends up with all three owners.
        _manager.GetAsset(House, "a");
        _manager.GetAsset(House, "b");
        _manager.GetAsset(Tower, "town");
        // Opened past the manager: nobody will ever unload it.
        var stray = Bundle.OpenFile(_f.PackageFile(Notes), 8)!;
        Assert.False(_overlay.IsShown);

        Press(KeyCode.F1);
        BundleFixture.Frame();
        Assert.True(_overlay.IsShown);
        var rows = _overlay.Shown!.Bundles;
        // The stray bundle has no loader, so FromManager can't list it; its row with no references
        // and no owners is added by hand.
        AssertSameRows(FromManager().Append(new DebugSnapshot.BundleRow(Notes, 0, [])), rows);
        var shared = rows.Single(r => r.Bundle == Shared);
        Assert.Equal(["a", "b", "town"], shared.Owners);
        Assert.True(rows.Single(r => r.Bundle == Notes).Leak);
        Assert.Single(rows, r => r.Leak);
        Assert.Contains($"  {Notes}  refs 0  NO OWNER (leak?)", _overlay.Texts[1], StringComparison.Ordinal);
        Assert.Contains($"  {House}  refs {_manager.DownLoader(House).Signs.Count}  owners a, b", _overlay.Texts[1], StringComparison.Ordinal);
        Assert.Contains("Background download: none", _overlay.Texts[2], StringComparison.Ordinal);

        // Releases show on the next refresh.
        _manager.UnLoadAsset(House, "a");
        stray.Unload(true);
        BundleFixture.Frame();
        AssertSameRows(FromManager(), _overlay.Shown!.Bundles);
        // Releasing a leaves Shared open, because b still holds it through House and town through
        // Tower.
        Assert.Equal(["b", "town"], _overlay.Shown!.Bundles.Single(r => r.Bundle == Shared).Owners);

        // Hidden: no labels and no phase timing.
        Press(KeyCode.F1);
        BundleFixture.Frame();
        Assert.False(_overlay.IsShown);
        Assert.Equal(0, _overlay.LabelsLastFrame);
        Assert.False(FramePhaseTimes.Enabled);
    }

    [Fact]
    public void Frame_phases_draw_calls_and_Lua_memory_are_the_engines_and_the_vms()
    {
        using var vm = new LuaVm();
        DebugOverlay.VmSource = () => vm;
        _overlay.SetShown(true);
        BundleFixture.Frame();
        BundleFixture.Frame();
        var s = _overlay.Shown!;
        Assert.True(s.FrameMilliseconds > 0);
        // The phases must add up to the whole frame to six decimals, so no part of the frame goes
        // unattributed.
        Assert.Equal(s.FrameMilliseconds, s.Phases.Sum(p => p.Milliseconds), 6);
        Assert.True(s.Phases.Single(p => p.Phase == FramePhase.Update).Milliseconds > 0);
        Assert.Equal(Graphics.LastFrameStats.DrawCalls, s.DrawCalls);
        Assert.Equal(vm.HeapBytes, s.LuaBytes);

        // The global Keep holds 20,000 small tables, so the collector can't free them. The 500,000
        // bytes demanded below come to 25 per table, a low floor that doesn't depend on the exact
        // table size.
        vm.DoString("Keep = {} for i = 1, 20000 do Keep[i] = { i } end");
        BundleFixture.Frame();
        Assert.True(_overlay.Shown!.LuaBytes > s.LuaBytes + 500_000, $"{_overlay.Shown!.LuaBytes} after {s.LuaBytes}");
        // No Lua runs between the refresh and this read, so the two heap sizes can be compared for
        // equality.
        Assert.Equal(vm.HeapBytes, _overlay.Shown!.LuaBytes);
        Assert.Contains($"Lua {vm.HeapBytes / 1024.0:0.0} KB", _overlay.Texts[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_console_filters_by_level_and_text_and_scrolls()
    {
        _overlay.SetShown(true);
        Log.Info("alpha one");
        Log.Warning("beta two");
        Log.Error("gamma three");
        Log.Info("alpha four");
        BundleFixture.Frame();
        var console = _overlay.Console;
        Assert.Equal(["[Log] alpha one", "[Warning] beta two", "[Error] gamma three", "[Log] alpha four"], console.Visible(4));

        // F2 steps through a cycle: all levels, then warnings and errors, then errors alone, then
        // all again.
        Press(KeyCode.F2); // warnings and errors
        Assert.Equal(["[Warning] beta two", "[Error] gamma three"], console.Visible(4));
        Press(KeyCode.F2); // errors
        Assert.Equal(["[Error] gamma three"], console.Visible(4));
        Press(KeyCode.F2); // all again

        // F3 opens the text entry, the typed characters go in during a frame, and Return makes
        // them the filter. Matching ignores case, since "ALPHA" finds the "alpha" lines.
        Press(KeyCode.F3);
        Input.AddText("ALPHA");
        BundleFixture.Frame();
        Press(KeyCode.Return);
        Assert.Equal("ALPHA", console.TextFilter);
        Assert.Equal(["[Log] alpha one", "[Log] alpha four"], console.Visible(4));
        Assert.Contains("[Log] alpha four", _overlay.Texts[3], StringComparison.Ordinal);

        Press(KeyCode.PageUp);
        // One PageUp moves 11 lines, even though just two lines match the filter.
        Assert.Equal(11, console.Scroll);
        // Scroll counts lines back from the newest match, so 1 skips "alpha four" and leaves
        // "alpha one".
        console.Scroll = 1;
        Assert.Equal(["[Log] alpha one"], console.Visible(4));

        // The ring keeps the newest messages only.
        console.TextFilter = "";
        // Filter and scroll are both cleared first: "ALPHA" would hide the "line" messages, and a
        // scroll of 1 would drop the newest of them.
        console.Scroll = 0;
        for (int i = 0; i < DebugLogConsole.Capacity + 10; i++) Log.Info("line " + i);
        // More lines are requested than the ring holds, so the count shows its real limit. The
        // loop index ends at Capacity + 9, which is the number in the last line.
        var last = console.Visible(DebugLogConsole.Capacity + 50);
        Assert.Equal(DebugLogConsole.Capacity, last.Count);
        Assert.Equal("[Log] line " + (DebugLogConsole.Capacity + 9), last[^1]);
    }

    /// <summary>
    /// KeyCode.None marks the row where no overlay is made. A key name that can't be read falls
    /// back to F1, and a missing mode leaves the overlay installed but hidden.
    /// </summary>
    [Theory]
    [InlineData("off", null, false, KeyCode.None)]
    [InlineData("shown", "F5", true, KeyCode.F5)]
    [InlineData(null, "NotAKey", false, KeyCode.F1)]
    public void The_settings_turn_it_off_show_it_at_start_or_choose_the_key(string? mode, string? key, bool shown, KeyCode expected)
    {
        // The reset comes first because it gives Root a new folder, where the settings file is
        // then written. The settings must be loaded before Install, which reads them.
        FrameworkState.Reset();
        var settings = Path.Combine(FrameworkState.Root, "settings.json");
        var entries = new List<string>();
        if (mode != null) entries.Add($"\"debugOverlay\":\"{mode}\"");
        if (key != null) entries.Add($"\"debugOverlayKey\":\"{key}\"");
        File.WriteAllText(settings, "{" + string.Join(",", entries) + "}");
        Assert.True(BuildSettings.Load(settings));
        var overlay = DebugOverlay.Install();
        if (expected == KeyCode.None)
        {
            Assert.Null(overlay);
            return;
        }
        Assert.Equal(shown, overlay!.IsShown);
        Assert.Equal(expected, overlay.ToggleKey);
        Input.PressKey(expected);
        Engine.Step(1f / 60);
        // One press flips the state in either direction: the row that starts shown ends hidden,
        // and the row that starts hidden ends shown.
        Assert.Equal(!shown, overlay.IsShown);
    }
}
