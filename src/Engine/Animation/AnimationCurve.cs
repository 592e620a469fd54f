namespace KalveroLens.Engine;

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A curve through keys sorted by time, evaluated linearly between them and flat outside.</summary>
public sealed class AnimationCurve
{
    private List<Keyframe> _keys;

    /// <summary>A curve without keys (scene documents fill its keys).</summary>
    public AnimationCurve() : this(Array.Empty<Keyframe>())
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(static k => k.Time).ToList();
    }

    /// <summary>A copy of the keys; assign an array to replace them.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set => _keys = (value ?? []).OrderBy(static k => k.Time).ToList();
    }

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Replaces a key; returns its index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _keys[index] = key;
        _keys = _keys.OrderBy(static k => k.Time).ToList();
        return _keys.IndexOf(key);
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * (time - a.Time) / span;
        }
        return _keys[^1].Value;
    }
}
