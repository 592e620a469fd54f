using System.Runtime.CompilerServices;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Tracking;

public enum FocusMode
{
    Normal,
    ContinuousAuto
}

/// <summary>The tracking camera's focus; the simulated lens is always sharp, so this only remembers the choice.</summary>
public sealed class CameraDevice
{
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }
}

/// <summary>
/// Entry point of the tracking layer for the running world: the object tracker (absent until initialised), the state
/// manager of trackable components, the camera device, and the callbacks told when tracking has started.
/// </summary>
public static class TrackingSystem
{
    private sealed class State
    {
        public readonly StateManager StateManager = new();
        public readonly CameraDevice Camera = new();
        public readonly List<Action> StartedCallbacks = new();
        public ObjectTracker? Tracker;
        public bool HasStarted;
    }

    // One tracking state per world, so tests and restarts never see each other's data sets.
    private static readonly ConditionalWeakTable<World, State> States = new();

    private static State Current => States.GetValue(World.Current, static _ => new State());

    /// <summary>The object tracker, or null before <see cref="InitObjectTracker"/> or after <see cref="DeinitObjectTracker"/>.</summary>
    public static ObjectTracker? ObjectTracker => Current.Tracker;

    public static StateManager StateManager => Current.StateManager;

    public static CameraDevice CameraDevice => Current.Camera;

    /// <summary>Whether the tracking camera has started in this world.</summary>
    public static bool HasStarted => Current.HasStarted;

    /// <summary>The existing tracker, or a new one.</summary>
    public static ObjectTracker InitObjectTracker()
    {
        var state = Current;
        return state.Tracker ??= new ObjectTracker(state.StateManager);
    }

    /// <summary>Stops the tracker and destroys its data sets and their trackables; false when there was none.</summary>
    public static bool DeinitObjectTracker()
    {
        var state = Current;
        if (state.Tracker is not { } tracker) return false;
        tracker.Stop();
        tracker.DestroyAllDataSets(destroyTrackables: true);
        state.Tracker = null;
        return true;
    }

    /// <summary>Called once when tracking starts; a callback registered after that is called at once.</summary>
    public static void RegisterTrackerStarted(Action callback)
    {
        var state = Current;
        if (!state.StartedCallbacks.Contains(callback)) state.StartedCallbacks.Add(callback);
        if (state.HasStarted) Invoke(callback);
    }

    public static void UnregisterTrackerStarted(Action callback) => Current.StartedCallbacks.Remove(callback);

    internal static void NotifyStarted()
    {
        var state = Current;
        if (state.HasStarted) return;
        state.HasStarted = true;
        foreach (var callback in state.StartedCallbacks.ToArray()) Invoke(callback);
    }

    internal static void NotifyStopped() => Current.HasStarted = false;

    private static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
