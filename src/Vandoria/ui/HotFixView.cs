/*
 * Builds the update window's objects from a prefab and lets the window drive them by path strings.
 * The constructor instantiates the prefab, checks it against the Required table, makes sure an
 * event system exists and then connects the buttons, so a constructed view has passed the whole
 * check. Later calls go through Get and Find, which share the path cache the check has filled.
 * Clicks travel the other way, from the buttons to static handlers on HotFixWindow. Create is the
 * entry that turns a failed build into an undrawn substitute.
 */
using Kovel;
using Kovel.Assets;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;
using TesselMark.UI;

/// <summary>
/// The drawn update window: the built-in view prefab instantiated on its own overlay canvas, its buttons
/// connected to <see cref="HotFixWindow"/>'s handlers. Every object the window addresses must be in the
/// prefab with the right component, or the view is not built.
/// </summary>
public sealed class HotFixView : IHotFixView
{
    /// <summary>What the window reaches, with the component each must carry.</summary>
    private static readonly (string Path, Type Kind)[] Required =
    [
        ("MessagePanel", typeof(RectTransform)),
        ("MessagePanel/Slider", typeof(RectTransform)),
        ("MessagePanel/Slider/Fill", typeof(Image)),
        ("MessagePanel/Slider/HotFixAnim", typeof(RectTransform)),
        ("MessagePanel/Slider/HotFixAnim/HotFixAnimImage", typeof(RectTransform)),
        ("MessagePanel/Text", typeof(Text)),
        ("MessagePanel/DownloadSpeed", typeof(Text)),
        ("MessagePanel2", typeof(RectTransform)),
        ("MessagePanel2/Slider", typeof(RectTransform)),
        ("MessagePanel2/Slider/Fill", typeof(Image)),
        ("MessagePanel2/Text", typeof(Text)),
        ("MessagePanel2/DownloadSpeed", typeof(Text)),
        ("OneKeyPanel/Content", typeof(Text)),
        ("OneKeyPanel/TopTitle/Text", typeof(Text)),
        ("OneKeyPanel/CountersignBtn", typeof(TesselButton)),
        ("OneKeyPanel/CountersignBtn/Text", typeof(Text)),
        ("TwoKeyPanel/Content", typeof(Text)),
        ("TwoKeyPanel/TopTitle/Text", typeof(Text)),
        ("TwoKeyPanel/CountersignBtn", typeof(TesselButton)),
        ("TwoKeyPanel/CountersignBtn/Text", typeof(Text)),
        ("TwoKeyPanel/CloseButton", typeof(TesselButton)),
        ("TwoKeyPanel/CancelBtn", typeof(TesselButton)),
        ("TwoKeyPanel/CancelBtn/Text", typeof(Text)),
        ("PermissionPanel", typeof(RectTransform)),
        ("PermissionPanel/PermissionBtn", typeof(TesselButton)),
        ("Logo", typeof(Image)),
        ("UserAgreementPanel/Btn1", typeof(TesselButton)),
        ("UserAgreementPanel/Btn2", typeof(TesselButton)),
        ("UserAgreementPanel/link1", typeof(TesselButton)),
        ("UserAgreementPanel/link11", typeof(TesselButton)),
        ("UserAgreementPanel/link2", typeof(TesselButton)),
        ("UserAgreementPanel/link22", typeof(TesselButton)),
        ("UserAgreementTipsPanel/Btn1", typeof(TesselButton)),
        ("UserAgreementTipsPanel/Btn2", typeof(TesselButton)),
        ("SettPlatPanel/StarGame", typeof(TesselButton)),
        ("SettPlatPanel/PlatBar/PlatBarInput", typeof(InputField)),
        ("SettPlatPanel/DitchBar/DitchInput", typeof(InputField)),
        ("DynamicPanel", typeof(Image)),
        ("LocalVersions", typeof(Text)),
        ("NewVersions", typeof(Text)),
    ];

