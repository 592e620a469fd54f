using System.Globalization;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>The overlay the scene loader drives during a server download: a percentage or MB text and a bar.</summary>
public class UIDownloadIndicator : Behaviour, IDownloadIndicator
{
    [SerializeField] private Label? _text;
    [SerializeField] private Image? _image;
    [SerializeField] private string _format = "{0}/{1} MB";
    // When set, the format is this term's text in the current language.
    [SerializeField] private string _formatTerm = "";
    [SerializeField] private UIScreenController? _controller;
    [SerializeField] private string _splashScreenName = "";
    private int _size;
    private IDisposable? _subscriptions;

    private UIScreenController? Controller => IsAlive(_controller) ? _controller : UIScreenController.Instance;

    protected override void Start()
    {
        var state = DownloadRx.Instance;
        if (state is null) return;
        // Size first: the progress text it delivers at once needs it.
        _subscriptions = Disposable.Combine(state.sizeMiB.Subscribe(SetSize), state.progress.Subscribe(ProgressChanged));
    }

    protected override void OnDestroy() => _subscriptions?.Dispose();

    public void Show()
    {
        var controller = Controller;
        if (controller is null) return;
        if (controller.IsCurrentScreen(_splashScreenName)) Hide();
        else controller.ShowOverlayScreen(SceneObject.Name);
    }

    public void Hide() => Controller?.HideOverlayScreen(SceneObject.Name);

    public void ShowError()
    {
        if (IsAlive(_text)) _text!.Text = DownloadRx.Instance?.error.CurrentValue ?? "";
    }

    private string Format => string.IsNullOrEmpty(_formatTerm) ? _format : Zandrel.ReactiveKit.I18nController.GetTranslation(_formatTerm);

    public void SetSize(int value) => _size = value;

    public void ProgressChanged(float progress)
    {
        if (IsAlive(_text))
        {
            var percentage = Math.Min((int)MathF.Floor(progress * 120), 100);
            _text!.Text = _size != 0
                ? string.Format(CultureInfo.CurrentCulture, Format, _size * percentage / 100, _size)
                : percentage.ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (IsAlive(_image)) _image!.FillAmount = Math.Clamp(progress * 1.1f, 0, 1);
    }
}
