using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> (with itself) on a left click or on submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent<Button> OnClick { get; } = new();

    /// <summary>Clicks as if the pointer had.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
