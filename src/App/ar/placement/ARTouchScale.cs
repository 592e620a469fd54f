using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Pinch or wheel scaling of the session origin, smooth between the two limits or in fixed steps. The scale goes
/// through <see cref="ARState.scale"/>, which the origin follows.
/// </summary>
public class ARTouchScale : Behaviour
{
    [SerializeField] private ARSessionController? _ARController;
    /// <summary>
    /// The limits are named after the size of the car: _maxScale is the lower bound of the number
    /// and _minScale the upper one. Rescale passes them to Math.Clamp in that order, which throws
    /// if the first exceeds the second.
    /// </summary>
    [SerializeField] private float _maxScale = 1f;
    [SerializeField] private float _minScale = 24f;
    /// <summary>
    /// A step index in stepped mode, an origin scale in smooth mode. With the five default steps, 5
    /// is clamped to index 4, which gives 18.
    /// </summary>
    [SerializeField] private float _initScale = 5f;
    [SerializeField] private float[] _availableModelScales = [.. DefaultModelScales];

    /// <summary>The origin scales of the stepped mode, largest car first.</summary>
    public static readonly float[] DefaultModelScales = [1f, 3f, 5f, 10f, 18f];

    /// <summary>
    /// Stepped mode keeps a fractional step index here, smooth mode the origin scale itself. The
    /// fraction lets small pinch moves add up to a whole step.
    /// </summary>
    private float _scaleValue;
    private float _touchDistance;
    private bool _invalidate;
    private IDisposable? _stateSubscription;

    public ARSessionController? ARController
    {
        get => _ARController;
        set => _ARController = value;
    }

    /// <summary>
    /// Null becomes an empty array, and an empty array switches the component to smooth mode.
    /// </summary>
    public float[] AvailableModelScales
    {
        get => _availableModelScales;
        set => _availableModelScales = value ?? [];
    }

    private bool Stepped => _availableModelScales.Length > 0;

    protected override void Awake()
    {
        // Subscribing comes before the first Rescale, so the controller already follows when the
        // start scale is written.
        _stateSubscription = ARState.Instance?.scale.Subscribe(SetScaleFromState);
        _scaleValue = Stepped ? Math.Clamp(MathF.Floor(_initScale), 0, _availableModelScales.Length - 1) : _initScale;
        // A delta of 0 moves nothing but still runs the clamp and Apply, which publishes the start
        // scale.
        Rescale(0);
    }

    protected override void OnDestroy() => _stateSubscription?.Dispose();

    public void SetScaleFromState(float value)
    {
        if (IsAlive(_ARController)) _ARController!.scale = value;
    }

    protected override void Update()
    {
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        float delta;
        if (Input.TouchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (t1.Phase == TouchPhase.Began)
            {
                _invalidate = EventSystemExt.IsPointerOverUIElement(t0.Position) || EventSystemExt.IsPointerOverUIElement(t1.Position);
                if (_invalidate) return;
            }
            else if (_invalidate)
            {
                return;
            }
            var distance = Vector2.Distance(t0.Position, t1.Position);
            if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
            {
                _touchDistance = distance;
                return;
            }
            delta = (_touchDistance - distance) * 0.005f;
            _touchDistance = distance;
        }
        else
        {
            _invalidate = false;
            if (wheel != 0 && Stepped)
            {
                StepByWheel(wheel);
                return;
            }
            // Wheel up makes the car bigger, as zooming in does everywhere else; the raw axis made it smaller.
            delta = -wheel * 5f;
        }
        if (delta != 0) Rescale(delta);
    }

    /// <summary>Units of the wheel axis per notch.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    // One notch is one step from the step shown: half steps added to a pinch's remainder made the same notches end
    // on different sizes.
    private void StepByWheel(float wheel)
    {
        var notches = (int)MathF.Round(wheel / WheelAxisPerNotch);
        if (notches == 0) notches = Math.Sign(wheel);
        SetScaleIndex(GetCurrentScaleIndex() - notches);
    }

