/*
 * Runs the drive HUD from fade-in to fade-out. Show clears the pedal flags, fades in, attaches the
 * input listeners, holds presses back for a short period, then replays them and measures the car.
 * Update feeds two independent hints, one for a car outside the camera's view and one for idle
 * pedals, each with its own delay, remaining count and time limit. Both counts start at zero, so
 * no hint appears until ResetHelpTimers fills them. The class reads the speed from DriveState but
 * writes nothing there; pedal state is offered through IsAccelerating and IsBraking.
 */
using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The drive HUD: accelerate and brake buttons, direction toggle and speed gauge, with hints that appear when the
/// car leaves the view or the user neither accelerates nor brakes. Presses in the first moments after the screen
/// opens are remembered and applied when that period ends.
/// </summary>
public class DriveUIScreen : CanvasFadeUIScreen
{
    /// <summary>
    /// Limits the summed seconds in which a hint's condition holds, not how long one hint stays on
    /// screen.
    /// </summary>
    public const float MaxTimeToShowHints = 10f;
    public const float HintFadeTime = 0.3f;
    public const float OpenPeriod = 0.5f;
    public const int HintRepeats = 3;
    public const string ModelSocketName = "Socket[model]";

    [SerializeField] private CIButtonTintAndPressEvent? _accelerateButton;
    [SerializeField] private CIButtonTintAndPressEvent? _brakeButton;
    [SerializeField] private Image? _accelerateProgress;
    [SerializeField] private Image? _brakeProgress;
    [SerializeField] private Toggle? _directionToggle;
    private DriveDirectionToggleUI? _driveDirectionToggleUI;
    [SerializeField] private CanvasGroup? _helpCalloutExit;
    [SerializeField] private CanvasGroup? _helpTargetDirection;
    [SerializeField] private CanvasGroup? _helpExplanationText;
    [SerializeField] private SpriteAnimator? _tutorialSpriteAnimation;

    private bool _isAccerelating;
    private bool _isBraking;
    /// <summary>
    /// True only from the end of the fade-in until OpenPeriod has passed; meanwhile the press
    /// handlers write the two _wantsTo flags instead of the pedal flags.
    /// </summary>
    private bool _doorsStillOpen;
    private bool _wantsToAccelerate;
    private bool _wantsToBrake;
    /// <summary>
    /// Seconds the car must still be out of view before the callout appears; set back to 1 whenever
    /// the car is visible.
    /// </summary>
    private float _remainingTimeUntilCallout = 1f;
    private bool _isShowingCallout;
    /// <summary>
    /// Counts down: how many more times the callout may appear.
    /// </summary>
    private int _countShowCallout;
    private float _timeShowCallout;
    private float _remainingTimeUntilDriveDirection = 1f;
    private bool _isShowingDriveDirection;
    private int _countShowDriveDirection;
    private float _timeShowDriveDirection;
    private Transform? _carXF;
    private Transform? _drivenXF;
    private Bounds _currentCarBounds;
    private IDisposable? _speedSubscription;
    private bool _interactionEnabled;

    public bool IsAccelerating => _isAccerelating;
    public bool IsBraking => _isBraking;
    public bool IsShowingCallout => _isShowingCallout;
    public bool IsShowingDriveDirection => _isShowingDriveDirection;
    public int CountShowCallout => _countShowCallout;
    public int CountShowDriveDirection => _countShowDriveDirection;
    public Transform? CarTransform => _carXF;
    public Bounds CurrentCarBounds => _currentCarBounds;

    protected override void AwakeFade()
    {
        base.AwakeFade();
        if (IsAlive(_directionToggle)) _driveDirectionToggleUI = _directionToggle!.GetComponent<DriveDirectionToggleUI>();
        // A ReactiveProperty hands its current value to a new subscriber, so OnSpeedValueChanged
        // runs at once. Without a DriveState at this moment no subscription is made, and nothing
        // later in this class makes one.
        _speedSubscription = DriveState.Instance?.normalizedSpeed.Subscribe(OnSpeedValueChanged);
    }

