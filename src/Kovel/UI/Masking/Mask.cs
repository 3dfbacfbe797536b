using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// Clips the children to the shape of the graphic beside it through the stencil buffer (nested masks
/// intersect). The mask graphic itself shows unless <see cref="ShowMaskGraphic"/> is off. Pointer hits
/// outside its rectangle do not reach the children.
/// </summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic != value) { _showMaskGraphic = value; CanvasSystem.HierarchyChanged(); } }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>True while it has an enabled graphic to draw its shape with.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        if (!MaskEnabled) return true;
        var rt = Transform as RectTransform;
        return rt == null || rt.ContainsScreenPoint(screenPoint, eventCamera);
    }

    protected override void OnEnable() => CanvasSystem.HierarchyChanged();

    protected override void OnDisable() => CanvasSystem.HierarchyChanged();
}