    /// <summary>
    /// Adds delta to the stored position and applies the result. In stepped mode the floor picks
    /// the step: 2 plus 0.5 is 2.5 and stays on index 2, another 0.5 reaches index 3, which is 10
    /// with the defaults. The stored value is clamped too, so pinching on past an end builds up no
    /// surplus to undo.
    /// </summary>
    [SceneCallable]
    public void Rescale(float delta)
    {
        if (Stepped)
        {
            _scaleValue = Math.Clamp(_scaleValue + delta, 0, _availableModelScales.Length - 1);
            Apply(_availableModelScales[(int)MathF.Floor(_scaleValue)]);
        }
        else
        {
            _scaleValue = Math.Clamp(_scaleValue + delta, _maxScale, _minScale);
            Apply(_scaleValue);
        }
    }

    /// <summary>
    /// Takes the value as given; in smooth mode the next Rescale brings it back between the limits.
    /// </summary>
    [SceneCallable]
    public void SetScale(float scale)
    {
        _scaleValue = scale;
        Apply(scale);
    }

    /// <summary>
    /// Has no effect in smooth mode. Storing the whole index drops any fraction left by a pinch.
    /// </summary>
    [SceneCallable]
    public void SetScaleIndex(int index)
    {
        if (!Stepped) return;
        // Scene events may pass any number; outside the steps there is no scale to apply.
        index = Math.Clamp(index, 0, _availableModelScales.Length - 1);
        _scaleValue = index;
        Apply(_availableModelScales[index]);
    }

    /// <summary>
    /// Clamped again on reading, because a shorter array may have been set since the position was
    /// stored.
    /// </summary>
    public int GetCurrentScaleIndex() =>
        Stepped ? Math.Clamp((int)MathF.Floor(_scaleValue), 0, _availableModelScales.Length - 1) : 0;

    private void Apply(float value)
    {
        if (ARState.Instance is not { } state) return;
        state.scale.Value = value;
        // Maps _maxScale to 1 and _minScale to 0, in stepped mode as well. With limits 1 and 24, a
        // scale of 5 gives 1 - 4/23, about 0.83. The two limits must differ, as their difference
        // is the divisor.
        state.normalizedScale.Value = 1 - (value - _maxScale) / (_minScale - _maxScale);
    }
}

/// <summary>The scale as a percentage text: the largest car shows 100.</summary>
internal static class ScaleText
{
    public static string Format(string? termFormat, float scale)
    {
        // Inverse, since the car shrinks as the origin grows: 3 gives 33, and 18 gives 5.56,
        // rounded to 6.
        var percent = (int)MathF.Round(100f / scale);
        var format = I18nController.GetTranslation(termFormat);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, percent);
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder shows as it stands rather than stopping the scale display.
            return format;
        }
    }
}

/// <summary>A screen that shows the scale while the user scales and moves on once they have scaled long enough.</summary>
public class ARScaleUIScreen : Behaviour
{
    [SerializeField] private string _scaleMessageTermFormat = "";
    [SerializeField] private Label? _scaleMessageLabel;
    [SerializeField] private float _countSecondsScaling;
    [SerializeField] private string _targetScreenName = "";
    [SerializeField] private BaseUIScreen? _uiScreen;
    private float _remainigWaitSeconds;
    private bool _scaleChanged;
    /// <summary>
    /// True from the showing of the screen until its one transition has been started, so Update
    /// cannot start a second.
    /// </summary>
    private bool _allowTransition;
    private IDisposable? _subscription;

