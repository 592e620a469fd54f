using System.Numerics;
using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Opens and closes the debug overlays on a hidden gesture: <see cref="Taps"/> quick taps on the middle of the top
/// edge (where the screen's title sits), each within <see cref="TapWindow"/> seconds of the last.
/// </summary>
public class DebugOverlayGesture : Behaviour
{
    /// <summary>The area taps count in, as fractions of the screen from the bottom-left corner (x, y, width, height).</summary>
    public static readonly Vector4 Area = new(1f / 3, 0.9f, 1f / 3, 0.1f);

    [SerializeField] private BaseUIScreen? _overlay;
    [SerializeField] private int _taps = 5;
    [SerializeField] private float _tapWindow = 0.6f;

    private int _count;
    private float _lastTap = float.NegativeInfinity;

    public int Taps => _taps;
    public float TapWindow => _tapWindow;

    [SceneCallable]
    public void Toggle()
    {
        if (!IsAlive(_overlay) || UIScreenController.Instance is not { } screens) return;
        if (_overlay!.SceneObject.ActiveSelf) screens.HideOverlayScreen(_overlay);
        else screens.ShowOverlayScreen(_overlay);
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        Vector2? down = null;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) down = touch.Position;
        if (down is null && input.Touches.Count == 0 && input.GetMouseButtonDown(0)) down = input.MousePosition;
        if (down is not { } at) return;

        var now = Time.UnscaledTime;
        if (!InArea(at))
        {
            _count = 0;
            return;
        }
        _count = now - _lastTap <= _tapWindow ? _count + 1 : 1;
        _lastTap = now;
        if (_count < _taps) return;
        _count = 0;
        Toggle();
    }

    private static bool InArea(Vector2 point)
    {
        float w = Screen.Width, h = Screen.Height;
        return point.X >= Area.X * w && point.X <= (Area.X + Area.Z) * w && point.Y >= Area.Y * h && point.Y <= (Area.Y + Area.W) * h;
    }
}
