/*
 * Runs one colour-picking session each time the screen is shown. BeginPicking opens it, from Start
 * the first time and from OnEnable afterwards: it collects and stores the paint, then hooks
 * PaintLive to the region's colour event. Update waits for the release that ends the session,
 * unhooks the live paint, accepts or restores the colour and changes the screen. The magnifier has
 * a separate subscription that lasts from Start to OnDestroy.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The camera colour picker screen: while it is shown the paint follows the sampled colour; the next release of
/// the touch keeps the colour when it ends on an accept control (or acceptance was forced), else restores the paint.
/// </summary>
public class ColorPickerUI : Behaviour
{
    public class ColorPickerEvent : SceneEvent<Color>;

    [SerializeField] private ColorPickerMeanRegion? _colorPickerRegion;
    [SerializeField] private Image? _magnifierImage;
    [SerializeField] private Button? _magnifierButton;
    [SerializeField] private SpriteAnimator? _tutorialSpriteAnimation;
    [SerializeField] private List<SceneObject?> _acceptColorUIElements = new();
    [SerializeField] private ColorPickerEvent _onColorAccepted = new();
    [SerializeField] private UIScreenController? _uiScreenController;
    [SerializeField] private string _returnToScreen = "";
    private CarPaintMaterials? _carpaintMaterials;
    private bool _init;
    private bool _forceAcceptColor;
    private long _openedFrame = -1;
    /// <summary>
    /// Both source fields hold the very event that was subscribed to, so the listener is removed
    /// from the right one even if ColorPickerRegion has been changed meanwhile.
    /// </summary>
    private SceneEvent? _magnifierSource;
    private SceneEvent? _livePaintSource;

    public ColorPickerMeanRegion? ColorPickerRegion
    {
        get => _colorPickerRegion;
        set => _colorPickerRegion = value;
    }

    public Image? MagnifierImage
    {
        get => _magnifierImage;
        set => _magnifierImage = value;
    }

    public Button? MagnifierButton
    {
        get => _magnifierButton;
        set => _magnifierButton = value;
    }

    public SpriteAnimator? TutorialSpriteAnimation
    {
        get => _tutorialSpriteAnimation;
        set => _tutorialSpriteAnimation = value;
    }

    public List<SceneObject?> AcceptColorUIElements => _acceptColorUIElements;

    public ColorPickerEvent OnColorAccepted => _onColorAccepted;

    public UIScreenController? ScreenController
    {
        get => _uiScreenController;
        set => _uiScreenController = value;
    }

    public string ReturnToScreen
    {
        get => _returnToScreen;
        set => _returnToScreen = value ?? "";
    }

    public bool IsForcingAccept => _forceAcceptColor;

    protected override void Start()
    {
        if (IsAlive(_colorPickerRegion))
        {
            _magnifierSource = _colorPickerRegion!.OnColorReady;
            _magnifierSource.AddListener(UpdateMagnifier);
        }
        if (IsAlive(_tutorialSpriteAnimation)) _tutorialSpriteAnimation!.Play(0);
        if (_init) return;
        _init = true;
        BeginPicking();
    }

    protected override void OnEnable()
    {
        // The first enabling comes before the start, which runs the same step.
        if (_init) BeginPicking();
    }

    protected override void OnDisable() => StopLivePainting();

    protected override void OnDestroy()
    {
        _magnifierSource?.RemoveListener(UpdateMagnifier);
        _magnifierSource = null;
        StopLivePainting();
    }

    /// <summary>Keeps the colour at the next release, wherever the touch ends.</summary>
    [SceneCallable]
    public void ForceAcceptColor() => _forceAcceptColor = true;

    protected override void Update()
    {
        // The release that opened the picker (a tap on the list's picker cell) is not the one that ends it.
        if (!Input.GetMouseButtonUp(0) || Time.FrameCount == _openedFrame) return;
        // Live painting ends first, so that a later capture cannot paint over the accepted or
        // restored colour.
        StopLivePainting();
        var paint = IsAlive(_carpaintMaterials) ? _carpaintMaterials : null;
        if (_forceAcceptColor || IsOverAcceptElement())
        {
            // The colour is read back from the paint, where PaintLive put it, and not from the
            // sampler; without a living paint object it is white.
            _onColorAccepted.Invoke(paint?.GetColor() ?? Color.White);
        }
        else
        {
            paint?.RestoreMaterials();
        }
        // A controller set on this component takes precedence over the shared instance.
        var controller = IsAlive(_uiScreenController) ? _uiScreenController : UIScreenController.Instance;
        controller?.SetScreen(_returnToScreen, false);
        // A forced acceptance is good for one release; BeginPicking clears it too, so none carries
        // over into a new session.
        _forceAcceptColor = false;
    }

    private void BeginPicking()
    {
        _forceAcceptColor = false;
        // A session opened in frame 120 ignores a release in frame 120 and ends at the first one
        // from frame 121 on.
        _openedFrame = Time.FrameCount;
        _carpaintMaterials = FindObjectOfType<CarPaintMaterials>();
        if (_carpaintMaterials is not null)
        {
            // The order matters: storing reads the collected list, and both must come before
            // PaintLive is hooked, or a sampled colour could be stored as the one to restore.
            _carpaintMaterials.InitCarpaintMaterialList();
            _carpaintMaterials.StoreMaterials();
        }
        // Dropping an earlier subscription first keeps PaintLive from being hooked twice when a
        // session starts anew.
        StopLivePainting();
        if (!IsAlive(_colorPickerRegion)) return;
        _livePaintSource = _colorPickerRegion!.OnColorReady;
        _livePaintSource.AddListener(PaintLive);
    }

    private void StopLivePainting()
    {
        // Safe to repeat, as when disabling is followed by destroying: the second call finds null
        // and does nothing.
        _livePaintSource?.RemoveListener(PaintLive);
        _livePaintSource = null;
    }

    private void PaintLive()
    {
        if (IsAlive(_carpaintMaterials) && IsAlive(_colorPickerRegion)) _carpaintMaterials!.SetColor(_colorPickerRegion!.GetColor());
    }

    private void UpdateMagnifier()
    {
        if (IsAlive(_magnifierImage) && IsAlive(_colorPickerRegion)) _magnifierImage!.Color = _colorPickerRegion!.GetColor();
    }

    private bool IsOverAcceptElement()
    {
        // This goes by the event system's selected object, not by the pointer's position. The
        // match is by reference, so a child of a listed element does not count, and the null check
        // keeps empty list entries from matching an empty selection.
        var selected = EventSystem.Current?.SelectedObject;
        return selected is not null && _acceptColorUIElements.Any(element => ReferenceEquals(element, selected));
    }
}