    protected override void OnDestroy() => _speedSubscription?.Dispose();

    /// <summary>
    /// The hint counts and summed times are left alone here, so what remains of them carries over
    /// from one opening to the next.
    /// </summary>
    public override IEnumerator Show(bool instant)
    {
        // The wishes are cleared too, or a press remembered from an earlier opening could be
        // replayed in this one.
        _isAccerelating = _wantsToAccelerate = _wantsToBrake = _isBraking = false;
        _isShowingCallout = _isShowingDriveDirection = false;
        _remainingTimeUntilCallout = _remainingTimeUntilDriveDirection = 1f;
        SetAlpha(_helpCalloutExit, 0);
        SetAlpha(_helpTargetDirection, 0);
        SetAlpha(_helpExplanationText, 0);
        if (IsAlive(_accelerateProgress)) _accelerateProgress!.FillAmount = 0;
        if (IsAlive(_brakeProgress)) _brakeProgress!.Enabled = false;
        yield return base.Show(instant);

        EnableInteraction();
        _doorsStillOpen = true;
        yield return new WaitSeconds(OpenPeriod);
        // Must be cleared before the replay: with the flag still set, the two handlers would only
        // record the wish again. A button pressed and released within the period has already
        // withdrawn its wish, so only one still held takes effect.
        _doorsStillOpen = false;
        if (_wantsToBrake) OnBrakeStarted();
        if (_wantsToAccelerate) OnAccelerateStarted();
        SetupCarTransformAndBounds();
    }

    public override IEnumerator Hide(bool instant)
    {
        // Listeners go before the fade-out, so presses during it are not taken.
        DisableInteraction();
        yield return base.Hide(instant);
    }

    /// <summary>Each hint may appear up to three times again.</summary>
    [SceneCallable]
    public void ResetHelpTimers()
    {
        _countShowDriveDirection = HintRepeats;
        _countShowCallout = HintRepeats;
        _timeShowDriveDirection = 0;
        _timeShowCallout = 0;
    }

    [SceneCallable]
    public void EnableInteraction()
    {
        // Show and scene documents can both call this; the guard keeps a second call from adding
        // the listeners twice.
        if (_interactionEnabled) return;
        _interactionEnabled = true;
        if (IsAlive(_accelerateButton))
        {
            _accelerateButton!.PointerDownEvent.AddListener(OnAccelerateStarted);
            _accelerateButton.PointerUpEvent.AddListener(OnAccelerateEnded);
        }
        if (IsAlive(_brakeButton))
        {
            _brakeButton!.PointerDownEvent.AddListener(OnBrakeStarted);
            _brakeButton.PointerUpEvent.AddListener(OnBrakeEnded);
        }
        if (IsAlive(_directionToggle)) _directionToggle!.OnValueChanged.AddListener(OnDirectionToggleValueChanged);
    }

    /// <summary>
    /// Mirrors EnableInteraction listener by listener; one added there but not removed here would
    /// still run after this call.
    /// </summary>
    [SceneCallable]
    public void DisableInteraction()
    {
        _interactionEnabled = false;
        if (IsAlive(_accelerateButton))
        {
            _accelerateButton!.PointerDownEvent.RemoveListener(OnAccelerateStarted);
            _accelerateButton.PointerUpEvent.RemoveListener(OnAccelerateEnded);
        }
        if (IsAlive(_brakeButton))
        {
            _brakeButton!.PointerDownEvent.RemoveListener(OnBrakeStarted);
            _brakeButton.PointerUpEvent.RemoveListener(OnBrakeEnded);
        }
        if (IsAlive(_directionToggle)) _directionToggle!.OnValueChanged.RemoveListener(OnDirectionToggleValueChanged);
    }

    public void OnAccelerateStarted()
    {
        if (_doorsStillOpen) _wantsToAccelerate = true;
        else _isAccerelating = true;
    }

