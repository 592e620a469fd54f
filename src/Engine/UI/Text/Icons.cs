using Newtonsoft.Json;

namespace KalveroLens.Engine.UI;

/// <summary>
/// The shipped icon font: icon names ("menu", "trash-2") to the private-use characters of "lucide.ttf". A label draws
/// an icon as that character; the text font's fallback chain finds the icon font, so icons go through the same
/// glyph pipeline as text.
/// </summary>
public static class Icons
{
    public const string FontFileName = "lucide.ttf";
    public const string CodepointsFileName = "lucide-codepoints.json";

    private static IReadOnlyDictionary<string, int>? _codepoints;

    /// <summary>The folder of the shipped fonts beside the program.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Name → character; read from the shipped map at first use (empty, with a warning, when it is missing).</summary>
    public static IReadOnlyDictionary<string, int> Codepoints
    {
        get => _codepoints ??= Read(Path.Combine(FontFolder, CodepointsFileName));
        set => _codepoints = value;
    }

    /// <summary>The icon's character as text; empty for an unknown name, so a label without its icon still reads.</summary>
    public static string Glyph(string name) =>
        Codepoints.TryGetValue(name, out var codepoint) ? char.ConvertFromUtf32(codepoint) : "";

    /// <summary>The icon followed by a space and the text; the text alone when the icon is unknown.</summary>
    public static string WithText(string name, string text) => Glyph(name) is { Length: > 0 } glyph ? glyph + " " + text : text;

    /// <summary>The icon font, or null when it is not shipped.</summary>
    public static FontAsset? LoadFont() => File.Exists(Path.Combine(FontFolder, FontFileName)) ? FontAsset.Load(Path.Combine(FontFolder, FontFileName)) : null;

    public static IReadOnlyDictionary<string, int> Read(string path)
    {
        try
        {
            return JsonConvert.DeserializeObject<Dictionary<string, int>>(File.ReadAllText(path)) ?? new Dictionary<string, int>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Icon names '{path}' could not be read: {ex.Message}");
            return new Dictionary<string, int>();
        }
    }
}
