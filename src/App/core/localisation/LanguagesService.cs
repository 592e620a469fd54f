using R3;
using Zandrel.UtilityKit;

/// <summary>Language sets by address (term → text) with a progress notifier; the app does not fill it yet.</summary>
public sealed class LanguagesService : LazySingletonBehaviour<LanguagesService>
{
    public Dictionary<string, Dictionary<string, string>> LanguageSets { get; } = new(StringComparer.Ordinal);

    public ReactiveProperty<float> Progress { get; } = new(0f);

    protected override void OnDestroy() => Progress.Dispose();
}
