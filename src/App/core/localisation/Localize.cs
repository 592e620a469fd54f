using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;

/// <summary>
/// Shows a term of the localisation store on the label of its scene object, and shows it again whenever the
/// language changes or the term is set. A "##" key without a translation shows the rest of the key; any other
/// term the store lacks leaves the label's text as it is.
/// </summary>
public sealed class Localize : Behaviour
{
    private const string LiteralKeyMark = "##";

    [SerializeField] private string _term = "";
    [SerializeField] private Label? _label;

    private LocaliseTarget? _target;
    private LocalisationStore? _store;

    /// <summary>The term key; setting it shows its text at once.</summary>
    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (_target != null)
            {
                _target.Term = _term;
            }
        }
    }

    /// <summary>The label written to: the one set in the scene, else the label on this object.</summary>
    public Label? Label
    {
        get => IsAlive(_label) ? _label : GetComponent<Label>();
        set => _label = value;
    }

    [SceneCallable]
    public void SetTerm(string term) => Term = term;

    /// <summary>Looks the term up again now.</summary>
    [SceneCallable]
    public void OnLocalize() => _target?.Localise();

    protected override void OnEnable()
    {
        _store = LocalisationStore.Default;
        _target = _store.AddLocaliseTarget(_term);
        _target.Localised += Apply;
        Apply(_target);
    }

    protected override void OnDisable()
    {
        if (_target != null)
        {
            _target.Localised -= Apply;
            _store?.RemoveLocaliseTarget(_target);
        }
        _target = null;
        _store = null;
    }

    private void Apply(LocaliseTarget target)
    {
        var label = Label;
        if (label is null)
        {
            return;
        }
        if (target.Text != null)
        {
            label.Text = target.Text;
        }
        else if (target.Term.StartsWith(LiteralKeyMark, StringComparison.Ordinal))
        {
            label.Text = target.Term[LiteralKeyMark.Length..];
        }
    }
}
