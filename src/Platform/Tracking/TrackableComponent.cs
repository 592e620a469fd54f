using KalveroLens.Engine;

namespace KalveroLens.Platform.Tracking;

/// <summary>Told every time a trackable's status changes.</summary>
public interface ITrackableStatusHandler
{
    void OnTrackableStatusChanged(TrackingStatus previous, TrackingStatus current);
}

/// <summary>
/// A loaded target in the scene: while it is tracked its object takes the target's pose, so content below it sits on
/// the real thing. Status handlers hear every change; a target goes from no pose to tracked when found and back when lost.
/// </summary>
public abstract class TrackableComponent : Behaviour
{
    private readonly List<ITrackableStatusHandler> _handlers = new();

    public Trackable? Trackable { get; internal set; }

    public string TrackableName => Trackable?.Name ?? "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public void RegisterStatusHandler(ITrackableStatusHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void UnregisterStatusHandler(ITrackableStatusHandler handler) => _handlers.Remove(handler);

    internal void SetStatus(TrackingStatus status)
    {
        if (Status == status) return;
        var previous = Status;
        Status = status;
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                handler.OnTrackableStatusChanged(previous, status);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, this);
            }
        }
    }
}

public sealed class ImageTargetComponent : TrackableComponent
{
    public ImageTarget? ImageTarget => Trackable as ImageTarget;
}

public sealed class ModelTargetComponent : TrackableComponent
{
    public ModelTarget? ModelTarget => Trackable as ModelTarget;

    /// <summary>The first component of the size; setting it scales the whole size, as choosing a scale model does.</summary>
    public float Length
    {
        get => ModelTarget?.Size.X ?? 0;
        set
        {
            if (ModelTarget is not { } target || value <= 0 || target.Size.X <= 0) return;
            target.Size *= value / target.Size.X;
        }
    }
}