    public void OnAccelerateEnded()
    {
        if (_doorsStillOpen) _wantsToAccelerate = false;
        else _isAccerelating = false;
    }

    public void OnBrakeStarted()
    {
        if (_doorsStillOpen)
        {
            _wantsToBrake = true;
            return;
        }
        _isBraking = true;
        if (IsAlive(_brakeProgress)) _brakeProgress!.Enabled = true;
    }

    public void OnBrakeEnded()
    {
        if (_doorsStillOpen)
        {
            _wantsToBrake = false;
            return;
        }
        _isBraking = false;
        if (IsAlive(_brakeProgress)) _brakeProgress!.Enabled = false;
    }

    /// <summary>
    /// The fill on the accelerate button shows the reported speed, not whether the button is
    /// pressed.
    /// </summary>
    public void OnSpeedValueChanged(float value)
    {
        if (IsAlive(_accelerateProgress)) _accelerateProgress!.FillAmount = value;
    }

    /// <summary>
    /// Only redraws the toggle; the direction itself is not stored here. DriveModeSwitch.Enter sets
    /// the toggle without notifying, which bypasses this listener, and so refreshes the toggle's
    /// display itself.
    /// </summary>
    public void OnDirectionToggleValueChanged(bool _)
    {
        if (IsAlive(_driveDirectionToggleUI)) _driveDirectionToggleUI!.RefreshDirectionUI();
    }

