using Kovel.Rendering;

/// <summary>
/// The view used while no drawn view is bound: it keeps what the window set, with the history of texts
/// and fill amounts, so unattended runs and tests can read the window's state.
/// </summary>
public sealed class HotFixRecordingView : IHotFixView
{
    private readonly Dictionary<string, bool> _active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _fills = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float X, float Y)> _positions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _widths = new(StringComparer.Ordinal);

    /// <summary>Every text set, in order, as (path, text).</summary>
    public List<(string Path, string Text)> TextHistory { get; } = new();

    /// <summary>Every fill amount set, in order.</summary>
    public List<float> FillHistory { get; } = new();

    public bool Destroyed { get; private set; }

    /// <summary>Width reported for rectangles without one of their own.</summary>
    public float DefaultWidth { get; set; } = 500f;

    public bool IsActive(string path) => _active.TryGetValue(path, out var a) && a;

    public string? Text(string path) => _texts.TryGetValue(path, out var t) ? t : null;

    public float? Fill(string path) => _fills.TryGetValue(path, out var f) ? f : null;

    public (float X, float Y)? Position(string path) => _positions.TryGetValue(path, out var p) ? p : null;

    public Texture2D? Image(string path) => _images.TryGetValue(path, out var i) ? i : null;

    public void SetWidth(string path, float width) => _widths[path] = width;

    public void SetActive(string path, bool active) => _active[path] = active;

    public void SetText(string path, string text)
    {
        _texts[path] = text;
        TextHistory.Add((path, text));
    }

    public void SetFillAmount(string path, float fillAmount)
    {
        _fills[path] = fillAmount;
        FillHistory.Add(fillAmount);
    }

    public float GetWidth(string path) => _widths.TryGetValue(path, out var w) ? w : DefaultWidth;

    public void SetAnchoredPosition(string path, float x, float y) => _positions[path] = (x, y);

    public void SetImage(string path, Texture2D? texture) => _images[path] = texture;

    public void Destroy() => Destroyed = true;
}
