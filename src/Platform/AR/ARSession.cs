using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

public enum ARSessionState
{
    /// <summary>Not running: nothing is detected.</summary>
    None,
    /// <summary>Starting the simulated camera and motion tracking.</summary>
    Initializing,
    Tracking
}

/// <summary>
/// The AR session: runs while enabled (or between <see cref="StartSession"/> and <see cref="StopSession"/>), with a
/// short start-up before the device pose is tracked, as a phone needs to warm up its camera.
/// </summary>
public sealed class ARSession : Behaviour
{
    private static readonly List<ARSession> Running = new();
    private float _startedAt;
    private ARSessionState _state;

    public float InitializationSeconds { get; set; } = 0.3f;

    public ARSessionState State => _state;

    public event Action<ARSessionState>? StateChanged;

    /// <summary>The tracking session of the running world, if any; detection only happens under it.</summary>
    public static ARSession? Tracking
    {
        get
        {
            Running.RemoveAll(static s => s.IsDestroyed);
            foreach (var s in Running)
                if (s._state == ARSessionState.Tracking) return s;
            return null;
        }
    }

    public void StartSession()
    {
        if (_state != ARSessionState.None) return;
        _startedAt = Time.UnscaledTime;
        if (!Running.Contains(this)) Running.Add(this);
        SetState(ARSessionState.Initializing);
    }

    public void StopSession()
    {
        Running.Remove(this);
        SetState(ARSessionState.None);
    }

    protected override void OnEnable() => StartSession();

    protected override void OnDisable() => StopSession();

    protected override void Update()
    {
        if (_state == ARSessionState.Initializing && Time.UnscaledTime - _startedAt >= InitializationSeconds)
            SetState(ARSessionState.Tracking);
    }

    private void SetState(ARSessionState state)
    {
        if (_state == state) return;
        _state = state;
        StateChanged?.Invoke(state);
    }
}
