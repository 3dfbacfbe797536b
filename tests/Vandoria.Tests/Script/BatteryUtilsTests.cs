/*
 * Tests the battery monitor against a made-up power-supply folder under the test root, where
 * Battery writes the capacity and status files. Monitor builds the component and fills its private
 * icon fields by reflection, Engine.Step lets its routine read the files, and Shown turns the
 * icons into a short string to compare. The files and the path must be in place before the first
 * step, since that step already takes a reading.
 */
using System.Reflection;
using Kovel;

namespace Vandoria.Tests.Script;

public sealed class BatteryUtilsTests : IDisposable
{
    private readonly string _power;
    private readonly GameObject _charging = new("Charging");
    private readonly List<GameObject> _levels;

    public BatteryUtilsTests()
    {
        FrameworkState.Reset();
        _charging = new GameObject("Charging");
        _levels = Enumerable.Range(1, 5).Select(i => new GameObject("Level" + i)).ToList();
        _power = Path.Combine(FrameworkState.Root, "power");
        Directory.CreateDirectory(Path.Combine(_power, "BAT0"));
        File.WriteAllText(Path.Combine(_power, "BAT0", "type"), "Battery\n");
        SystemInfo.PowerSupplyPath = _power;
    }

    /// <summary>
    /// The path is static, so without this later tests would still read from this test's folder.
    /// </summary>
    public void Dispose() => SystemInfo.PowerSupplyPath = "/sys/class/power_supply";

    private void Battery(int percent, string status)
    {
        File.WriteAllText(Path.Combine(_power, "BAT0", "capacity"), percent + "\n");
        File.WriteAllText(Path.Combine(_power, "BAT0", "status"), status + "\n");
    }

    // The icons come with the screen the monitor sits in; here they are put in place as the scene would.
    private BatteryUtils Monitor()
    {
        var go = new GameObject("Battery");
        // The object stays inactive until both fields are set, so the component never becomes
        // active without its icons.
        go.SetActive(false);
        var b = go.AddComponent<BatteryUtils>();
        typeof(BatteryUtils).GetField("_PrebatterystateImage", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(b, _charging);
        typeof(BatteryUtils).GetField("_batteryLevelImages", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(b, _levels);
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// At 60 percent and charging this gives "C###..": a C for the charging icon, then a # for a
    /// lit level icon and a dot for a dark one.
    /// </summary>
    private string Shown() => (_charging.ActiveSelf ? "C" : "-") + string.Concat(_levels.Select(l => l.ActiveSelf ? "#" : "."));

    [Fact]
    public void Icons_follow_the_level_and_the_charging_status_once_per_interval()
    {
        Battery(60, "Charging");
        Monitor();

        Engine.Step(0.1f);
        Assert.Equal("C###..", Shown());

        // An icon needs its full 20 percent: 60 lit three, 19 lights none.
        Battery(19, "Discharging");
        Engine.Step(0.5f);
        Assert.Equal("C###..", Shown()); // not yet a second
        Engine.Step(0.6f);
        Assert.Equal("-.....", Shown());

        Battery(100, "Full");
        Engine.Step(1.1f);
        Assert.Equal("-#####", Shown());
    }

    [Fact]
    public void A_reading_equal_to_the_last_shown_one_changes_no_icon()
    {
        Battery(40, "Discharging");
        Monitor();
        Engine.Step(0.1f);
        Assert.Equal("-##...", Shown());

        _levels[4].SetActive(true); // something else lit an icon; an unchanged reading leaves it alone
        Engine.Step(1.1f);
        Assert.Equal("-##..#", Shown());
    }

    [Fact]
    public void A_device_without_a_battery_lights_no_level_icon()
    {
        SystemInfo.PowerSupplyPath = Path.Combine(_power, "none");
        // The icons are lit beforehand, so finding them dark proves that the monitor switched them
        // off.
        foreach (var l in _levels) l.SetActive(true);
        Monitor();

        Engine.Step(0.1f);

        Assert.Equal("-.....", Shown());
    }

    [Fact]
    public void Destroying_the_monitor_stops_its_routine()
    {
        Battery(60, "Charging");
        var b = Monitor();
        Engine.Step(0.1f);
        int before = Engine.RoutineCount;

        EngineObject.DestroyImmediate(b);
        Battery(100, "Full");
        Engine.Step(1.1f);

        Assert.Equal(before - 1, Engine.RoutineCount);
        // The picture is still that of the 60 percent reading, although the files now say 100 and
        // full.
        Assert.Equal("C###..", Shown());
    }
}
