using KalveroLens.Platform;

namespace Zandrel.ReactiveKit;

/// <summary>The store side of the controller's static translation functions.</summary>
public static class TranslationLookup
{
    public const string TermNotFound = "<color=red>translation term not found! </color>";

    // A key marked this way shows itself when no translation exists.
    private const string LiteralKeyMark = "##";

    /// <summary>
    /// The term's text in the current language (or <paramref name="overrideLanguage"/>, a store
    /// language name). Without a translation, a "##" key shows the rest of the key; any other key
    /// gives the empty text and an error line for the caller to log.
    /// </summary>
    public static string GetTranslation(LocalisationStore store, string key, string? overrideLanguage, out string? errorLine)
    {
        errorLine = null;
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }
        if (store.TryGetTranslation(key, out var text, overrideLanguage))
        {
            return text;
        }
        if (key.StartsWith(LiteralKeyMark, StringComparison.Ordinal))
        {
            return key[LiteralKeyMark.Length..];
        }
        errorLine = TermNotFound + key;
        return "";
    }

    /// <summary>The store's translation, none when it has no translation.</summary>
    public static string? GetTranslationNoCheck(LocalisationStore store, string key) =>
        !string.IsNullOrEmpty(key) && store.TryGetTranslation(key, out var text) ? text : null;

    public static bool HasTranslation(LocalisationStore store, string key, out string text)
    {
        var found = GetTranslationNoCheck(store, key);
        text = found ?? "";
        return found != null;
    }
}
