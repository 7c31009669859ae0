namespace Lumora.Engine.UI;

/// <summary>A push button: a click (press and release on it) calls the OnClick listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    /// <summary>Performs a click as the pointer would: only while the button is interactable.
    /// Answers whether the listeners ran.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    public void OnPointerClick(PointerEventData e) => Press();
}