    /// <summary>The loaded car and a box around its active wheels; without a loaded car no exit callout is computed.</summary>
    public void SetupCarTransformAndBounds()
    {
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        _carXF = socket is null ? null : socket.Transform;
        if (_carXF is null) return;
        // The driven body moves away from the car's root, which stays where the car was placed: the box follows it.
        _drivenXF = _carXF.GetComponentsInChildren<CarControllerSetup>().FirstOrDefault(s => s.IsActiveAndEnabled)?.Transform ?? _carXF;
        var center = _drivenXF.Position;
        // Starts from a cube of side 1 around the driven body, so a car without active wheels
        // still has a box. With the centre at X = 2 it spans 1.5 to 2.5, and a wheel reaching 3.1
        // stretches it to 3.1.
        var min = center - new Vector3(0.5f);
        var max = center + new Vector3(0.5f);
        foreach (var wheel in _carXF.GetComponentsInChildren<WheelCollider>())
        {
            if (!wheel.IsActiveAndEnabled) continue;
            var b = wheel.WorldBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        _currentCarBounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>True when the box lies at least partly inside the camera's view frustum.</summary>
    public static bool IsVisibleFrom(Bounds bounds, Camera? camera)
    {
        // Without a camera the car counts as out of view, so the callout's delay runs.
        if (camera is null) return false;
        var m = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // Planes of the clip volume (row vectors: clip = v · M): w ± x ≥ 0, w ± y ≥ 0, w ± z ≥ 0.
        Span<Vector4> planes =
        [
            Column(m, 3) + Column(m, 0), Column(m, 3) - Column(m, 0),
            Column(m, 3) + Column(m, 1), Column(m, 3) - Column(m, 1),
            Column(m, 3) + Column(m, 2), Column(m, 3) - Column(m, 2),
        ];
        foreach (var plane in planes)
        {
            // The box corner furthest along the plane's normal decides.
            var p = new Vector3(plane.X >= 0 ? bounds.Max.X : bounds.Min.X, plane.Y >= 0 ? bounds.Max.Y : bounds.Min.Y, plane.Z >= 0 ? bounds.Max.Z : bounds.Min.Z);
            // If even this corner is behind the plane, the whole box is. For plane (1, 0, 0, 1)
            // and a box from X = -3 to -2, the corner has X = -2 and gives -2 + 1 = -1, so the box
            // is outside. Only the sign matters, so the planes need no normalising.
            if (plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// With row vectors, clip component j is the dot product of the point and column j, so sums of
    /// columns are plane coefficients. The last arm is the w column.
    /// </summary>
    private static Vector4 Column(Matrix4x4 m, int j) => j switch
    {
        0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
        1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
        2 => new Vector4(m.M13, m.M23, m.M33, m.M43),
        _ => new Vector4(m.M14, m.M24, m.M34, m.M44),
    };

    protected override void Update()
    {
        base.Update();
        var dt = Time.DeltaTime;
        UpdateExitCallout(dt);
        UpdateDriveDirectionHint(dt);
    }

    private void UpdateExitCallout(float dt)
    {
        if (!IsAlive(_carXF)) return;
        // Wheels are measured only in SetupCarTransformAndBounds; here just the centre moves, onto
        // the driven body or, if that is gone, the car's root.
        _currentCarBounds = _currentCarBounds with { Center = (IsAlive(_drivenXF) ? _drivenXF! : _carXF!).Position };
        if (IsVisibleFrom(_currentCarBounds, Camera.Main))
        {
            if (_isShowingCallout)
            {
                FadeOut(_helpCalloutExit);
                _isShowingCallout = false;
            }
            _remainingTimeUntilCallout = 1f;
            return;
        }
        if (!_isShowingCallout && _countShowCallout > 0)
        {
            _remainingTimeUntilCallout -= dt;
            // Strictly below zero: with frames of 0.25 s the fourth leaves exactly 0 and the fifth
            // shows the callout.
            if (_remainingTimeUntilCallout < 0)
            {
                FadeIn(_helpCalloutExit);
                _isShowingCallout = true;
                _countShowCallout--;
            }
        }
        // Grows only while the car is out of view and is not reset when it returns, so separate
        // absences add up. Past the limit the remaining repeats are dropped, but a callout already
        // showing stays until the car is seen again.
        _timeShowCallout += dt;
        if (_timeShowCallout > MaxTimeToShowHints)
        {
            _countShowCallout = 0;
            _timeShowCallout = 0;
        }
    }

    private void UpdateDriveDirectionHint(float dt)
    {
        // Either pedal ends the hint and restarts its one-second delay, so only unbroken idling
        // brings it up.
        if (_isAccerelating || _isBraking)
        {
            if (_isShowingDriveDirection)
            {
                FadeOut(_helpTargetDirection);
                FadeOut(_helpExplanationText);
                _isShowingDriveDirection = false;
            }
            _remainingTimeUntilDriveDirection = 1f;
            return;
        }
        if (!_isShowingDriveDirection && _countShowDriveDirection > 0)
        {
            _remainingTimeUntilDriveDirection -= dt;
            if (_remainingTimeUntilDriveDirection < 0)
            {
                FadeIn(_helpTargetDirection);
                FadeIn(_helpExplanationText);
                if (IsAlive(_tutorialSpriteAnimation)) _tutorialSpriteAnimation!.Play(0);
                _isShowingDriveDirection = true;
                _countShowDriveDirection--;
            }
        }
        // Sums idle time across pauses; two idle spells of 6 s pass the 10 s limit and use up the
        // remaining repeats.
        _timeShowDriveDirection += dt;
        if (_timeShowDriveDirection > MaxTimeToShowHints)
        {
            _countShowDriveDirection = 0;
            _timeShowDriveDirection = 0;
        }
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (!IsAlive(group)) return;
        // A fade still running would overwrite the alpha set next.
        Tweens.Kill(group!);
        group!.Alpha = alpha;
    }

    private static void FadeIn(CanvasGroup? group)
    {
        if (!IsAlive(group)) return;
        // Starts from fully transparent and, through SetAlpha, stops a fade-out that has not
        // finished.
        SetAlpha(group, 0);
        Tweens.Alpha(group!, 1f, HintFadeTime);
    }

    private static void FadeOut(CanvasGroup? group)
    {
        if (IsAlive(group)) Tweens.Alpha(group!, 0f, HintFadeTime);
    }
}
