using KalveroLens.Engine;
using R3;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Shows its target only while the server download is at the given stage (a close button for a failed one).</summary>
public class DownloadStageShows : Behaviour
{
    [SerializeField] private SceneObject? _target;
    [SerializeField] private DownloadRx.Stage _stage = DownloadRx.Stage.Error;
    private IDisposable? _subscription;

    protected override void Start() =>
        _subscription = DownloadRx.Instance?.stage.Subscribe(stage => { if (IsAlive(_target)) _target!.SetActive(stage == _stage); });

    protected override void OnDestroy() => _subscription?.Dispose();
}
