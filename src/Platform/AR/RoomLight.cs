using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>One camera frame's light estimate: average brightness (1 in a well-lit room), colour temperature in kelvin, colour correction.</summary>
public readonly record struct LightEstimate(float Brightness, float ColorTemperature, Color ColorCorrection);

/// <summary>
/// The virtual room's ceiling light, on the AR session's object: L switches it from on to dimmed to off (daylight
/// from the windows only) and back on. The camera image darkens and warms or cools with it (every camera drawing the
/// room takes <see cref="Active"/>'s tint), and every frame the camera estimates the light it sees, easing towards
/// the new light over a few frames as a phone's estimate does.
/// </summary>
public sealed class RoomLight : Behaviour
{
    public enum Setting
    {
        On,
        Dimmed,
        Off
    }

    /// <summary>What the camera sees at each setting: brightness, colour temperature and the picture's colour balance.</summary>
    public static LightEstimate EstimateOf(Setting setting) => setting switch
    {
        Setting.Dimmed => new LightEstimate(0.45f, 3200f, new Color(1f, 0.88f, 0.74f)),
        Setting.Off => new LightEstimate(0.25f, 7500f, new Color(0.84f, 0.92f, 1f)),
        _ => new LightEstimate(1f, 5600f, Color.White)
    };

    /// <summary>Seconds the estimate takes to cover most (63 %) of the way to a new light.</summary>
    public const float Settling = 0.15f;

    private Setting _setting;
    private LightEstimate _estimate = EstimateOf(Setting.On);
    private bool _published;

    public Setting Current
    {
        get => _setting;
        set => _setting = value;
    }

    /// <summary>The last estimate published.</summary>
    public LightEstimate Estimate => _estimate;

    /// <summary>Keys switch the light; tests switch this off and set <see cref="Current"/> themselves.</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>Raised every frame the estimate changes (and on the first), as a camera frame with a light estimate.</summary>
    public event Action<LightEstimate>? FrameReceived;

    /// <summary>What the camera image is multiplied by: its brightness times its colour balance.</summary>
    public Color ImageTint => (_estimate.ColorCorrection * _estimate.Brightness) with { A = 1f };

    /// <summary>The room light last enabled, or null when none is.</summary>
    public static RoomLight? Active { get; private set; }

    protected override void OnEnable() => Active = this;

    // With the AR view away the camera sees nothing: the estimate goes back to a neutral room, as a new session's
    // would start, and eases from there to the light when the view comes back.
    protected override void OnDisable()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        _estimate = EstimateOf(Setting.On);
        _published = false;
        FrameReceived?.Invoke(_estimate);
    }

    /// <summary>Steps to the next setting (on, dimmed, off, on...).</summary>
    public void Switch() => _setting = (Setting)(((int)_setting + 1) % 3);

    protected override void Update()
    {
        if (ReadsInput && Input.GetKeyDown(KeyCode.L)) Switch();
        var target = EstimateOf(_setting);
        var step = 1f - MathF.Exp(-Time.UnscaledDeltaTime / Settling);
        var next = new LightEstimate(
            Approach(_estimate.Brightness, target.Brightness, step, 0.002f),
            Approach(_estimate.ColorTemperature, target.ColorTemperature, step, 5f),
            new Color(Approach(_estimate.ColorCorrection.R, target.ColorCorrection.R, step, 0.002f),
                Approach(_estimate.ColorCorrection.G, target.ColorCorrection.G, step, 0.002f),
                Approach(_estimate.ColorCorrection.B, target.ColorCorrection.B, step, 0.002f)));
        if (_published && next == _estimate) return;
        _estimate = next;
        _published = true;
        FrameReceived?.Invoke(next);
    }

    // Eases towards the target and lands on it once within the tolerance, so a settled light stops publishing.
    private static float Approach(float value, float target, float step, float tolerance)
    {
        var next = value + (target - value) * step;
        return MathF.Abs(target - next) <= tolerance ? target : next;
    }
}

/// <summary>Gives the camera on its object the room light's tint, as the phone's camera image of that room would look.</summary>
public sealed class RoomImageTint : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera) camera.Tint = RoomLight.Active is { } light ? light.ImageTint : Color.White;
    }
}
