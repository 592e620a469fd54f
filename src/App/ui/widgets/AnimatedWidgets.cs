using System.Numerics;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A button that fires only after being held for <see cref="_triggerTime"/> seconds, filling its progress image
/// meanwhile; with continuous press required, letting go early starts over.
/// </summary>
public class StartButtonUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private SceneEvent _onTrigger = new();
    [SerializeField] private Image? _progressImage;
    [SerializeField] private bool _requireContiniousPress = true;
    [SerializeField] private float _triggerTime = 3f;

    private float _triggerTimeAccumulated;
    private float _progressAmount;
    private bool _isPressed;
    private bool _isTriggered;

    /// <summary>Told before the scene's listeners once the hold is complete.</summary>
    public event Action? OnTrigger;

    public SceneEvent OnTriggerEvent => _onTrigger;
    public float Progress => _progressAmount;
    public bool IsPressed => _isPressed;
    public bool IsTriggered => _isTriggered;

    protected override void OnEnable() => Reset();

    [SceneCallable]
    public void Reset()
    {
        _triggerTimeAccumulated = 0;
        _isPressed = false;
        _isTriggered = false;
        SetProgress(0);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_isPressed) return;
        _triggerTimeAccumulated = 0;
        SetProgress(0);
        _isPressed = true;
        _isTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_requireContiniousPress) return;
        if (_progressAmount < 1f) Reset();
        _isPressed = false;
    }

    protected override void Update()
    {
        if (!_isPressed || _isTriggered) return;
        _triggerTimeAccumulated = Math.Clamp(_triggerTimeAccumulated + Time.DeltaTime, 0, Math.Max(0, _triggerTime));
        // No hold time means the first frame of the press completes it.
        SetProgress(_triggerTime > 0 ? _triggerTimeAccumulated / _triggerTime : 1f);
        if (_progressAmount < 1f) return;
        _isPressed = false;
        _isTriggered = true;
        OnTrigger?.Invoke();
        _onTrigger.Invoke();
    }

    private void SetProgress(float progress)
    {
        _progressAmount = progress;
        if (IsAlive(_progressImage)) _progressImage!.FillAmount = progress;
    }
}

/// <summary>
/// A slider that springs back to 0 once let go; its value reaches listeners through a transfer curve, as a
/// joystick axis would.
/// </summary>
public class SliderStick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float SnapDistance = 0.001f;

    [SerializeField] private AnimationCurve? _transferCurve;
    [SerializeField] private float _revertSpeed = 1f;
    [SerializeField] private SceneEventFloat _onValueChanged = new();
    [SerializeField] private Slider? _slider;
    [SerializeField] private bool _released;

    public SceneEventFloat OnValueChanged => _onValueChanged;

    /// <summary>The output for the slider's current value.</summary>
    public float value => IsAlive(_slider) ? Transfer(_slider!.Value) : 0f;

    public bool Released => _released;

    protected override void Awake()
    {
        if (!IsAlive(_slider)) _slider = GetComponent<Slider>();
        _slider?.OnValueChanged.AddListener(OnSliderChanged);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_slider)) _slider!.OnValueChanged.RemoveListener(OnSliderChanged);
    }

    public void OnPointerDown(PointerEventData eventData) => _released = false;

    public void OnPointerUp(PointerEventData eventData) => _released = true;

    protected override void Update()
    {
        if (!_released || !IsAlive(_slider)) return;
        var next = MathX.Lerp(_slider!.Value, 0f, Time.DeltaTime * _revertSpeed);
        if (MathF.Abs(next) <= SnapDistance)
        {
            next = 0f;
            _released = false;
        }
        _slider.Value = next;
    }

    private void OnSliderChanged(float sliderValue) => _onValueChanged.Invoke(Transfer(sliderValue));

    // Without a curve the slider's value passes through unchanged.
    private float Transfer(float sliderValue) => _transferCurve is { Length: > 0 } curve ? curve.Evaluate(sliderValue) : sliderValue;
}

/// <summary>
/// A vertical list that bends its items along an arc and, while not dragged, glides the item nearest to the snap
/// line onto it.
/// </summary>
public class SnapScrolling : Behaviour, IBeginDragHandler, IEndDragHandler
{
    [SerializeField] private RectTransform? _scrollContent;
    [SerializeField] private Vector2 _contentVector;
    [SerializeField] private RectTransform? _snapTarget;
    [SerializeField] private float _snapSpeed = 1f;
    [SerializeField] private float _circleRadius = 1f;
    [SerializeField] private float _circleYScale = 1f;
    [SerializeField] private float _circleXScale;

    public int selectedChildIndex;

