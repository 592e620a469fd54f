/*
 * Wires two buttons to switching the typed codes on the VariantSwitcher under the model socket,
 * which is looked up again at each press. While the switch runs, a temporary log listener writes
 * each line into the label over the one before. Start attaches the button listeners, so a button
 * assigned later is not wired.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>Test panel: switches a typed code on or off and shows the last log line the switch raised.</summary>
public sealed class OptionCodeInput : Behaviour
{
    [SerializeField] private InputField? _textField;
    [SerializeField] private Label? _textLog;
    [SerializeField] private Button? _switchOn;
    [SerializeField] private Button? _switchOff;

    public InputField? TextField { get => _textField; set => _textField = value; }
    public Label? TextLog { get => _textLog; set => _textLog = value; }
    public Button? SwitchOnButton { get => _switchOn; set => _switchOn = value; }
    public Button? SwitchOffButton { get => _switchOff; set => _switchOff = value; }

    protected override void Start()
    {
        _switchOn?.OnClick.AddListener(SwitchOn);
        _switchOff?.OnClick.AddListener(SwitchOff);
    }

    [SceneCallable]
    public void SwitchOn() => Switch(true);

    [SceneCallable]
    public void SwitchOff() => Switch(false);

    private void Switch(bool on)
    {
        // Typed "a1+b2" is passed on as "A1+B2". A missing field counts as empty text, for which
        // SwitchVariantsLogged writes its log line and switches nothing.
        var codes = (_textField?.Text ?? "").ToUpperInvariant();
        var switcher = SocketRegistry.FindSocket(CarConfigRx.ModelSocketName)?.GetComponentInChildren<global::VariantSwitcher>(true);
        var thread = Environment.CurrentManagedThreadId;
        void Show(string text, string stackTrace, LogType type)
        {
            // Lines other threads log meanwhile are not the switch's.
            if (Environment.CurrentManagedThreadId != thread || _textLog is null) return;
            _textLog.Text = type + " with " + text + "\n" + stackTrace;
        }
        Log.MessageReceived += Show;
        try
        {
            if (switcher is not null) switcher.SwitchVariantsLogged(codes, on);
        }
        finally
        {
            // Runs even when the switch throws; otherwise each such press would leave one more
            // handler writing into the label.
            Log.MessageReceived -= Show;
        }
    }
}
