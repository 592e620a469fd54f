using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR.Tracking;

/// <summary>
/// Puts the loaded car on its print once the download bar goes away. The bar also goes away when a download fails or
/// the road ends, when no car of the print's is there to show, so the car is only moved while the print is tracked.
/// </summary>
public class ImageTargetContent : Behaviour
{
    [SerializeField] private ITTrackableModelCodeEvaluation? _evaluation;

    public ITTrackableModelCodeEvaluation? Evaluation
    {
        get => _evaluation;
        set => _evaluation = value;
    }

    [SceneCallable]
    public void ShowWhenTracking()
    {
        if (IsAlive(_evaluation) && _evaluation!.IsImageTrackingActive) _evaluation.ShowContent();
    }
}