    /// <summary>
    /// Transforms by path, filled by the constructor's check and extended by Find; misses are not
    /// stored.
    /// </summary>
    private readonly Dictionary<string, Transform> _found = new(StringComparer.Ordinal);
    /// <summary>
    /// The sprite each image had before SetImage first touched it, kept so that it can be restored;
    /// null is a valid entry.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _ownSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Sprites created by SetImage, at most one per path. The view owns them and must destroy them
    /// itself.
    /// </summary>
    private readonly Dictionary<string, Sprite> _madeSprites = new(StringComparer.Ordinal);
    private readonly InputField _platInput;
    private readonly InputField _ditchInput;

    /// <summary>Builds the view from the built-in prefab; fails with the names of missing objects.</summary>
    public HotFixView()
    {
        var prefab = BuiltinResources.Load<GameObject>(HotFixWindow.ViewAsset)
            ?? throw new InvalidOperationException("HotFixView: the built-in view '" + HotFixWindow.ViewAsset + "' is missing (resources at " + BuiltinResources.Root + ").");
        Root = ObjectCopy.Instantiate(prefab);
        Root.Name = "HotFixView";
        // Collects each failure instead of stopping at the first, so one error lists everything
        // the prefab lacks.
        var missing = new List<string>();
        foreach (var (path, kind) in Required)
        {
            var t = path.Contains('/') ? Root.Transform.Find(path) : DirectChild(path);
            if (t == null || t.GameObject.GetComponent(kind) == null) missing.Add(path + " (" + kind.Name + ")");
            else _found[path] = t;
        }
        if (missing.Count > 0)
        {
            // Removes the rejected instance before throwing, since no caller receives a view
            // through which it could be destroyed.
            EngineObject.DestroyImmediate(Root);
            throw new InvalidOperationException("HotFixView: the view asset lacks " + string.Join(", ", missing));
        }
        // Reached only once the check has passed, so a rejected view is neither kept across scenes
        // nor the cause of a new event system.
        GameObject.KeepAcrossScenes(Root);
        EnsureEventSystem();
        _platInput = _found["SettPlatPanel/PlatBar/PlatBarInput"].GameObject.GetComponent<InputField>()!;
        _ditchInput = _found["SettPlatPanel/DitchBar/DitchInput"].GameObject.GetComponent<InputField>()!;
        Connect();
    }

    public GameObject Root { get; }

    /// <summary>The view object at a path under the root, or null.</summary>
    public Transform? Find(string path)
    {
        // A cached entry that has become null is looked up again. Paths outside the Required table
        // work too, and an object added later can be found because a miss is not remembered.
        if (_found.TryGetValue(path, out var t) && t != null) return t;
        t = path.Contains('/') ? Root.Transform.Find(path) : DirectChild(path);
        if (t != null) _found[path] = t;
        return t;
    }

    /// <summary>The button at a path (for tests and scripts that add their own listeners).</summary>
    public TesselButton Button(string path) => Get<TesselButton>(path);

    public InputField PlatInput => _platInput;

    public InputField DitchInput => _ditchInput;

    /// <summary>Makes the window build this view on its first show, as the desktop client does.</summary>
    public static void Install() => HotFixWindow.ViewFactory = Create;

