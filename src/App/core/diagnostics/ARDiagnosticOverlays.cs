using System.Globalization;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using R3;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>The user's AR scale as "1 : n" on the label of its object.</summary>
public class ShowARScale : Behaviour
{
    private Label? _label;

    protected override void Start() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (!IsAlive(_label) || ARState.Instance is not { } state) return;
        _label!.Text = "scale   1 : " + state.scale.Value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The AR light estimate (brightness, colour temperature and correction) on the label of its object.</summary>
public class ShowARLightEstimation : Behaviour
{
    private Label? _label;

    protected override void Start() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (!IsAlive(_label) || ARLightEstimation.Instance is not { } light) return;
        _label!.Text = Describe(light.brightness.Value, light.colorTemperature.Value, light.colorCorrection.Value);
    }

    public static string Describe(float brightness, float colorTemperature, Color colorCorrection) => string.Create(CultureInfo.InvariantCulture,
        $"brightness : {brightness}\ncolor temp : {colorTemperature}\ncolor corr : RGBA({colorCorrection.R:F3}, {colorCorrection.G:F3}, {colorCorrection.B:F3}, {colorCorrection.A:F3})\n");
}

/// <summary>
/// Steps the loaded car's sky through a list of panoramas; its buttons show only while a car with a sky is there.
/// Without a list of its own it steps through the skies the car ships with.
/// </summary>
public class SkydomeChanger : Behaviour
{
    [SerializeField] private List<Texture?> _environments = new();
    [SerializeField] private SceneObject? _visuals;

    private IDisposable? _subscription;
    private ImageBasedLightingSky? _sky;
    private int _index = -1;

    public List<Texture?> Environments => _environments;

    public SceneObject? Visuals
    {
        get => _visuals;
        set => _visuals = value;
    }

    public int Index => _index;

    protected override void Awake() => _subscription = VehicleState.currentDerivative.Subscribe(OnDerivativeChanged);

    protected override void OnDestroy() => _subscription?.Dispose();

    /// <summary>The skies stepped through: the changer's own, or the found sky's when it has none.</summary>
    private List<Texture?> Skies => _environments.Count > 0 || !IsAlive(_sky) ? _environments : _sky!.Environments;

    [SceneCallable]
    public void NextEnvironment() => Select((_index + 1) % Math.Max(1, Skies.Count));

    [SceneCallable]
    public void PrevEnvironment() => Select((_index + Skies.Count - 1) % Math.Max(1, Skies.Count));

    private void OnDerivativeChanged(KalveroDerivativeModel? derivative)
    {
        _index = -1;
        _sky = null;
        _visuals?.SetActive(false);
        if (derivative is null) return;
        _sky = FindObjectOfType<ImageBasedLightingSky>(true);
        if (_sky is null || Skies.Count == 0)
        {
            _sky = null;
            return;
        }
        // The first step lands on the sky after the one the car shows now.
        _index = Math.Max(-1, Skies.IndexOf(_sky.SpecularCube));
        _visuals?.SetActive(true);
    }

    private void Select(int index)
    {
        if (!IsAlive(_sky) || Skies.Count == 0) return;
        _index = index;
        _sky!.SpecularCube = Skies[index];
    }
}
