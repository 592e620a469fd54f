using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>A polyline through world-space points (or local ones without <see cref="UseWorldSpace"/>).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Growing keeps the existing points and adds zero points; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Sets the count and every point at once.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions) => _positions = positions.ToArray();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();
}
