using KalveroLens.Engine;

namespace KalveroLens.Platform.Tracking;

/// <summary>
/// A set of targets loaded from a description file and its data file, by absolute path. Loading creates one trackable
/// component per target; only targets of active data sets are looked for.
/// </summary>
public sealed class DataSet
{
    private readonly List<Trackable> _trackables = new();

    internal DataSet(ObjectTracker tracker) => Tracker = tracker;

    internal ObjectTracker Tracker { get; }

    /// <summary>The data set's own name from its description; empty until loaded.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The description file it was loaded from; empty until loaded.</summary>
    public string Path { get; private set; } = "";

    public bool IsLoaded { get; private set; }

    public bool IsActive { get; internal set; }

    public IReadOnlyList<Trackable> Trackables => _trackables;

    public bool Contains(Trackable trackable) => _trackables.Contains(trackable);

    /// <summary>Whether a loadable pair (the description at this absolute path and its data file beside it) exists.</summary>
    public static bool Exists(string path) =>
        !string.IsNullOrWhiteSpace(path) && System.IO.Path.IsPathFullyQualified(path)
        && File.Exists(path) && File.Exists(DataSetFile.DataPathFor(path));

    /// <summary>Loads the targets from the description at an absolute path; false (logged) when it is missing, broken or already loaded.</summary>
    public bool Load(string path)
    {
        if (IsLoaded)
        {
            Log.Error($"Data set {Name} is already loaded; create a new one for {path}.");
            return false;
        }
        if (!Exists(path))
        {
            Log.Error($"No tracking data set at {path} (an absolute path to the description, with its data file beside it).");
            return false;
        }
        (string Name, IReadOnlyList<DataSetEntry> Entries)? parsed;
        string error;
        try
        {
            parsed = DataSetFile.Parse(File.ReadAllText(path), File.ReadAllBytes(DataSetFile.DataPathFor(path)), out error);
        }
        catch (IOException ex)
        {
            parsed = null;
            error = ex.Message;
        }
        if (parsed is not { } set)
        {
            Log.Error($"Tracking data set {path} could not be read: {error}");
            return false;
        }

        Name = set.Name;
        Path = path;
        IsLoaded = true;
        foreach (var entry in set.Entries)
        {
            Trackable trackable = entry switch
            {
                ImageTargetEntry image => new ImageTarget(image.Name, this, image.Size),
                ModelTargetEntry model => new ModelTarget(model.Name, this, model.Size,
                    model.GuideViews.Select(g => new GuideView(g.Position, g.Rotation)).ToList()),
                _ => throw new InvalidOperationException("Unknown data-set entry " + entry.GetType().Name)
            };
            _trackables.Add(trackable);
            Tracker.StateManager.CreateComponent(trackable);
        }
        return true;
    }

    internal void Clear() => _trackables.Clear();
}
