/*
 * Checks the application-level services: product names and default folders, opening addresses,
 * battery state and work posted to the main thread. Most of this state is static, so the tests
 * point it at recorders or a temporary folder, and the product test and Dispose put back what they
 * changed. The battery test writes small files laid out like the Linux power supply folder and
 * reads them through SystemInfo.
 */
using Kovel;

namespace Kovel.Tests.Core;

public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public ApplicationTests() => Engine.Reset();

    public void Dispose()
    {
        SystemInfo.PowerSupplyPath = "/sys/class/power_supply";
        _dir.Dispose();
    }

    [Fact]
    public void The_host_names_the_product_its_default_folders_carry()
    {
        // Saved so the finally block can restore them. The product goes back first and the two
        // paths after it, so the saved paths hold whatever SetProduct does to the defaults.
        var (data, streaming, product, id) = (Application.DataPath, Application.StreamingAssetsPath, Application.ProductName, Application.Identifier);
        try
        {
            Assert.Equal(Application.ProductName + "_Data", Path.GetFileName(Application.DataPath));
            Application.SetProduct("Sample", "org.example.sample");
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Sample_Data"), Application.DataPath);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Sample_Data", "StreamingAssets"), Application.StreamingAssetsPath);
            Assert.Equal("Sample", Path.GetFileName(Application.PersistentDataPath));
            Assert.Equal("org.example.sample", Application.Identifier);
            // The product name becomes part of a folder name, so empty, blank, parent-folder and
            // separator-containing names are refused.
            foreach (var bad in new[] { "", " ", "..", "a/b" })
                Assert.Throws<ArgumentException>(() => Application.SetProduct(bad, "x"));
        }
        finally
        {
            // Tests that need a persistent folder set their own; the setter would create this one in the home folder.
            Application.SetProduct(product, id);
            (Application.DataPath, Application.StreamingAssetsPath) = (data, streaming);
        }
    }

    [Theory]
    [InlineData("https://example.invalid/agreement?x=1", true)]
    [InlineData("file:///tmp/page.html", true)]
    [InlineData("relative/page.html", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_absolute_addresses_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        // Records the address in place of launching anything. A refused address must return false
        // without reaching the opener at all.
        Application.UrlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Battery_is_read_from_the_power_supply_folder()
    {
        SystemInfo.PowerSupplyPath = _dir.Path;
        // An empty folder means no battery: the level is -1, not 0, which would read as a flat
        // one.
        Assert.Equal(-1f, SystemInfo.BatteryLevel);
        Assert.Equal(BatteryStatus.Unknown, SystemInfo.BatteryStatus);

        // A mains supply sits next to the battery and has no capacity file. The type file tells
        // them apart, and its trailing newline must not spoil the match.
        var ac = Directory.CreateDirectory(_dir.File("AC")).FullName;
        File.WriteAllText(Path.Combine(ac, "type"), "Mains\n");
        var bat = Directory.CreateDirectory(_dir.File("BAT0")).FullName;
        File.WriteAllText(Path.Combine(bat, "type"), "Battery\n");
        File.WriteAllText(Path.Combine(bat, "capacity"), "57\n");
        File.WriteAllText(Path.Combine(bat, "status"), "Discharging\n");

        Assert.Equal(0.57f, SystemInfo.BatteryLevel, 3);
        Assert.Equal(BatteryStatus.Discharging, SystemInfo.BatteryStatus);
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_at_the_frame_boundary()
    {
        int ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        t.Start();
        // After Join the work has surely been posted, so a zero here shows that it is waiting for
        // the next step and did not run on the worker.
        t.Join();
        Assert.Equal(0, ran);
        Engine.Step(0.01f);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
