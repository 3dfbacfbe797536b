using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;
using Packer;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// The character side of the role-vision sample, reusable by other scenes: the render library's shader bundle
/// (packed from content, with the effect list "RoleEffectConfig"), role materials for the imported character,
/// and a button panel that fades, dissolves, flashes and applies the configured effects.
/// </summary>
public static class RoleVisionSampleContent
{
    public const string ShaderBundleName = "shaders/lumora";

    /// <summary>Effect ids of the sample's effect list (Assets/Base/Prefabs/RoleEffectConfig.prefab).</summary>
    public const int FrozenEffect = 0, RimGlowEffect = 1, HolyLightEffect = 2;

    private static Bundle? shaderBundle;

    /// <summary>
    /// Packs the shader bundle from the content folder once per process (the game gets the same bundle from
    /// its package) and registers it, so that shaders and "RoleEffectConfig" are found through it.
    /// </summary>
    public static Bundle LoadShaderBundle()
    {
        if (shaderBundle is not { IsOpen: true })
        {
            var content = RenderSampleScene.FindContentRoot();
            var bytes = new PackBuilder(new PackOptions { ContentFolder = content, OutputFolder = Path.Combine(Path.GetTempPath(), "vandoria-unused") })
                .BuildBundle(ShaderBundleName);
            shaderBundle = Bundle.OpenMemory(bytes) ?? throw new InvalidOperationException(ShaderBundleName + ": the packed bundle does not open.");
        }
        ShaderCache.Add(shaderBundle);
        return shaderBundle;
    }

    /// <summary>
    /// Puts the character's parts on the Role layer with "Lumora/Role/Standard" materials of the imported
    /// colours and textures (the game's characters come with them), and adds the role vision component.
    /// </summary>
    public static RoleVision MakeRole(GameObject character)
    {
        var shader = ShaderCache.Find(MaterialUtil.RoleStandard) ?? throw new InvalidOperationException("missing shader " + MaterialUtil.RoleStandard);
        foreach (var r in character.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.GameObject.Layer = LayerUtil.Role;
            var shared = r.SharedMaterials;
            for (int i = 0; i < shared.Length; i++)
            {
                if (shared[i] is not { } imported) continue;
                var role = new Material(shader) { Name = imported.Name + " (role)", Color = imported.Color };
                if (imported.MainTexture is { } tex) role.MainTexture = tex;
                role.SetColor(ShaderID.RimColor, new Color(0.55f, 0.75f, 1f, 0.55f));
                shared[i] = role;
            }
            r.SharedMaterials = shared;
        }
        return character.GetComponent<RoleVision>() ?? character.AddComponent<RoleVision>();
    }

    /// <summary>Adds a canvas with the buttons that drive <paramref name="role"/> (and an event system when the scene has none).</summary>
    public static RoleVisionButtons Add(RoleVision role)
    {
        if (GameObject.FindAll<EventSystem>().Count == 0)
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        var canvasGo = new GameObject("Role vision buttons");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        var buttons = canvasGo.AddComponent<RoleVisionButtons>();
        buttons.Build(role, canvas.RectTransform);
        return buttons;
    }

    /// <summary>The panel: one button per action, and a status line naming what the character shows.</summary>
    public sealed class RoleVisionButtons : Behaviour
    {
        private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
        private RoleVision? _role;
        private Text? _status;
        private bool _faded, _dissolved;
        private string _shown = "";

        public const string Fade = "Fade", Dissolve = "Dissolve", Flash = "Flash", Frozen = "Frozen (replace)", RimGlow = "Rim glow (add)", Clear = "Clear";

        public IReadOnlyDictionary<string, Button> Buttons => _buttons;

        public RoleVision? Role => _role;

        /// <summary>Raised with the button's label after its action ran.</summary>
        public event Action<string>? Pressed;

        internal void Build(RoleVision role, RectTransform root)
        {
            _role = role;
            var sprite = UIGalleryScene.SpriteWithBorder(UIGalleryTextures.Panel(new Color32(60, 110, 200, 235), new Color32(20, 40, 90, 255)), 16);
            string[] labels = [Fade, Dissolve, Flash, Frozen, RimGlow, Clear];
            for (int i = 0; i < labels.Length; i++)
            {
                string label = labels[i];
                var go = UIGalleryScene.NewChild(root, "Button " + label);
                UIGalleryScene.Place(go, 16, 16 + i * 50, 190, 42);
                var image = go.AddComponent<Image>();
                image.Sprite = sprite;
                image.Type = ImageType.Sliced;
                var button = go.AddComponent<Button>();
                button.Colors = button.Colors with { HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f), PressedColor = new Color(0.7f, 0.7f, 0.75f, 1f) };
                Label(go.GetComponent<RectTransform>()!, label, 190, 42, TextAnchor.MiddleCenter, Color.White);
                button.OnClick.AddListener(_ => Run(label));
                _buttons[label] = button;
            }
            var statusGo = UIGalleryScene.NewChild(root, "Status");
            UIGalleryScene.Place(statusGo, 16, 680, 900, 30);
            _status = Label(statusGo.GetComponent<RectTransform>()!, "", 900, 30, TextAnchor.MiddleLeft, new Color(0.08f, 0.1f, 0.16f, 1f));
        }

        private static Text Label(RectTransform parent, string text, float w, float h, TextAnchor alignment, Color color)
        {
            var go = UIGalleryScene.NewChild(parent, "Label");
            UIGalleryScene.Place(go, 0, 0, w, h);
            var t = go.AddComponent<Text>();
            t.TextValue = text;
            t.FontSize = 18;
            t.Color = color;
            t.RaycastTarget = false;
            t.Alignment = alignment;
            return t;
        }

        /// <summary>Runs the action of the button <paramref name="label"/>.</summary>
        public void Run(string label)
        {
            if (_role == null || !_role) return;
            switch (label)
            {
                case Fade:
                    if (_faded) _role.FadeInTransparent(0.8f);
                    else _role.FadeOutTransparent(0.8f);
                    _faded = !_faded;
                    break;
                case Dissolve:
                    if (_dissolved) _role.FadeInDisslove(1.2f);
                    else _role.FadeOutDisslove(1.2f);
                    _dissolved = !_dissolved;
                    break;
                case Flash:
                    _role.ApplyFlash(0.35f);
                    break;
                case Frozen:
                    _role.ApplyEffect(FrozenEffect);
                    break;
                case RimGlow:
                    _role.ApplyEffect(RimGlowEffect);
                    break;
                case Clear:
                    _role.DisableAllEffects();
                    _faded = _dissolved = false;
                    break;
                default:
                    return;
            }
            Pressed?.Invoke(label);
        }

        protected override void OnUpdate()
        {
            if (_status == null || _role == null || !_role) return;
            var r = _role;
            string effect = r.currentEffect == EffectType.None ? "none" : (RoleEffectConfig.GetData(r.curretEffectID)?.name ?? "?") + " (" + r.currentEffect + ")";
            string line = $"transparency {r.transparentFadeState} · dissolve {r.dissloveFadeState} · flash {(r.flashing ? "on" : "off")} · effect {effect}";
            if (line == _shown) return;
            _shown = line;
            _status.TextValue = line;
        }
    }
}
