/*
 * Fills text templates by replacing one key at a time. The Inject overloads turn an object's
 * properties or a dictionary into a Hashtable, then pass each entry to InjectSingleValue, which
 * finds that key's placeholders by regex. Placeholders without a matching key stay in the text.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Zandrel.UtilityKit;

/// <summary>Fills {name} and {name:format} placeholders from an object's properties or a table.</summary>
public static class StringInjectExtension
{
    public static string? Inject(this string? format, object? injectionObject) =>
        format is null || injectionObject is null ? format : format.Inject(GetPropertyHash(injectionObject));

    /// <summary>
    /// The overload is chosen by the static type, so a dictionary held in an object variable is
    /// read for its properties, not its entries.
    /// </summary>
    public static string? Inject(this string? format, IDictionary? dictionary) =>
        format is null || dictionary is null ? format : format.Inject(new Hashtable(dictionary));

    public static string? Inject(this string? format, Hashtable? attributes)
    {
        if (format is null || attributes is null) return format;
        var result = format;
        // A Hashtable has no defined order, so do not count on placeholders inside an inserted
        // value being filled.
        foreach (DictionaryEntry entry in attributes)
            result = result.InjectSingleValue(entry.Key.ToString() ?? "", entry.Value);
        return result;
    }

    public static string InjectSingleValue(this string format, string key, object? replacementValue) =>
        InjectSingleValue(format, key, () => replacementValue);

    /// <summary>The callback is asked for the value at each placeholder found.</summary>
    public static string InjectSingleValue(this string format, string key, Func<object?> getValue)
    {
        if (string.IsNullOrEmpty(format) || string.IsNullOrEmpty(key)) return format;
        // The key is text, not a pattern: a key such as "a.b" or "x+" must match only itself.
        var pattern = new Regex("{(" + Regex.Escape(key) + ")(?:}|(?::(.[^}]*)}))");
        var result = format;
        // For the key "price", "{price}" matches with group 2 unset and "{price:F2}" with "F2" in
        // it, while "{prices}" does not match.
        foreach (Match match in pattern.Matches(format).ToArray())
        {
            var value = getValue();
            string replacement;
            if (match.Groups[2].Success && match.Groups[2].Length > 0)
            {
                try
                {
                    // With the value 3.5 and "F2" this formats "{0:F2}", giving "3.50" where the
                    // current culture uses a point.
                    replacement = string.Format(CultureInfo.CurrentCulture, "{0:" + match.Groups[2].Value + "}", value);
                }
                catch (FormatException)
                {
                    // A malformed format part leaves its placeholder as written.
                    continue;
                }
            }
            else
            {
                replacement = value?.ToString() ?? "";
            }
            result = result.Replace(match.Value, replacement);
        }
        return result;
    }

    private static Hashtable GetPropertyHash(object properties)
    {
        var values = new Hashtable();
        // Indexers are skipped because reading one needs an argument; fields are not read.
        foreach (var property in properties.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.GetIndexParameters().Length == 0)
                values[property.Name] = property.GetValue(properties);
        return values;
    }
}
