using KalveroLens.Platform;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The outcome of choosing a language: the code the store ends on (empty when it knows none),
/// and the locale as it was requested, which selects the configurator market.
/// </summary>
public sealed record LanguageChoice(string RequestedLocale, string LanguageCode, bool ForcedDefault, IReadOnlyList<LocalisationLogLine> Lines);

/// <summary>
/// Picks the store language for a requested locale: exact code; for device codes of three parts
/// the region and script steps; the bare language; the fallback table; "en" when the result is
/// not a listed language.
/// </summary>
public static class LanguageFallbackChain
{
    public const string StoreDefaultLanguage = "en";
    public const char ISOLangaugeSep = '-';

    /// <summary>
    /// The locale to request at start: the first published language when languages are locked
    /// (none when nothing was published), otherwise the device locale.
    /// </summary>
    public static string? StartLocale(bool lockLanguage, IReadOnlyList<LanguageDisplayName> published, string deviceLocale, LocalisationLog log)
    {
        if (!lockLanguage)
        {
            return deviceLocale;
        }
        if (published.Count == 0)
        {
            return null;
        }
        var locale = published[0].locale;
        log.Log("language lock on. set default to:" + locale);
        return locale;
    }

    /// <summary>Runs the chain against the store's languages and makes the outcome the store's current language.</summary>
    public static LanguageChoice Apply(LocalisationStore store, string code, LanguageTables tables)
    {
        var choice = Choose(code, store.CurrentLanguageCode, store.GetAllLanguageCodes().ToHashSet(StringComparer.Ordinal), tables);
        store.SetCurrentLanguageCode(choice.LanguageCode);
        return choice;
    }

    /// <summary>
    /// Runs the chain over plain tables. A code is accepted when the store knows it
    /// (<paramref name="storeCodes"/>); the chain stops at the first accepted code that is listed.
    /// </summary>
    public static LanguageChoice Choose(string code, string currentCode, IReadOnlySet<string> storeCodes, LanguageTables tables)
    {
        var log = new LocalisationLog();
        var current = currentCode ?? "";
        code ??= "";
        log.Log("refresh language: " + current + "  to: " + code);
        if (code.Length == 0)
        {
            return new LanguageChoice(code, current, false, log.Lines);
        }

        bool Try(string candidate)
        {
            if (storeCodes.Contains(candidate))
            {
                current = candidate;
                return true;
            }
            return false;
        }

        bool TryStep(string candidate, string step)
        {
            var accepted = Try(candidate);
            log.Log("set language <color=yellow>(" + step + ")</color>: " + current + "  target: " + candidate);
            if (!accepted)
            {
                return false;
            }
            if (tables.Available.Contains(candidate))
            {
                return true;
            }
            log.Log("set language <color=red>not available</color>!");
            return false;
        }

        if (Try(code))
        {
            if (!tables.Available.Contains(code))
            {
                log.Log("set language <color=red>not available</color>!");
            }
            var forced = ForceDefaultWhenUnlisted(ref current, storeCodes, tables);
            log.Log("set language: " + (forced ? "forced default " : "") + current);
            return new LanguageChoice(code, current, forced, log.Lines);
        }

        var parts = code.Split(ISOLangaugeSep);
        var language = parts[0];
        if (TrySplitDeviceCode(parts, out var region, out var script))
        {
            if (region.Length > 0 && TryStep(language + ISOLangaugeSep + region, "region"))
            {
                return new LanguageChoice(code, current, false, log.Lines);
            }
            if (tables.Scripts.TryGetValue(language + ISOLangaugeSep + script, out var registered) && TryStep(registered, "script"))
            {
                return new LanguageChoice(code, current, false, log.Lines);
            }
        }
        if (TryStep(language, "isocode"))
        {
            return new LanguageChoice(code, current, false, log.Lines);
        }
        if (tables.Fallbacks.TryGetValue(language, out var fallback) && TryStep(fallback, "fallback"))
        {
            return new LanguageChoice(code, current, false, log.Lines);
        }

        var forcedAtEnd = ForceDefaultWhenUnlisted(ref current, storeCodes, tables);
        log.Log("<color=red>no fallback possible!</color> " + (forcedAtEnd ? "forced default language" : "current language") + ": " + current);
        return new LanguageChoice(code, current, forcedAtEnd, log.Lines);
    }

    private static bool ForceDefaultWhenUnlisted(ref string current, IReadOnlySet<string> storeCodes, LanguageTables tables)
    {
        if (tables.Available.Contains(current) || !storeCodes.Contains(StoreDefaultLanguage))
        {
            return false;
        }
        current = StoreDefaultLanguage;
        return true;
    }

    // Device codes come as language-region-#script. The script is the part marked "#"; without a
    // mark, a two-letter second part is the region. A device without a region reports an empty
    // second part ("zh--#Hans"), which must not be taken for the region.
    private static bool TrySplitDeviceCode(string[] parts, out string region, out string script)
    {
        region = "";
        script = "";
        if (parts.Length < 3)
        {
            return false;
        }
        var scriptIndex = Array.FindIndex(parts, 1, p => p.StartsWith('#'));
        if (scriptIndex < 0)
        {
            scriptIndex = parts[1].Length == 2 ? 2 : 1;
        }
        var regionIndex = scriptIndex == 1 ? 2 : 1;
        region = parts[regionIndex];
        script = parts[scriptIndex].StartsWith('#') ? parts[scriptIndex][1..] : parts[scriptIndex];
        return true;
    }
}
