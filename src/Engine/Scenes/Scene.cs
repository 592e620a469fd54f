namespace KalveroLens.Engine;

public enum LoadSceneMode
{
    Single,
    Additive
}

/// <summary>A loaded scene: a name, where it came from, and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string path, bool persistent = false)
    {
        Name = name;
        Path = path;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    /// <summary>The path the scene was loaded by (a bundle's scene path, or the name for shipped scenes).</summary>
    public string Path { get; }
    public int Handle { get; }
    /// <summary>The index among the scenes shipped with the app; -1 for any other scene.</summary>
    public int BuildIndex { get; internal set; } = -1;
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene that survives scene loads.</summary>
    public bool IsPersistent { get; }
    /// <summary>The types its document was built with: a downloaded bundle's registry marks the scene as downloaded content; none for the app's own.</summary>
    public SceneTypeRegistry? TypeRegistry { get; internal set; }
    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.Scene = this;
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

/// <summary>Supplies scenes by name or path; shipped scene documents, bundles and tests register one.</summary>
public interface ISceneSource
{
    /// <summary>Returns a builder that fills the given (empty) scene, or null when this source doesn't have it.</summary>
    Action<Scene>? Find(string nameOrPath);
}

/// <summary>A scene source backed by a dictionary of builders.</summary>
public sealed class SceneBuilderSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public SceneBuilderSource Add(string name, Action<Scene> builder)
    {
        _builders[name] = builder;
        return this;
    }

    public Action<Scene>? Find(string nameOrPath) => _builders.GetValueOrDefault(nameOrPath);
}
