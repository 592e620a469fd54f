using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>One frame's light estimate; a value the estimate does not carry is null.</summary>
public readonly record struct ARLightEstimateFrame(float? AverageBrightness = null, float? AverageColorTemperature = null, Color? ColorCorrection = null);

/// <summary>The scene's light estimate, fed by the AR camera's frames (the virtual room's light, here).</summary>
public class ARLightEstimation : SingletonBehaviour<ARLightEstimation>
{
    public ReactiveProperty<float> brightness { get; } = new(0f);
    public ReactiveProperty<float> colorTemperature { get; } = new(0f);
    public ReactiveProperty<Color> colorCorrection { get; } = new(default);

    protected override void Awake()
    {
        base.Awake();
        brightness.Value = 1f;
        colorTemperature.Value = 1f;
        colorCorrection.Value = Color.White;
    }

    public void FrameChanged(ARLightEstimateFrame frame)
    {
        // A null part leaves the earlier value standing, so a frame with brightness alone does not
        // reset the colour.
        if (frame.AverageBrightness is { } b) brightness.Value = b;
        if (frame.AverageColorTemperature is { } t) colorTemperature.Value = t;
        if (frame.ColorCorrection is { } c) colorCorrection.Value = c;
    }

    protected override void OnDestroy()
    {
        brightness.Dispose();
        colorTemperature.Dispose();
        colorCorrection.Dispose();
    }
}

/// <summary>Applies the light estimate, times an animatable intensity, to the ambient light, the listed lights and reflection probes.</summary>
public class ARLightIntensity : Behaviour
{
    [Flags]
    public enum LightChange
    {
        Intensity = 1,
        ColorTemperature = 2,
        ColorCorrection = 4
    }

    [SerializeField] private List<Light?> _lights = new();
    [SerializeField] private List<ReflectionProbe?> _reflectionProbes = new();
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private LightChange _lightChange = LightChange.Intensity | LightChange.ColorTemperature | LightChange.ColorCorrection;
    /// <summary>
    /// Bias and intensity of the last write, kept so that SetBiasedLightIntensity can tell whether
    /// anything changed.
    /// </summary>
    [SerializeField] private float _intensityBiasAR = 1f;
    [SerializeField] private float _intensityLast = 1f;
    private DisposableBag _subscriptions;

    public float Intensity
    {
        get => _intensity;
        // Only stores the factor; the next LateUpdate writes it to the lights.
        set => _intensity = value;
    }

    public List<Light?> Lights => _lights;

    public List<ReflectionProbe?> ReflectionProbes => _reflectionProbes;

    protected override void OnEnable()
    {
        // Enabling again replaces the earlier subscriptions instead of stacking a second set.
        _subscriptions.Dispose();
        // A disposed bag disposes whatever is added to it, so it must be replaced before
        // subscribing again.
        _subscriptions = default;
        var estimation = ARLightEstimation.Instance;
        if (estimation is null) return;
        // Subscribing delivers the current value at once, so the SetAR method already runs here.
        // The flags are read only in OnEnable; changing them later has no effect until the next
        // enable.
        if (_lightChange.HasFlag(LightChange.Intensity)) estimation.brightness.Subscribe(SetARBrightness).AddTo(ref _subscriptions);
        if (_lightChange.HasFlag(LightChange.ColorTemperature)) estimation.colorTemperature.Subscribe(SetARColorTemperature).AddTo(ref _subscriptions);
        if (_lightChange.HasFlag(LightChange.ColorCorrection)) estimation.colorCorrection.Subscribe(SetARColorCorrection).AddTo(ref _subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();

    // The ambient light is the whole world's: while the AR view is away (the catalogue shows) it is neutral again,
    // and the estimate is applied afresh when the view comes back.
    protected override void OnDisable()
    {
        RenderSettings.AmbientIntensity = 1f;
        _intensityLast = float.NaN;
    }

    protected override void LateUpdate() => SetBiasedLightIntensity(_intensityBiasAR);

    [SceneCallable]
    public void SetBiasedLightIntensity(float bias)
    {
        if (bias == _intensityBiasAR && _intensity == _intensityLast) return;
        _intensityBiasAR = bias;
        _intensityLast = _intensity;
        var value = _intensity * bias;
        RenderSettings.AmbientIntensity = value;
        foreach (var light in _lights)
            if (IsAlive(light)) light!.Intensity = value;
        foreach (var probe in _reflectionProbes)
            if (IsAlive(probe)) probe!.Intensity = value;
    }

    [SceneCallable]
    public void SetARBrightness(float value) => SetBiasedLightIntensity(value);

    [SceneCallable]
    public void SetARColorTemperature(float value)
    {
        foreach (var light in _lights)
            if (IsAlive(light)) light!.ColorTemperature = value;
    }

    public void SetARColorCorrection(Color value)
    {
        foreach (var light in _lights)
            if (IsAlive(light)) light!.Color = value;
    }
}