    protected override void Awake()
    {
        if (!IsAlive(_uiScreen)) _uiScreen = GetComponent<BaseUIScreen>();
        _uiScreen?.OnShow.AddListener(OnScreenShown);
        _subscription = ARState.Instance?.scale.Subscribe(OnScale);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    private void OnScreenShown()
    {
        // Drops a change noted before the screen was shown, so that it takes no time off the new
        // count.
        _scaleChanged = false;
        _allowTransition = true;
        _remainigWaitSeconds = _countSecondsScaling;
    }

    private void OnScale(float scale)
    {
        _scaleChanged = true;
        var text = ScaleText.Format(_scaleMessageTermFormat, scale);
        if (IsAlive(_scaleMessageLabel)) _scaleMessageLabel!.Text = text;
        else UIScreenController.Instance?.SetTitleText(text, _countSecondsScaling);
    }

    protected override void Update()
    {
        // Time counts only in frames that follow a scale change, so the wait measures active
        // scaling and pauses while the fingers rest.
        if (_scaleChanged)
        {
            _remainigWaitSeconds -= Time.DeltaTime;
            _scaleChanged = false;
        }
        if (_allowTransition && _remainigWaitSeconds <= 0)
        {
            _allowTransition = false;
            Routines.Start(MoveOn(_targetScreenName));
        }
    }

    private static IEnumerator MoveOn(string screenName)
    {
        yield return new WaitSeconds(0.2f);
        UIScreenController.Instance?.SetScreenWithName(screenName);
    }
}

/// <summary>A label that shows the scale after each change and fades out once the user stops scaling.</summary>
public class ARScaleUIInfoPanel : Behaviour
{
    [SerializeField] private string _scaleMessageTermFormat = "";
    [SerializeField] private Label? _scaleMessageLabel;
    [SerializeField] private float _waitSecondsAfterScale;
    private float _remainigWaitSeconds;
    /// <summary>
    /// False from enabling until the next scale change, so the countdown running out does not start
    /// a fade on its own.
    /// </summary>
    private bool _scaleChanged;
    private IDisposable? _subscription;

    protected override void Awake() => _subscription = ARState.Instance?.scale.Subscribe(OnScale);

    protected override void OnDestroy() => _subscription?.Dispose();

    protected override void OnEnable()
    {
        _scaleChanged = false;
        _remainigWaitSeconds = _waitSecondsAfterScale;
        if (!IsAlive(_scaleMessageLabel)) return;
        // The value delivered at creation starts a fade in just before this; left running it would keep the text up.
        Tweens.Kill(_scaleMessageLabel!);
        Tweens.Alpha(_scaleMessageLabel!, 0, 0.01f);
    }

    private void OnScale(float scale)
    {
        var text = ScaleText.Format(_scaleMessageTermFormat, scale);
        if (!IsAlive(_scaleMessageLabel))
        {
            UIScreenController.Instance?.SetTitleText(text, _waitSecondsAfterScale);
            return;
        }
        _scaleChanged = true;
        // Every change restarts the wait, so it runs from the last change and not from the first.
        _remainigWaitSeconds = _waitSecondsAfterScale;
        _scaleMessageLabel!.Text = text;
        Tweens.Kill(_scaleMessageLabel);
        Tweens.Alpha(_scaleMessageLabel, 1, 0.2f);
    }

    protected override void Update()
    {
        _remainigWaitSeconds -= Time.DeltaTime;
        if (_remainigWaitSeconds > 0 || !_scaleChanged || !IsAlive(_scaleMessageLabel)) return;
        Tweens.Kill(_scaleMessageLabel!);
        Tweens.Alpha(_scaleMessageLabel!, 0, 0.2f);
    }
}

/// <summary>One on/off button pair per scale step.</summary>
public class ARScaleUIToggleGroup : Behaviour
{
    [Serializable]
    public class Toggle
    {
        public SceneObject? offButton;
        public SceneObject? onButton;
    }

    [SerializeField] private List<Transform?> _toggleItems = new();
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    protected override void Awake()
    {
        for (var i = 0; i < _toggleItems.Count; i++)
        {
            var item = _toggleItems[i];
            // An item with fewer than two children still gets an empty entry, which keeps
            // positions in _toggles equal to those in _toggleItems.
            var toggle = new Toggle();
            if (IsAlive(item) && item!.ChildCount > 1)
            {
                toggle.offButton = item.GetChild(0).SceneObject;
                toggle.onButton = item.GetChild(1).SceneObject;
                // The handler needs its own copy: all closures would share the loop variable and
                // see its final value.
                var index = i;
                toggle.offButton.GetComponent<Button>()?.OnClick.AddListener(() => SetToggleSelected(index, false));
            }
            _toggles.Add(toggle);
        }
    }

    /// <summary>
    /// Shows the on object at index and hides the others; an index without a toggle hides them all.
    /// </summary>
    [SceneCallable]
    public void SetToggleSelected(int index, bool applyARScale)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (IsAlive(_toggles[i].onButton)) _toggles[i].onButton!.SetActive(i == index);
    }

    [SceneCallable]
    public void RefreshScaleUI() { }
}
