using KalveroLens.Engine;
using R3;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>Keeps the scale toggles on the step the car is shown at, whether a toggle or a pinch chose it.</summary>
public class ARScaleToggleFollower : Behaviour
{
    [SerializeField] private ARScaleUIToggleGroup? _toggleGroup;
    [SerializeField] private float[] _steps = [];
    private IDisposable? _subscription;

    protected override void OnEnable()
    {
        // Only the AR scene's own state: asking the creating accessor from the start scene would make a second one.
        _subscription = ARState.Existing?.scale.Subscribe(Select);
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void Select(float scale)
    {
        var index = Array.IndexOf(_steps, scale);
        if (index >= 0 && IsAlive(_toggleGroup)) _toggleGroup!.SetToggleSelected(index, false);
    }
}
