namespace KalveroLens.Platform.Tracking;

/// <summary>Looks for the targets of its active data sets while it runs; owns the data sets it creates.</summary>
public sealed class ObjectTracker
{
    private readonly List<DataSet> _dataSets = new();

    internal ObjectTracker(StateManager stateManager) => StateManager = stateManager;

    internal StateManager StateManager { get; }

    public bool IsActive { get; private set; }

    public bool Start()
    {
        IsActive = true;
        return true;
    }

    public void Stop()
    {
        if (!IsActive) return;
        IsActive = false;
        StateManager.LoseAll();
    }

    public DataSet CreateDataSet()
    {
        var dataSet = new DataSet(this);
        _dataSets.Add(dataSet);
        return dataSet;
    }

    public IReadOnlyList<DataSet> GetDataSets() => _dataSets.ToArray();

    public IReadOnlyList<DataSet> GetActiveDataSets() => _dataSets.Where(static d => d.IsActive).ToArray();

    /// <summary>False when the data set is not this tracker's or not loaded.</summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        if (!_dataSets.Contains(dataSet) || !dataSet.IsLoaded) return false;
        dataSet.IsActive = true;
        return true;
    }

    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (!_dataSets.Contains(dataSet)) return false;
        if (dataSet.IsActive)
        {
            dataSet.IsActive = false;
            StateManager.Lose(dataSet.Trackables);
        }
        return true;
    }

    /// <summary>Forgets a data set; with <paramref name="destroyTrackables"/> its trackables' components go too (their objects stay).</summary>
    public bool DestroyDataSet(DataSet dataSet, bool destroyTrackables)
    {
        if (!DeactivateDataSet(dataSet)) return false;
        if (destroyTrackables)
            foreach (var trackable in dataSet.Trackables)
                StateManager.DestroyTrackableComponents(trackable, destroySceneObjects: false);
        dataSet.Clear();
        _dataSets.Remove(dataSet);
        return true;
    }

    public void DestroyAllDataSets(bool destroyTrackables)
    {
        foreach (var dataSet in _dataSets.ToArray()) DestroyDataSet(dataSet, destroyTrackables);
    }
}
