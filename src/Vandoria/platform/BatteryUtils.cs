/*
 * Reads the battery in an endless routine and passes each change on to the icons. OnStart launches
 * Monitor, which compares every reading with the previous pair and calls Show only when the level
 * or the status differs. OnDestroy ends the routine. Show works from the fields that Monitor has
 * just filled, so it takes no arguments.
 */
using System.Collections;
using Kovel;

/// <summary>
/// Keeps a status bar's charging icon and its row of battery-level icons (lowest level first) in step with
/// the device's battery, reading it every <c>_timeInterval</c> seconds.
/// </summary>
public sealed class BatteryUtils : Behaviour
{
    [Serialized] private float _timeInterval = 1f;
    private float _batteryLevel;
    private float _prevBatteryLevel;
    private BatteryStatus _batteryStatus = BatteryStatus.Unknown;
    private BatteryStatus _prevBatteryStatus = BatteryStatus.Unknown;
    [Serialized] private GameObject? _PrebatterystateImage = null;
    [Serialized] private List<GameObject> _batteryLevelImages = new();
    private Routine? _monitor;

    protected override void OnStart()
    {
        // Starts a routine only when none is held or the held one has finished, so two monitors
        // can't run together.
        if (_monitor == null || _monitor.IsDone) _monitor = StartRoutine(Monitor());
    }

    private IEnumerator Monitor()
    {
        while (true)
        {
            _batteryLevel = SystemInfo.BatteryLevel;
            _batteryStatus = SystemInfo.BatteryStatus;
            if (_batteryLevel != _prevBatteryLevel || _batteryStatus != _prevBatteryStatus)
            {
                _prevBatteryLevel = _batteryLevel;
                _prevBatteryStatus = _batteryStatus;
                Show();
            }
            yield return new WaitSeconds(_timeInterval);
        }
    }

    private void Show()
    {
        if (_PrebatterystateImage != null) _PrebatterystateImage.SetActive(_batteryStatus == BatteryStatus.Charging);
        int n = _batteryLevelImages.Count;
        for (int i = 1; i <= n; i++)
        {
            var icon = _batteryLevelImages[i - 1];
            // Icon i of n needs a level of at least i/n. With four icons and a level of 0.5, the
            // thresholds 0.25 and 0.5 are met and 0.75 and 1 are not, so two show. Without the
            // float cast, i / n would be integer division.
            if (icon != null) icon.SetActive(_batteryLevel >= (float)i / n);
        }
    }

    protected override void OnDestroy()
    {
        if (_monitor != null) StopRoutine(_monitor);
        _monitor = null;
    }
}
