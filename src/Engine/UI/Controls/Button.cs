namespace KalveroLens.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when clicked or pressed from code, if interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick { get; set; } = new();

    /// <summary>Clicks the button as a pointer would; nothing happens while it is disabled or not interactable.</summary>
    [SceneCallable]
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }
}
