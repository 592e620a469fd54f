using KalveroLens.Engine;
using R3;

namespace Zandrel.ReactiveKit;

/// <summary>The image-target set-up of the last settings document; a new subscriber gets the current value at once.</summary>
public static class ImageRecognitionState
{
    // State belongs to one world: a new world (every test, a host restart) starts from the initial values.
    private static readonly WorldLocal<Values> _state = new(static () => new Values());

    private static Values Current => _state.Value;

    public static ReactiveProperty<IReadOnlyList<TrackerDatabaseModel>?> trackerDatabases => Current.TrackerDatabases;

    public static ReactiveProperty<IReadOnlyList<KalveroImageTargetModel>?> kalveroImageTargets => Current.KalveroImageTargets;

    /// <summary>True when every image-target data-set file of the last settings document is in the asset cache.</summary>
    public static ReactiveProperty<bool> databasesReadyStatus => Current.DatabasesReadyStatus;

    private sealed class Values
    {
        public readonly ReactiveProperty<IReadOnlyList<TrackerDatabaseModel>?> TrackerDatabases = new(null);
        public readonly ReactiveProperty<IReadOnlyList<KalveroImageTargetModel>?> KalveroImageTargets = new(null);
        public readonly ReactiveProperty<bool> DatabasesReadyStatus = new(false);
    }
}
