using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The mean colour of the small screen region that the screen-capture sampler captures, renewed after every capture.
/// </summary>
public class ColorPickerMeanRegion : Behaviour
{
    [SerializeField] private ScreenCaptureRegion? _screenCaptureRegion;
    [SerializeField] private SceneEvent _onColorReady = new();
    [SerializeField] private Color _currentColor = Color.White;
    private Func<Texture2D?>? _texture;
    private SceneEvent? _listening;

    public ScreenCaptureRegion? ScreenCaptureRegion => _screenCaptureRegion;

    public SceneEvent OnColorReady => _onColorReady;

    public Color GetColor() => _currentColor;

    /// <summary>Listens to a sampler: its texture-ready event and its current capture.</summary>
    public void Connect(ScreenCaptureRegion sampler, SceneEvent textureReady, Func<Texture2D?> texture)
    {
        _listening?.RemoveListener(OnTextureReady);
        _screenCaptureRegion = sampler;
        _texture = texture;
        textureReady.AddListener(OnTextureReady);
        _listening = textureReady;
    }

    protected override void Awake()
    {
        if (!IsAlive(_screenCaptureRegion) || _listening is not null) return;
        var sampler = _screenCaptureRegion!;
        Connect(sampler, sampler.OnTextureReady, () => sampler.GetTexture);
    }

    protected override void OnDestroy()
    {
        _listening?.RemoveListener(OnTextureReady);
        _listening = null;
    }

    [SceneCallable]
    public void OnTextureReady()
    {
        if (_texture?.Invoke() is { } texture) AddCapture(texture);
    }

    /// <summary>Averages red, green and blue over every pixel; alpha is always 1.</summary>
    public void AddCapture(Texture2D texture)
    {
        var pixels = texture.Pixels;
        var count = pixels.Length / 4;
        if (count == 0) return;
        long r = 0, g = 0, b = 0;
        for (var i = 0; i < count * 4; i += 4)
        {
            r += pixels[i];
            g += pixels[i + 1];
            b += pixels[i + 2];
        }
        _currentColor = new Color(r / (255f * count), g / (255f * count), b / (255f * count), 1f);
        _onColorReady.Invoke();
    }
}
