namespace KalveroLens.Platform;

/// <summary>
/// The store's side of a localised label: a settable term whose text the store fills in
/// whenever the term changes or all localised texts are refreshed.
/// </summary>
public sealed class LocaliseTarget
{
    private readonly LocalisationStore _store;
    private string _term;

    internal LocaliseTarget(LocalisationStore store, string term)
    {
        _store = store;
        _term = term;
    }

    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            Localise();
        }
    }

    /// <summary>The term's text in the current language; null when the store has none.</summary>
    public string? Text { get; private set; }

    /// <summary>Raised after <see cref="Text"/> was looked up again.</summary>
    public event Action<LocaliseTarget>? Localised;

    public void Localise()
    {
        Text = _store.TryGetTranslation(_term, out var text) ? text : null;
        Localised?.Invoke(this);
    }
}
