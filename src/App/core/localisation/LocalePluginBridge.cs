using System.Globalization;
using System.Text;

/// <summary>
/// The device locale in the form the phone platform reports it: language, region, variant and
/// "#"-marked script joined by "-" ("de-DE", "zh-CN-#Hans", "zh--#Hans").
/// </summary>
public static class LocalePluginBridge
{
    /// <summary>
    /// <paramref name="overrideLocale"/> when given (the desktop's locale option, "_" read as "-"),
    /// otherwise the user's UI culture; the empty text when neither gives one.
    /// </summary>
    public static string GetLocale(string? overrideLocale = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideLocale))
        {
            return overrideLocale.Trim().Replace('_', '-');
        }
        try
        {
            var culture = CultureInfo.CurrentUICulture;
            // A desktop running in the POSIX "C" locale has the invariant culture, whose language is English; a phone
            // always reports a language, so the desktop reports that one.
            return culture.Equals(CultureInfo.InvariantCulture) ? "en" : ToDeviceForm(culture);
        }
        catch (Exception exception) when (exception is CultureNotFoundException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Writes a culture as the platform would: language_REGION_variant_#Script, then "_" → "-".</summary>
    public static string ToDeviceForm(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // Sort-order suffixes ("de-DE_phoneb") are not part of the locale.
        var name = culture.Name.Split('_')[0];
        if (name.Length == 0)
        {
            return "";
        }
        var subtags = name.Split('-');
        var language = subtags[0].ToLowerInvariant();
        string script = "", region = "";
        var variants = new List<string>();
        for (var i = 1; i < subtags.Length; i++)
        {
            var subtag = subtags[i];
            if (subtag.Length == 1)
            {
                // Extensions and private use do not belong to the locale's text form.
                break;
            }
            if (script.Length == 0 && region.Length == 0 && variants.Count == 0 && subtag.Length == 4 && subtag.All(char.IsAsciiLetter))
            {
                script = char.ToUpperInvariant(subtag[0]) + subtag[1..].ToLowerInvariant();
            }
            else if (region.Length == 0 && variants.Count == 0 && (subtag.Length == 2 && subtag.All(char.IsAsciiLetter) || subtag.Length == 3 && subtag.All(char.IsAsciiDigit)))
            {
                region = subtag.ToUpperInvariant();
            }
            else
            {
                variants.Add(subtag);
            }
        }

        var text = new StringBuilder(language);
        var variant = string.Join("_", variants);
        var hasRegion = region.Length > 0;
        if (hasRegion || variant.Length > 0 || script.Length > 0)
        {
            text.Append('_').Append(region);
        }
        if (variant.Length > 0)
        {
            text.Append('_').Append(variant);
        }
        if (script.Length > 0)
        {
            text.Append("_#").Append(script);
        }
        return text.ToString().Replace('_', '-');
    }
}
