using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The desktop's way to drive and steer at once, which one mouse cannot: while the drive HUD shows, ↑ holds Go, ↓ holds
/// Brake and ← → push the steering slider, each as a finger on that control would. The arrows stop walking the phone
/// meanwhile; W, A, S, D still walk it.
/// </summary>
public class DriveKeys : Behaviour
{
    [SerializeField] private CIButtonTintAndPressEvent? _accelerate;
    [SerializeField] private CIButtonTintAndPressEvent? _brake;
    [SerializeField] private Slider? _steering;
    [SerializeField] private SliderStick? _stick;
    // Slider travel a held key makes each second, from straight ahead to full lock in a third of a second.
    [SerializeField] private float _steerSpeed = 3f;
    private bool _accelerating;
    private bool _braking;
    private bool _steered;

    protected override void OnEnable() => SimulatedPhone.ArrowKeysWalk = false;

    protected override void OnDisable()
    {
        SimulatedPhone.ArrowKeysWalk = true;
        Hold(_accelerate, ref _accelerating, false);
        Hold(_brake, ref _braking, false);
        LetGoOfTheSlider();
    }

    protected override void Update()
    {
        Hold(_accelerate, ref _accelerating, Input.GetKey(KeyCode.UpArrow));
        Hold(_brake, ref _braking, Input.GetKey(KeyCode.DownArrow));
        var steer = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        if (steer != 0 && IsAlive(_steering))
        {
            _stick?.OnPointerDown(new PointerEventData());
            _steering!.Value = Math.Clamp(_steering.Value + steer * _steerSpeed * Time.DeltaTime, _steering.MinValue, _steering.MaxValue);
            _steered = true;
        }
        else LetGoOfTheSlider();
    }

    // A key goes down and up on the pedal as a finger does, so the pedal lights and the HUD hears it.
    private static void Hold(CIButtonTintAndPressEvent? pedal, ref bool held, bool down)
    {
        if (held == down || !IsAlive(pedal)) return;
        held = down;
        if (down) pedal!.OnPointerDown(new PointerEventData());
        else pedal!.OnPointerUp(new PointerEventData());
    }

    // The slider springs back once the key is let go, as after a finger.
    private void LetGoOfTheSlider()
    {
        if (!_steered) return;
        _steered = false;
        _stick?.OnPointerUp(new PointerEventData());
    }
}
