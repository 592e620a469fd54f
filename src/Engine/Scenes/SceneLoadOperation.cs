namespace KalveroLens.Engine;

/// <summary>
/// A scene load or unload that completes across frames. Loading reports progress up to 0.9 and holds there
/// while <see cref="AllowSceneActivation"/> is false; activation builds the objects and moves progress to 1.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string name, LoadSceneMode mode, Action<Scene>? builder, Scene? unloadTarget)
    {
        Name = name;
        Mode = mode;
        Builder = builder;
        UnloadTarget = unloadTarget;
    }

    public string Name { get; }
    public LoadSceneMode Mode { get; }
    internal Action<Scene>? Builder { get; }
    internal Scene? UnloadTarget { get; }
    internal int FramesWaited;
    internal int FramesToLoad = 1;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The loaded scene once done (null for an unload or a failed load).</summary>
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }
    public int Priority { get; set; }

    public bool KeepWaiting => !IsDone;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
