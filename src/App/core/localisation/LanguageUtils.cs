/*
 * Turns JSON text into language settings and into texts written to a LocalisationStore.
 * ParseLanguages stands apart from the store and only fills a LanguagesModel through ReadList,
 * ReadText and ReadInt. The import methods all end in Import, which parses the file, has
 * IncludeLanguageIfNoExists register the language, then passes each term to
 * ImportLocalizationTerm. Names for unregistered codes come from a static table built when the
 * class is initialised. Problems with the JSON or the store are reported as LocalisationLog lines
 * or an error text, with false or a default value as the result, so callers have to check both.
 */
using System.Globalization;
using KalveroLens.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zandrel.ReactiveKit;

/// <summary>
/// Reads the language sections of the settings document and imports language files into the
/// localisation store, naming languages the store does not know from the built-in code table.
/// </summary>
public static partial class LanguageUtils
{
    /// <summary>
    /// Must stay declared above the dictionary: static initialisers run in textual order, and
    /// BuildLanguageDictionary writes its warnings here. In the reverse order it would be handed
    /// null and throw at the first warning.
    /// </summary>
    private static readonly LocalisationLog TableLogLines = new();
    private static readonly Dictionary<string, string> _languageCodeToName = BuildLanguageDictionary(LangNameCode, TableLogLines);

    /// <summary>Code → English name from the built-in table.</summary>
    public static IReadOnlyDictionary<string, string> LanguageCodeToName => _languageCodeToName;

    /// <summary>The warnings of building the built-in table, for the controller to log once.</summary>
    public static IReadOnlyList<LocalisationLogLine> TableLog => TableLogLines.Lines;

    /// <summary>
    /// The "languages", "scripts" and "fallbacks" sections of the document. Keys match exactly;
    /// a missing key or section leaves its default, a malformed entry is reported and skipped.
    /// </summary>
    public static LanguagesModel ParseLanguages(string documentText, LocalisationLog? log = null)
    {
        // Without a caller's log the messages go to a local one that is dropped on return, so the
        // rest of the method needs no null checks.
        log ??= new LocalisationLog();
        var model = new LanguagesModel();
        // Two failures share this branch. Malformed JSON brings the parser's message in error,
        // while valid JSON of another kind, such as [1], leaves error empty and the log line ends
        // after the fixed text.
        if (!TryReadJson(documentText, out var token, out var error) || token is not JObject root)
        {
            log.Error("languages: settings document is not a JSON object " + error);
            return model;
        }
        // An object entry is kept even when fields are missing: {"locale":"de"} yields a model
        // with empty DisplayName and Url and Version 0. Code using the model has to cope with such
        // blanks.
        model.Languages = ReadList(root, "languages", log, entry => new LanguageModel
        {
            Locale = ReadText(entry, "locale", log),
            DisplayName = ReadText(entry, "displayName", log),
            Url = ReadText(entry, "url", log),
            Version = ReadInt(entry, "version", log),
        });
        model.Scripts = ReadList(root, "scripts", log, entry => new LanguageScriptModel
        {
            Language = ReadText(entry, "language", log),
            Script = ReadText(entry, "script", log),
            Registered = ReadText(entry, "registered", log),
        });
        model.Fallbacks = ReadList(root, "fallbacks", log, entry => new LanguageFallbackModel
        {
            Base = ReadText(entry, "base", log),
            Fallback = ReadText(entry, "fallback", log),
        });
        return model;
    }

