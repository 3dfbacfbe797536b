/*
 * Builds a screen-space list of effect toggles and keeps it in step with the running PostEffect.
 * Build must run first: it creates the canvas and has Add append one row per effect to _rows, each
 * holding its key, a getter, a toggle and its widgets. OnUpdate then polls the keys, repaints the
 * rows from their getters and refreshes the status line. A click and a key press run the same
 * toggle delegate, so both inputs behave alike.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;
using Lumora;
using Lumora.ImageEffect;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// The post-effect sample's panel: one button per effect (coloured when on) plus a status line. Costly effects
/// go through the camera's proxy, so the quality level still decides; radial blur fades in and out through
/// the post-effect manager. Keys: B bloom, R radial blur, L lookup, V vignetting, S saturation, T tonemap, H sun shafts.
/// </summary>
public sealed class PostSamplePanel : Behaviour
{
    private static readonly Color On = new(0.2f, 0.52f, 0.3f, 0.85f), Off = new(0.25f, 0.25f, 0.28f, 0.7f);

    /// <summary>
    /// Grows only in Add; its count also sets the height of the next row, so the order of the Add
    /// calls is the order on screen.
    /// </summary>
    private readonly List<(KeyCode Key, string Label, Func<bool> Get, Action Toggle, Image Image, Text Text)> _rows = new();
    private PostEffect? _effect;
    private Text? _status;
    private string _shown = "";

    /// <summary>
    /// Call once per panel, as a second call would append another set of rows. The proxy must sit
    /// on the same object as the effect, because most toggles write to it.
    /// </summary>
    public void Build(PostEffect effect)
    {
        _effect = effect;
        var cam = effect.GetComponent<Kovel.Rendering.Camera>();
        var proxy = effect.GetComponent<ZxPostEffectProxy>()!;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Post panel");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.GetComponent<RectTransform>()!;

        // The getter reads the effect while the toggle flips the proxy, so the row shows the
        // effect's own state rather than the requested one.
        Add(root, KeyCode.B, "Bloom", () => effect.BloomEnabled, () => proxy.BloomEnabled = !proxy.BloomEnabled);
        Add(root, KeyCode.R, "Radial blur", () => effect.RadialBlurEnabled, () =>
        {
            var manager = PostEffectsManager.Instance;
            // Ends the blur only when it is on and the manager is not in FadeIn; a press while it
            // is off or in FadeIn calls StartRadialBlur.
            if (effect.RadialBlurEnabled && manager.RadialBlurFadeState != PostEffectsManager.FadeState.FadeIn) manager.EndRadialBlur(0.6f);
            else manager.StartRadialBlur(cam, 0.6f);
        });
        Add(root, KeyCode.L, "Colour lookup", () => effect.LutEnabled, () => proxy.LutEnabled = !proxy.LutEnabled);
        Add(root, KeyCode.V, "Vignetting", () => effect.VignettingEnabled, () => proxy.VignettingEnabled = !proxy.VignettingEnabled);
        // Saturation and tonemapping are set on the effect directly, without the proxy.
        Add(root, KeyCode.S, "Saturation", () => effect.SaturationEnable, () => effect.SaturationEnable = !effect.SaturationEnable);
        Add(root, KeyCode.T, "Tonemapping", () => effect.TonemapEnabled, () => effect.TonemapEnabled = !effect.TonemapEnabled);
        Add(root, KeyCode.H, "Sun shafts", () => effect.SunShaftsEnabled, () => proxy.SunShaftsEnabled = !proxy.SunShaftsEnabled);
        // Must follow the last Add: with seven rows, y is -12 - 7 * 30 = -222, one step below the
        // last row at -192.
        _status = MakeText(root, new Vector2(12, -12 - _rows.Count * 30), new Vector2(620, 26), 17);
        _status.Color = new Color(0.05f, 0.07f, 0.12f, 1f);
    }

    private void Add(RectTransform root, KeyCode key, string label, Func<bool> get, Action toggle)
    {
        var go = new GameObject("Toggle " + label);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root, false);
        // Pinned to the parent's top left, so y runs negative downwards; a 30 unit step leaves 4
        // units between rows 26 high.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(190, 26), new Vector2(12, -12 - _rows.Count * 30));
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(_ => toggle());
        var text = MakeText(rt, new Vector2(8, 0), new Vector2(180, 26), 16);
        _rows.Add((key, label, get, toggle, image, text));
    }

    private static Text MakeText(RectTransform parent, Vector2 position, Vector2 size, int fontSize)
    {
        var go = new GameObject("Text");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), size, position);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        // The label lies over its button's image, so it must not catch the pointer itself.
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        return text;
    }

    protected override void OnUpdate()
    {
        // Keys are handled before the repaint, so a directly switched effect shows its new state
        // in the same frame.
        foreach (var row in _rows)
        {
            if (Input.GetKeyDown(row.Key)) row.Toggle();
        }
        foreach (var row in _rows)
        {
            bool on = row.Get();
            row.Image.Color = on ? On : Off;
            string line = $"{row.Key}  {row.Label}: {(on ? "on" : "off")}";
            if (row.Text.TextValue != line) row.Text.TextValue = line;
        }
        if (_status == null || _effect == null) return;
        // Looked up anew each frame; with no volume in the scene the result is null and the status
        // reads "outside the volume".
        var volume = GameObject.FindAll<PostEffectVolume>().FirstOrDefault();
        string status = $"{(volume is { inside: true } ? "in the bloom volume" : "outside the volume")} · bloom {_effect._bloomIntensity:0} · "
            + (UnderWater.IsUnderWater ? "under water" : "above water") + $" · post effect {(_effect.Enabled ? "running" : "off")}";
        if (status == _shown) return;
        _shown = status;
        _status.TextValue = status;
    }
}
