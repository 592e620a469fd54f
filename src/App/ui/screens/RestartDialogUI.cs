using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>A title and a body with no action: whatever the scene puts on the overlay is all the user can do.</summary>
public class RestartDialogUI : Behaviour
{
    [SerializeField] private Label? _titleLabel;
    [SerializeField] private Label? _bodyLabel;

    public void SetData(string title, string body)
    {
        if (IsAlive(_titleLabel)) _titleLabel!.Text = title ?? "";
        if (IsAlive(_bodyLabel)) _bodyLabel!.Text = body ?? "";
    }
}
