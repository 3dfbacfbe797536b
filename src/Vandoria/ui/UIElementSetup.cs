using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

/// <summary>
/// The stored look of one UI element: its rectangle and the settings of the canvas, scaler, image or text
/// beside it. The toolkit's own components keep their state in properties that prefabs and copies do not
/// carry, so an element built from a prefab (or copied at run time) takes its look from here when created.
/// </summary>
public class UIElementSetup : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size = new(100f, 100f);
    public Vector2 position;

    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Images: a horizontal fill from the left when set.</summary>
    public bool filled;
    public float fillAmount = 1f;
    public Sprite? sprite;
    public bool preserveAspect;

    /// <summary>Texts.</summary>
    public string text = "";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Root canvases: sorting order and, when not zero, the reference resolution of the scaler.</summary>
    public int sortingOrder;
    public Vector2 referenceResolution;

    protected override void OnCreate() => Apply();

    /// <summary>Writes the stored look onto the element's components.</summary>
    public void Apply()
    {
        var rect = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, size, position);
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = sortingOrder;
        }
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && referenceResolution != Vector2.Zero)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = referenceResolution;
            scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            scaler.MatchWidthOrHeight = 0.5f;
        }
        var graphic = GetComponent<Graphic>();
        if (graphic == null) return;
        graphic.Color = color;
        graphic.RaycastTarget = raycastTarget;
        if (graphic is Image image)
        {
            if (sprite != null) image.Sprite = sprite;
            image.PreserveAspect = preserveAspect;
            if (filled)
            {
                image.Type = ImageType.Filled;
                image.FillMethod = FillMethod.Horizontal;
                image.FillAmount = fillAmount;
            }
        }
        else if (graphic is Text label)
        {
            label.FontSize = fontSize;
            label.Alignment = alignment;
            if (bold) label.FontStyle = FontStyle.Bold;
            label.TextValue = text;
        }
    }
}
