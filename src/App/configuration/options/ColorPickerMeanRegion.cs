using KalveroLens.Engine;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The mean colour of the small screen region the sampler captures. The sampler is any source that raises an
/// event after each capture and exposes its texture; the screen-region sampler plugs in through
/// <see cref="OptionsHooks.ConnectSampler"/>, and <see cref="OnTextureReady"/> can be wired in the scene directly.
/// </summary>
public class ColorPickerMeanRegion : Behaviour
{
    [SerializeField] private Behaviour? _screenCaptureRegion;
    [SerializeField] private SceneEvent _onColorReady = new();
    [SerializeField] private Color _currentColor = Color.White;
    private Func<Texture2D?>? _texture;
    private SceneEvent? _listening;

    public Behaviour? ScreenCaptureRegion => _screenCaptureRegion;

    public SceneEvent OnColorReady => _onColorReady;

    public Color GetColor() => _currentColor;

    /// <summary>Listens to a sampler: its texture-ready event and its current capture.</summary>
    public void Connect(Behaviour sampler, SceneEvent textureReady, Func<Texture2D?> texture)
    {
        _listening?.RemoveListener(OnTextureReady);
        _screenCaptureRegion = sampler;
        _texture = texture;
        textureReady.AddListener(OnTextureReady);
        _listening = textureReady;
    }

    // The sampler lives with the code scanner; the hook knows its type and connects it.
    protected override void Awake()
    {
        if (IsAlive(_screenCaptureRegion) && _listening is null) OptionsHooks.ConnectSampler(_screenCaptureRegion!, this);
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
