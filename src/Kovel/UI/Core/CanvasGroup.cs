using System.Numerics;
using Kovel.Tweening;

namespace Kovel.UI;

/// <summary>
/// Alpha, interactivity and raycast blocking for a whole subtree. Alphas multiply down the hierarchy unless a
/// group ignores its parents'; fading a group re-batches without rebuilding meshes.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter, IAlphaTarget
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            CanvasSystem.TintChanged();
        }
    }

    /// <summary>Selectables under it accept input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; CanvasSystem.InteractabilityChanged(); } }
    }

    /// <summary>Graphics under it take pointer hits.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    /// <summary>Parent groups' alpha and interactivity do not reach through this group.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; CanvasSystem.TintChanged(); CanvasSystem.InteractabilityChanged(); } }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera) => _blocksRaycasts;

    protected override void OnEnable() { CanvasSystem.TintChanged(); CanvasSystem.InteractabilityChanged(); }

    protected override void OnDisable() { CanvasSystem.TintChanged(); CanvasSystem.InteractabilityChanged(); }

    /// <summary>The existing group of an object or a new one.</summary>
    public static CanvasGroup GetOrAdd(GameObject gameObject) => gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
}
