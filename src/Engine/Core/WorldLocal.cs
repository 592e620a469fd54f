namespace KalveroLens.Engine;

/// <summary>
/// A value that belongs to the current world: the first read in a new world (every test, a host restart) starts
/// from a fresh value, so static app state never leaks from one world into the next.
/// </summary>
public sealed class WorldLocal<T>(Func<T> create)
{
    private T _value = create();
    private World? _world;

    public T Value
    {
        get
        {
            var value = _value;
            if (!World.HasCurrent || ReferenceEquals(_world, World.Current)) return value;
            _world = World.Current;
            return _value = create();
        }
    }

    /// <summary>A fresh value for the current world; holders of the old one keep it.</summary>
    public void Reset()
    {
        _world = World.HasCurrent ? World.Current : null;
        _value = create();
    }
}
