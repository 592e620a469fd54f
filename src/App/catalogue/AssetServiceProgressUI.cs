using System.Globalization;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A progress bar with texts for the asset service's pending requests, all of them or the first whose key contains
/// <see cref="PendingProgressName"/>. The scale runs to 105; while bytes are still to come the download shows what
/// has arrived (kB or MB), then the loading shows the percentage with seven status steps.
/// </summary>
public class AssetServiceProgressUI : Behaviour
{
    public const int MAX_DOWNLOAD_PROGRESS = 75;
    public const float PROGRESS_TOTAL = 105f;
    private const string DefaultDownloadFormat = "{0}/{1} MB";
    private const string DefaultDownloadFormatKilobytes = "{0}/{1} kB";
    private const string KilobytesFormatTerm = "Download/Status_SizeKB";
    private const string StatusTerm = "Download/Status/Status{0}_Text";
    private const int StatusSteps = 7;

    [SerializeField] private Button? _cancelButton;
    [SerializeField] private string _downloadFormatTerm = "";
    [SerializeField] private string _downloadingTerm = "";
    [SerializeField] private string _loadingTerm = "";
    [SerializeField] private Image? _fillingImage;
    [SerializeField] private Label? _downloadProgressLabel;
    [SerializeField] private Label? _downloadingLabel;
    [SerializeField] private Label? _loadProgressLabel;
    [SerializeField] private Label? _loadingLabel;
    [SerializeField] private SceneObject? _downloadGroup;
    [SerializeField] private SceneObject? _loadGroup;
    [SerializeField] private string _pendingProgressName = "";
    [SerializeField] private bool _pendingModelNeedsDownload;

    /// <summary>
    /// Tells finished from not started, as progress is 0 in both cases: once it has been above 0, a
    /// return to 0 means done.
    /// </summary>
    private bool _hasPerformLoad;
    /// <summary>
    /// Taken from the name in Init, so switching between all and named requests needs another Init.
    /// </summary>
    private bool _progressExternal;
    /// <summary>
    /// True while the named request has yet to show up; until then Refresh leaves the display as
    /// Init set it.
    /// </summary>
    private bool _progressExternalInit = true;

    public string PendingProgressName
    {
        get => _pendingProgressName;
        set => _pendingProgressName = value ?? "";
    }

    public bool PendingModelNeedsDownload
    {
        get => _pendingModelNeedsDownload;
        set => _pendingModelNeedsDownload = value;
    }

    protected override void OnEnable() => Init();

    protected override void Update() => Refresh();

    public void Init()
    {
        _hasPerformLoad = false;
        _progressExternalInit = true;
        _progressExternal = !string.IsNullOrEmpty(_pendingProgressName);
        if (IsAlive(_cancelButton)) _cancelButton!.SceneObject.SetActive(true);
        if (IsAlive(_downloadGroup)) _downloadGroup!.SetActive(false);
        if (IsAlive(_loadGroup)) _loadGroup!.SetActive(false);
        if (IsAlive(_downloadProgressLabel)) _downloadProgressLabel!.Text = "";
        if (IsAlive(_downloadingLabel)) _downloadingLabel!.Text = "";
        if (IsAlive(_fillingImage)) _fillingImage!.FillAmount = 0;
        AssetsService.Instance?.CheckFinishedProgress();
    }

    public void Refresh()
    {
        var assets = AssetsService.Instance;
        if (assets is null) return;
        float progress, size;
        if (_progressExternal)
        {
            if (_progressExternalInit)
            {
                if (_pendingModelNeedsDownload)
                {
                    // A model still to be downloaded is awaited until its size is known, otherwise
                    // the display would start in the loading phase.
                    if (!assets.HasRequestSizeByName(_pendingProgressName, out _)) return;
                }
                else if (!assets.HasRequestProgressByName(_pendingProgressName, out var pending) && pending != 0)
                {
                    return;
                }
                _progressExternalInit = false;
            }
            progress = assets.PendingRequestsProgressByName(_pendingProgressName);
            size = assets.PendingRequestsSizeByName(_pendingProgressName);
        }
        else
        {
            progress = assets.PendingRequestsProgress();
            size = assets.PendingRequestsSize();
        }
        // Progress 0.5 gives 52.5, so 52. The cap at 100 holds back the last part of the scale
        // until the work is finished.
        var percentage = Math.Min((int)MathF.Floor(progress * PROGRESS_TOTAL), 100);
        if (progress > 0) _hasPerformLoad = true;
        RefreshUIElement(percentage, progress, size);
    }

    public void RefreshUIElement(int percentage, float progress, float size)
    {
        var finished = _hasPerformLoad && progress <= 0;
        if (finished) percentage = (int)PROGRESS_TOTAL;
        // The part shown is the stage that runs: bytes still to come (also from a server that has not answered yet)
        // is the download, whatever the scale; only a request that is all in (or read from this device) is loading.
        var downloading = !finished && progress < 1 && (size > 0 || progress <= 0);

        if (IsAlive(_cancelButton)) _cancelButton!.SceneObject.SetActive(downloading);
        if (IsAlive(_downloadGroup)) _downloadGroup!.SetActive(downloading);
        if (IsAlive(_loadGroup)) _loadGroup!.SetActive(!downloading);

        var number = downloading ? _downloadProgressLabel : _loadProgressLabel;
        if (IsAlive(number))
            number!.Text = downloading ? DownloadFigures(progress, size) : percentage.ToString(CultureInfo.InvariantCulture) + "%";

        var status = downloading ? _downloadingLabel : _loadingLabel;
        if (IsAlive(status))
        {
            if (downloading)
            {
                status!.Text = I18nController.GetTranslation(_downloadingTerm);
            }
            else
            {
                var text = I18nController.GetTranslation(_loadingTerm);
                if (_progressExternal)
                {
                    var share = size > 0 ? (percentage - MAX_DOWNLOAD_PROGRESS) / 30f : percentage / PROGRESS_TOTAL;
                    var step = (int)MathF.Floor(share * StatusSteps);
                    if (step >= 1) text = I18nController.GetTranslation(string.Format(CultureInfo.InvariantCulture, StatusTerm, step));
                }
                status!.Text = text;
            }
        }

        if (IsAlive(_fillingImage)) _fillingImage!.FillAmount = finished ? 1 : Math.Clamp(Math.Min(progress * 1.01f, 1), 0, 1);
    }

    /// <summary>
    /// What has arrived of the size (MB): whole kB below 1 MB, MB with a decimal below 10 MB, whole MB above, so the
    /// figure moves on small downloads too; empty while the size is not known.
    /// </summary>
    private string DownloadFigures(float progress, float size)
    {
        if (size <= 0) return "";
        var loaded = Math.Clamp(progress, 0, 1) * size;
        if (size < 1)
        {
            var kilobytes = I18nController.GetTranslation(KilobytesFormatTerm);
            return string.Format(CultureInfo.CurrentCulture, string.IsNullOrEmpty(kilobytes) || kilobytes == KilobytesFormatTerm ? DefaultDownloadFormatKilobytes : kilobytes,
                MathF.Round(loaded * 1024), MathF.Round(size * 1024));
        }
        var format = I18nController.GetTranslation(_downloadFormatTerm);
        if (string.IsNullOrEmpty(format)) format = DefaultDownloadFormat;
        var figure = size < 10 ? "0.0" : "0";
        return string.Format(CultureInfo.CurrentCulture, format,
            loaded.ToString(figure, CultureInfo.CurrentCulture), size.ToString(figure, CultureInfo.CurrentCulture));
    }
}
