/*
 * Sorts the keys by X once, fixes a tangent for each, and then evaluates the cubic segment around
 * a requested x; outside the keys the end values hold.
 */
using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>A smooth curve through (x, y) keys: cubic Hermite with tangents that never overshoot between keys.</summary>
public sealed class Curve
{
    private readonly Vector2[] _keys;
    private readonly float[] _tangents;

    public Curve(params Vector2[] keys)
    {
        _keys = keys.OrderBy(k => k.X).ToArray();
        var n = _keys.Length;
        _tangents = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (i == 0 || i == n - 1) continue;
            var d0 = Slope(i - 1);
            var d1 = Slope(i);
            // The harmonic mean leans towards the flatter neighbouring slope, so slopes 1 and 3
            // give 1.5. A change of sign or a flat side gives 0, so a peak key stays the peak.
            _tangents[i] = d0 * d1 <= 0 ? 0 : 2 * d0 * d1 / (d0 + d1);
        }
        if (n > 1)
        {
            _tangents[0] = Slope(0);
            _tangents[n - 1] = Slope(n - 2);
        }
    }

    public static Curve Of(params float[] xy)
    {
        var keys = new Vector2[xy.Length / 2];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new Curve(keys);
    }

    private float Slope(int i) => (_keys[i + 1].Y - _keys[i].Y) / (_keys[i + 1].X - _keys[i].X);

    public float this[float x]
    {
        get
        {
            if (x <= _keys[0].X) return _keys[0].Y;
            if (x >= _keys[^1].X) return _keys[^1].Y;
            // x lies strictly between the end keys here, so the scan stops before it runs past the
            // last key.
            var i = 0;
            while (x > _keys[i + 1].X) i++;
            var h = _keys[i + 1].X - _keys[i].X;
            var t = (x - _keys[i].X) / h;
            var t2 = t * t;
            var t3 = t2 * t;
            return (2 * t3 - 3 * t2 + 1) * _keys[i].Y + (t3 - 2 * t2 + t) * h * _tangents[i]
                + (-2 * t3 + 3 * t2) * _keys[i + 1].Y + (t3 - t2) * h * _tangents[i + 1];
        }
    }
}