    /// <summary>The drawn view; when the asset cannot give one the window still works, undrawn, and the error says why.</summary>
    public static IHotFixView Create()
    {
        try
        {
            // Only InvalidOperationException, which the constructor throws for a missing or
            // incomplete prefab, leads to the substitute; other exceptions reach the caller.
            return new HotFixView();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message + "; the update window is not drawn.");
            return new HotFixRecordingView();
        }
    }

    /// <summary>
    /// A path that is not found is ignored here, whereas the setters that go through Get throw.
    /// </summary>
    public void SetActive(string path, bool active) => Find(path)?.GameObject.SetActive(active);

    public void SetText(string path, string text)
    {
        var label = Get<Text>(path);
        label.TextValue = text;
    }

    public void SetFillAmount(string path, float fillAmount) => Get<Image>(path).FillAmount = fillAmount;

    /// <summary>
    /// Reads the size delta, which equals the width while the left and right anchors coincide.
    /// </summary>
    public float GetWidth(string path) => Get<RectTransform>(path).SizeDelta.X;

    public void SetAnchoredPosition(string path, float x, float y) => Get<RectTransform>(path).AnchoredPosition = new System.Numerics.Vector2(x, y);

    public void SetImage(string path, Texture2D? texture)
    {
        var image = Get<Image>(path);
        // Must run before the sprite is replaced. The test is for the key, not the value, because
        // an image may start without a sprite and that null has to be remembered as well.
        if (!_ownSprites.ContainsKey(path)) _ownSprites[path] = image.Sprite;
        // Frees the sprite of the previous call. Setting picture A, then B, then null destroys A's
        // sprite on the second call and B's on the third, which also brings back the asset's own
        // sprite. The textures themselves are left to the caller.
        if (_madeSprites.Remove(path, out var old)) EngineObject.Destroy(old);
        if (texture == null || texture.IsDestroyed)
        {
            // Without a packaged picture the view keeps the look its asset gives.
            image.Sprite = _ownSprites[path];
            return;
        }
        var sprite = Sprite.Create(texture);
        _madeSprites[path] = sprite;
        image.Sprite = sprite;
    }

    public void Destroy()
    {
        // The created sprites are not children of the root, so destroying the root alone would
        // leave them behind.
        foreach (var s in _madeSprites.Values) EngineObject.Destroy(s);
        _madeSprites.Clear();
        EngineObject.Destroy(Root);
    }

    /// <summary>
    /// Runs once, from the constructor; a second run would add a second listener to each button,
    /// and one click would call its handler twice. The paths used are all in the Required table, so
    /// the lookups succeed after the check.
    /// </summary>
    private void Connect()
    {
        On("OneKeyPanel/CountersignBtn", HotFixWindow.OnConfirmClick);
        On("TwoKeyPanel/CountersignBtn", HotFixWindow.OnConfirmClick);
        On("TwoKeyPanel/CloseButton", HotFixWindow.OnCancelClick);
        On("TwoKeyPanel/CancelBtn", HotFixWindow.OnCancelClick);
        On("PermissionPanel/PermissionBtn", HotFixWindow.OnPermissionClick);
        On("UserAgreementPanel/Btn1", HotFixWindow.OnAgreeClick);
        On("UserAgreementPanel/Btn2", HotFixWindow.OnRefuseClick);
        On("UserAgreementPanel/link1", HotFixWindow.OnAgreementLinkClick);
        On("UserAgreementPanel/link11", HotFixWindow.OnAgreementLinkClick);
        On("UserAgreementPanel/link2", HotFixWindow.OnPrivacyLinkClick);
        On("UserAgreementPanel/link22", HotFixWindow.OnPrivacyLinkClick);
        // Btn1 and Btn2 mean different things in the two agreement panels: agree and refuse in the
        // first, hide the tips and quit here.
        On("UserAgreementTipsPanel/Btn1", HotFixWindow.OnHideTipsClick);
        On("UserAgreementTipsPanel/Btn2", HotFixWindow.OnQuitClick);
        // The fields are read inside the lambda, so the handler gets what they hold at the click,
        // not at connection time.
        On("SettPlatPanel/StarGame", () => HotFixWindow.OnStartGameClick(_platInput.Text, _ditchInput.Text));
    }

    private void On(string path, Action handler) => Button(path).OnClick.AddListener(_ => handler());

    private T Get<T>(string path) where T : class
    {
        var t = Find(path) ?? throw new InvalidOperationException("HotFixView: there is no '" + path + "' in the view.");
        // The cast answers requests for the transform itself, such as RectTransform, without a
        // component lookup. A missing object and a missing component give different messages.
        return (t as T) ?? t.GameObject.GetComponent<T>()
            ?? throw new InvalidOperationException("HotFixView: '" + path + "' has no " + typeof(T).Name + ".");
    }

    /// <summary>
    /// Compares names among the root's immediate children only; the first match wins when names
    /// repeat.
    /// </summary>
    private Transform? DirectChild(string name)
    {
        foreach (var child in Root.Transform.Children)
            if (child.Name == name) return child;
        return null;
    }

    private static void EnsureEventSystem()
    {
        // An existing event system is reused. One created here is not under the view's root, so it
        // outlives Destroy and serves later views.
        if (EventSystem.Current != null) return;
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        GameObject.KeepAcrossScenes(go);
    }
}
