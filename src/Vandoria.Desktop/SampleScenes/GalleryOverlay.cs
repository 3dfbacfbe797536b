using Kovel;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>An immediate-mode label in the gallery's corner (the frame-rate overlay draws the same way); it logs once the gallery is drawn.</summary>
public sealed class GalleryOverlay : Behaviour
{
    private readonly GuiStyle _style = new() { FontSize = 14, TextColor = new Color(1f, 1f, 0.6f, 1f), Alignment = TextAnchor.UpperRight };
    private string _text = "";
    private int _frames;
    private double _since;
    private int _updates;

    // A few frames in, everything is laid out and drawn, so pointer hits land: say so for whoever drives the window.
    protected override void OnUpdate()
    {
        if (++_updates == 3) Log.Info("UIGallery: ready");
    }

    protected override void OnGui()
    {
        _frames++;
        double now = Time.RealTimeSinceStartup;
        if (now - _since >= 0.5 || _text.Length == 0)
        {
            _text = $"Gui.Label  {(_frames / Math.Max(0.001, now - _since)):0} fps";
            _frames = 0;
            _since = now;
        }
        Gui.Label(new Rect(Screen.Width - 310, 6, 300, 24), _text, _style);
    }
}
