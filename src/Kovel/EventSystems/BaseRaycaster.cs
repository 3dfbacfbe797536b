
namespace Kovel.EventSystems;

/// <summary>Finds what lies under a pointer for the event system; every enabled raycaster takes part.</summary>
public abstract class BaseRaycaster : Behaviour
{
    internal static readonly List<BaseRaycaster> All = new();

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that maps screen points for this raycaster; null for overlays.</summary>
    public abstract IScreenCamera? EventCamera { get; }

    /// <summary>Orders raycasters: higher first.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Orders raycasters after <see cref="SortOrderPriority"/>: higher first.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        RaycastInputs.Changed();
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        RaycastInputs.Changed();
    }
}
