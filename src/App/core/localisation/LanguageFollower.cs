using KalveroLens.Platform;

/// <summary>
/// Runs a component's own text filling again after every language change, so a page that is open while the language
/// switches shows the new language's texts at once (texts set from code, not through a <see cref="Localize"/>).
/// </summary>
public sealed class LanguageFollower : IDisposable
{
    private readonly LocalisationStore _store;
    private readonly Action _refill;

    public LanguageFollower(Action refill)
    {
        _store = LocalisationStore.Default;
        _refill = refill;
        _store.LocalisedTextsRefreshed += _refill;
    }

    public void Dispose() => _store.LocalisedTextsRefreshed -= _refill;
}
