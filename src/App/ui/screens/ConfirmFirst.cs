using KalveroLens.Engine;

// Serialized fields are filled by the scene composition.
#pragma warning disable CS0649

/// <summary>
/// Asks before an action that cannot be undone: a two-button dialog with translated texts; only confirming runs
/// the wired action, declining (cancel, close or a tap outside) leaves everything as it was.
/// </summary>
public class ConfirmFirst : Behaviour
{
    [SerializeField] private string _titleTerm = "";
    [SerializeField] private string _bodyTerm = "";
    [SerializeField] private string _confirmTerm = "";
    [SerializeField] private string _cancelTerm = "";
    [SerializeField] private SceneEvent _onConfirmed = new();

    public SceneEvent OnConfirmed => _onConfirmed;

    [SceneCallable]
    public void Ask()
    {
        if (UIScreenController.Existing is not { } screens) return;
        screens.ShowDialog(_titleTerm, _bodyTerm, _confirmTerm, _cancelTerm, _onConfirmed.Invoke);
    }
}
