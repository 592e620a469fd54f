using System.Numerics;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>A value kept inside [min, max] unless clamping is switched off; also reads it cyclically.</summary>
[Serializable]
public class MinMax
{
    /// <summary>X is the minimum, Y the maximum.</summary>
    public Vector2 minmax;
    [SerializeField] private float _value;
    public bool disableClamping;

    public MinMax()
    {
    }

    public MinMax(float min, float max)
    {
        minmax = new Vector2(min, max);
        _value = min;
    }

    /// <summary>Changing the bounds does not re-clamp the value.</summary>
    public float min
    {
        get => minmax.X;
        set => minmax.X = value;
    }

    public float max
    {
        get => minmax.Y;
        set => minmax.Y = value;
    }

    public float value
    {
        get => _value;
        set => _value = disableClamping ? value : Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>The value wrapped into [min, max).</summary>
    public float ValueCyclic(float min, float max) => MathX.Repeat(_value - min, max - min) + min;

    /// <summary>Where the value sits between min (0) and max (1).</summary>
    public float lerp => (_value - min) / (max - min);
}