    /// <summary>Builds the code → name map from lines of "code, name"; a repeated code keeps its first name.</summary>
    public static Dictionary<string, string> BuildLanguageDictionary(string text, LocalisationLog log)
    {
        // Ordinal comparison makes codes case-sensitive, so "de-at" does not find an entry stored
        // as "de-AT".
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var number = 0;
        // Splitting on both characters and removing empty entries lets "\r\n" count as one break
        // instead of producing a blank line between entries.
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            number++;
            var parts = line.Split(',');
            // Exactly one comma is required. A name that itself contains a comma splits into three
            // parts, and the line is skipped with a warning.
            if (parts.Length != 2)
            {
                log.Warning("unrecognized format in line " + number + " : " + line);
                continue;
            }
            var code = parts[0].Trim();
            var name = parts[1].Trim();
            if (map.TryGetValue(code, out var stored))
            {
                log.Warning("language already in db " + code + " : " + stored + "  new one at line " + number + " : " + name);
                continue;
            }
            map.Add(code, name);
        }
        return map;
    }

    /// <summary>
    /// Makes sure the store knows the record's language, adding it under the table's name (or a
    /// name generated from its base language) when it does not.
    /// </summary>
    public static bool IncludeLanguageIfNoExists(LanguageModel language, LocalisationStore store, LocalisationLog log)
    {
        // Has to succeed before the store is queried; on failure nothing is looked up or added,
        // and Import stops before writing terms.
        if (!store.UpdateSources())
        {
            log.Error("<color=red>fatal error</color>: couldn't update localization engine.");
            return false;
        }
        var code = language.Locale;
        // A known code is enough: the name the store already has is kept, and the record's
        // DisplayName plays no part here.
        if (store.HasLanguageCode(code))
        {
            return true;
        }
        var name = LanguageNameForCode(code, log);
        if (name == null)
        {
            log.Error("language " + code + " unknown and not supported.");
            return false;
        }
        store.FirstSource.AddLanguage(name, code);
        // Success is judged by asking the store for the code again, so the return value reflects
        // what the store now holds and not merely that AddLanguage was called.
        var added = store.HasLanguageCode(code);
        log.Log("added new language <color=white>" + code + "</color> " + (added ? "successful" : "<color=red>failed</color>"));
        return added;
    }

    /// <summary>
    /// Imports one language file. The file is read before the language is added to the store,
    /// so a broken file leaves no empty, selectable language behind.
    /// </summary>
    public static bool ImportLanguage(LanguageModel language, string? text, bool refresh, LocalisationStore store, LocalisationLog log) =>
        Import(language, text, refresh, store, log, null);

    /// <summary>Like <see cref="ImportLanguage"/>, but imports only the terms in <paramref name="terms"/>.</summary>
    public static bool ImportLanguageSaveSpecialTermsOnly(LanguageModel language, string? text, IReadOnlySet<string> terms, LocalisationStore store, LocalisationLog log) =>
        Import(language, text, false, store, log, terms);

    /// <summary>
    /// Imports every language with its file text (same order; a missing text counts as empty)
    /// and returns, in list order, the languages that imported.
    /// </summary>
    public static List<LanguageDisplayName> ImportLanguages(IReadOnlyList<LanguageModel> languages, IReadOnlyList<string?> texts, LocalisationStore store, LocalisationLog log)
    {
        // A length mismatch is only logged and the loop still runs. With three languages and two
        // texts, the third gets null below and fails in Import as missing content; surplus texts
        // are never read.
        log.Assert(texts.Count == languages.Count, "i18n: list length mismatch!");
        var imported = new List<LanguageDisplayName>();
        for (var i = 0; i < languages.Count; i++)
        {
            var text = i < texts.Count ? texts[i] : null;
            if (ImportLanguage(languages[i], text, false, store, log))
            {
                imported.Add(new LanguageDisplayName(languages[i].Locale, languages[i].DisplayName));
            }
        }
        return imported;
    }

    /// <summary>Sets one language's text of a term in the store's first source, adding the term as needed.</summary>
    public static bool ImportLocalizationTerm(string key, string languageName, string text, LocalisationStore store, out string error)
    {
        error = "";
        var source = store.FirstSource;
        var term = source.AddTerm(key);
        var index = source.GetLanguageIndex(languageName);
        // A negative index means the source has no such language. It is added with the code the
        // store gives for that name, and the index is read again because the old one cannot
        // address the new language.
        if (index < 0)
        {
            source.AddLanguage(languageName, store.GetCodeForLanguageName(languageName));
            index = source.GetLanguageIndex(languageName);
        }
        if (index < 0)
        {
            error = "language " + languageName + " is not in the store";
            return false;
        }
        term.SetText(index, text);
        return true;
    }

    /// <summary>
    /// A null onlyTerms imports every key; otherwise keys outside the set are skipped silently.
    /// False means the text was missing or unreadable, or the language could not be registered.
    /// Single terms that fail do not change the result.
    /// </summary>
    private static bool Import(LanguageModel language, string? text, bool refresh, LocalisationStore store, LocalisationLog log, IReadOnlySet<string>? onlyTerms)
    {
        var code = language.Locale;
        log.Log((refresh ? "<color=red>load & refresh</color>" : "<color=white>load</color>") + " language: " + code);
        if (string.IsNullOrEmpty(text))
        {
            log.Error("json content is missing for the language");
            return false;
        }
        if (!TryReadTermMap(text, out var terms, out var error))
        {
            log.Error("language file of " + code + " is not a JSON object of texts: " + error);
            return false;
        }
        if (!IncludeLanguageIfNoExists(language, store, log))
        {
            return false;
        }
        // Asked from the store because a language it already knew may carry a different name from
        // the one in the table, and terms are written by language name.
        var languageName = store.GetLanguageNameForCode(code) ?? "";
        foreach (var (key, value) in terms)
        {
            if (onlyTerms != null && !onlyTerms.Contains(key))
            {
                continue;
            }
            // One failing term is logged and the loop goes on, so the remaining terms still arrive
            // and the method returns true.
            if (!ImportLocalizationTerm(key, languageName, value, store, out var termError))
            {
                log.Error((onlyTerms != null ? "special entry " : "") + "couldn't resolve term " + key + "  for " + code + "\n" + termError);
            }
        }
        return true;
    }

    /// <summary>
    /// Tries the full code, then the part before the first dash: "zh-Hant-TW" falls back to "zh". A
    /// code without a dash is looked up twice under the same key, and null tells the caller that
    /// the language is unsupported.
    /// </summary>
    private static string? LanguageNameForCode(string code, LocalisationLog log)
    {
        if (_languageCodeToName.TryGetValue(code, out var name))
        {
            return name;
        }
        var separator = code.IndexOf('-');
        var baseCode = separator < 0 ? code : code[..separator];
        if (!_languageCodeToName.TryGetValue(baseCode, out var baseName))
        {
            return null;
        }
        // Puts the code inside an existing bracket or adds a new one, which keeps the generated
        // name distinct from the base name. For "de-XX", a base name "German" gives "German
        // (de-XX)"; for "zh-XX", "Chinese (Simplified)" has its bracket at index 19 and gives
        // "Chinese (Simplified zh-XX)".
        var bracket = baseName.IndexOf(')', 1);
        var generated = bracket > 0 ? baseName.Insert(bracket, " " + code) : baseName + " (" + code + ")";
        log.Warning("generated language name <color=yellow>" + generated + "</color> (" + code + " | " + baseCode + ")");
        return generated;
    }

    // A language file is one flat object of texts; anything else fails the whole file.
    private static bool TryReadTermMap(string text, out List<KeyValuePair<string, string>> terms, out string error)
    {
        terms = new List<KeyValuePair<string, string>>();
        if (!TryReadJson(text, out var token, out error))
        {
            return false;
        }
        if (token is not JObject root)
        {
            error = "the file is not an object";
            return false;
        }
        foreach (var property in root.Properties())
        {
            // Numbers, nulls and nested objects all end the read. Terms gathered so far remain in
            // the out list, so callers must ignore it when the result is false, as Import does.
            if (property.Value.Type != JTokenType.String)
            {
                error = "the value of " + property.Name + " is not a text";
                return false;
            }
            terms.Add(new KeyValuePair<string, string>(property.Name, (string)property.Value!));
        }
        return true;
    }

    /// <summary>
    /// Only JSON errors become a false result, with the parser's message in error; an empty text
    /// takes that path too, as it holds no token. Turning date parsing off matters to the callers:
    /// a date-like text would otherwise get the type Date and fail their checks for String.
    /// </summary>
    private static bool TryReadJson(string text, out JToken? token, out string error)
    {
        token = null;
        error = "";
        try
        {
            // Texts that look like dates stay texts.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            token = JToken.ReadFrom(reader);
            return true;
        }
        catch (JsonException exception)
        {
            error = exception.Message;
            return false;
        }
    }

    private static List<T> ReadList<T>(JObject root, string key, LocalisationLog log, Func<JObject, T> read)
    {
        var list = new List<T>();
        var section = root[key];
        // An absent section and an explicit null are both treated as nothing configured and give
        // an empty list without a warning; only a value of another kind is reported.
        if (section == null || section.Type == JTokenType.Null)
        {
            return list;
        }
        if (section is not JArray array)
        {
            log.Warning("languages: \"" + key + "\" is not a list");
            return list;
        }
        foreach (var entry in array)
        {
            if (entry is JObject entryObject)
            {
                list.Add(read(entryObject));
            }
            else
            {
                log.Warning("languages: an entry of \"" + key + "\" is not an object: " + entry.ToString(Formatting.None));
            }
        }
        return list;
    }

    private static string ReadText(JObject entry, string key, LocalisationLog log)
    {
        var value = entry[key];
        // The null-conditional access folds a missing key into the null case, so missing and
        // explicit null both give the empty text silently. Other kinds are not converted: 5 is
        // reported and read as empty, not as "5".
        switch (value?.Type)
        {
            case null or JTokenType.Null:
                return "";
            case JTokenType.String:
                return (string)value!;
            default:
                log.Warning("languages: \"" + key + "\" is not a text: " + value.ToString(Formatting.None));
                return "";
        }
    }

    private static int ReadInt(JObject entry, string key, LocalisationLog log)
    {
        var value = entry[key];
        switch (value?.Type)
        {
            case null or JTokenType.Null:
                return 0;
            // The range test runs before the cast, which could otherwise wrap. 3000000000 fits a
            // long but not an int, so it falls to the default case and gives 0 with a warning.
            case JTokenType.Integer when value is JValue { Value: long number } && number is >= int.MinValue and <= int.MaxValue:
                return (int)number;
            // Quoted whole numbers are accepted whatever the machine's culture, with a sign or
            // surrounding spaces allowed: " 7 " gives 7. "1.5" does not parse and ends in the
            // default case, as does an unquoted 1.5.
            case JTokenType.String when int.TryParse((string)value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                return parsed;
            default:
                log.Warning("languages: \"" + key + "\" is not a whole number: " + value.ToString(Formatting.None));
                return 0;
        }
    }
}
