/*
 * Raises OnClick for left clicks and submits, both of which go through Press so that an inactive,
 * disabled or non-interactable button ignores them alike.
 */
namespace Kestrel.Engine;

/// <summary>Calls its listeners when clicked, or submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }

    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        // Copies are shallow, so without its own event the clone would share the original's
        // listeners.
        OnClick = new UIEvent();
    }
}
