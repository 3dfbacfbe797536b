/*
 * Plays a five-second mock download on frame time, feeding HotFixWindow a new percentage as it
 * changes and ending with a two-button prompt.
 */
using System.Globalization;
using Kovel;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Drives the update window of <see cref="UpdateWindowScene"/> as a download would.</summary>
public sealed class UpdateWindowSample : Behaviour
{
    private const float Seconds = 5f;
    private float _elapsed;
    /// <summary>
    /// No percentage equals -1, so the first update is drawn even at 0%.
    /// </summary>
    private int _shownPercent = -1;

    protected override void OnStart()
    {
        HotFixWindow.SetVersionValue(1001947, 1002003);
        HotFixWindow.SetSliderShow(true);
    }

    protected override void OnUpdate()
    {
        if (_elapsed >= Seconds) return;
        // The cap makes the last step land exactly on Seconds: 4.99 + 0.02 becomes 5, giving
        // progress 1 and 100%, and the check above then ends later updates, so the prompt opens
        // once.
        _elapsed = Math.Min(Seconds, _elapsed + Time.DeltaTime);
        float progress = _elapsed / Seconds;
        int percent = (int)(progress * 100);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        HotFixWindow.OnResLoading(progress, L.Language(13) + " " + percent.ToString(CultureInfo.InvariantCulture) + "%");
        HotFixWindow.SetdownloadSpeedTxt(HotFixManager.GetSizeString(1.4 * 1024 * 1024) + "/s");
        if (_elapsed < Seconds) return;
        // The next step of a real update: asking before a further download.
        AssetDataPath.IsHotfixNow = false;
        HotFixWindow.ShowTipsTwoKey(L.Language(12, HotFixManager.GetSizeString(12.5 * 1024 * 1024)), static _ => HotFixWindow.ShowBubbleTips(L.Language(4), false), false);
    }
}