    private readonly List<RectTransform> _contentItems = new();
    private bool _isScrolling;
    private float _distanceBetweenChilds;
    private Vector2 _firstChildPos;

    public bool IsScrolling => _isScrolling;
    public IReadOnlyList<RectTransform> ContentItems => _contentItems;

    protected override void Awake()
    {
        _contentItems.Clear();
        if (!IsAlive(_scrollContent)) return;
        var content = _scrollContent!.Transform;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } item) _contentItems.Add(item);
        if (_contentItems.Count == 0) return;
        var first = _contentItems[0].Transform.Position;
        _firstChildPos = new Vector2(first.X, first.Y);
        // One item has no spacing to keep; the list then only snaps it.
        _distanceBetweenChilds = _contentItems.Count > 1 ? MathF.Abs(_contentItems[1].Transform.Position.Y - first.Y) : 0f;
    }

    public void OnBeginDrag(PointerEventData eventData) => _isScrolling = true;

    public void OnEndDrag(PointerEventData eventData) => _isScrolling = false;

    protected override void Update()
    {
        if (_contentItems.Count == 0 || !IsAlive(_scrollContent) || !IsAlive(_snapTarget)) return;
        var snapY = _snapTarget!.Transform.Position.Y;
        selectedChildIndex = NearestTo(snapY);
        if (!_isScrolling) Snap();
        Bend(snapY);
    }

    private int NearestTo(float y)
    {
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _contentItems.Count; i++)
        {
            if (!IsAlive(_contentItems[i])) continue;
            var distance = MathF.Abs(_contentItems[i].Transform.Position.Y - y);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    private void Snap()
    {
        var content = _scrollContent!.Transform;
        // The layout must be current, or the target is taken from last frame's positions.
        _scrollContent.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.UpdateLayout();
        var selected = _contentItems[selectedChildIndex];
        var parentY = content.Parent?.LocalPosition.Y ?? 0f;
        var target = -(parentY + selected.Transform.LocalPosition.Y);
        var y = MathX.SmoothStep(content.LocalPosition.Y, target, _snapSpeed * Time.DeltaTime);
        content.LocalPosition = new Vector3(_contentVector.X, y, 0f);
    }

    private void Bend(float snapY)
    {
        var contentY = _scrollContent!.Transform.Position.Y;
        for (var i = 0; i < _contentItems.Count; i++)
        {
            if (!IsAlive(_contentItems[i])) continue;
            var y = contentY - MathF.Abs(_firstChildPos.Y) - _distanceBetweenChilds * i;
            var x = _firstChildPos.X - _circleXScale + _circleRadius - _circleRadius * MathF.Cos(MathF.Abs(snapY - y) * _circleYScale);
            _contentItems[i].Transform.Position = new Vector3(x, y, 0f);
        }
    }
}

/// <summary>Scrolls the texture of its raw image at a steady speed, in texture units per second.</summary>
public class OffsetingImageUI : Behaviour
{
    [SerializeField] private Vector2 _offsetSpeed;
    [SerializeField] private RawImage? _cachedImage;

    protected override void Awake()
    {
        if (!IsAlive(_cachedImage)) _cachedImage = GetComponent<RawImage>();
    }

    protected override void Update()
    {
        if (!IsAlive(_cachedImage)) return;
        var uv = _cachedImage!.UvRect;
        _cachedImage.UvRect = new UiRect(uv.Min + _offsetSpeed * Time.DeltaTime, uv.Size);
    }
}

/// <summary>An arrow on screen that turns towards where a 3D target is, with a sprite for a visible and a hidden target.</summary>
public class RotateTowardsTargetUI : Behaviour
{
    [SerializeField] private Transform? _targetTransform;
    [SerializeField] private float _rotationSpeed = 1f;
    [SerializeField] private Sprite? _targetVisibleSprite;
    [SerializeField] private Sprite? _targetInvisibleSprite;
    [SerializeField] private Image? _cachedImage;

    protected override void Awake()
    {
        if (!IsAlive(_cachedImage)) _cachedImage = GetComponent<Image>();
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (!IsAlive(_targetTransform) || !IsAlive(camera)) return;
        var viewport = camera!.WorldToViewportPoint(_targetTransform!.Position);
        var angle = MathF.Atan2(viewport.Y - 0.5f, viewport.X - 0.5f);
        var towards = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, towards, Math.Clamp(Time.DeltaTime * _rotationSpeed, 0f, 1f));
    }

    [SceneCallable]
    public void SetTargetVisibility(bool isVisible)
    {
        if (IsAlive(_cachedImage)) _cachedImage!.Sprite = isVisible ? _targetVisibleSprite : _targetInvisibleSprite;
    }
}
