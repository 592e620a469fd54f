using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace KalveroLens.Engine;

/// <summary>What an entry of a bundle holds; decides which object <see cref="AssetBundle.LoadAsset{T}"/> makes of it.</summary>
public enum BundleAssetType
{
    /// <summary>A scene document (*.scene.json), loadable as a scene while the bundle is loaded.</summary>
    Scene,
    /// <summary>A glTF or GLB model, instantiated as scene objects.</summary>
    Model,
    /// <summary>A PNG or JPEG image, loaded as a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A text file, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>Raw bytes (glTF buffers, *.bytes), loaded as a <see cref="TextAsset"/> with <see cref="TextAsset.Bytes"/>.</summary>
    Data,
    /// <summary>A font file, loaded as <see cref="FontData"/>.</summary>
    Font
}

/// <summary>One asset listed by a bundle's manifest.</summary>
public sealed record BundleAssetEntry
{
    [JsonProperty("name")] public string Name { get; init; } = "";
    [JsonProperty("type"), JsonConverter(typeof(StringEnumConverter))] public BundleAssetType Type { get; init; }
    [JsonProperty("entry")] public string Entry { get; init; } = "";
}

/// <summary>
/// The "manifest.json" entry of a bundle:
/// <code>{ "format": 1, "name": "q47s20", "scenes": ["scenes/Car_Q47S20.scene"],
///   "assets": [ { "name": "Car_Q47S20", "type": "Scene", "entry": "scenes/Car_Q47S20.scene.json" }, ... ] }</code>
/// A scene's path is its entry name without the trailing ".json"; its scene name is the path's file name without extension.
/// </summary>
public sealed record BundleManifest
{
    public const int CurrentFormat = 1;
    public const string EntryName = "manifest.json";

    [JsonProperty("format")] public int Format { get; init; } = CurrentFormat;
    [JsonProperty("name")] public string Name { get; init; } = "";
    [JsonProperty("scenes")] public List<string> Scenes { get; init; } = new();
    [JsonProperty("assets")] public List<BundleAssetEntry> Assets { get; init; } = new();

    public static string ScenePathOf(string entry) => entry.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? entry[..^5] : entry;

    public static string SceneNameOf(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);
}

/// <summary>Caps that keep a hostile bundle from exhausting memory; the defaults fit a car with its textures.</summary>
public sealed record BundleLimits
{
    public static readonly BundleLimits Default = new();

    public int MaxEntries { get; init; } = 4096;
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;
    /// <summary>Width times height of one decoded image; never more than the engine's own cap for every image.</summary>
    public long MaxImagePixels { get; init; } = Texture2D.MaxDecodedPixels;
    public int MaxModelNodes { get; init; } = 20000;
    public int MaxNodeDepth { get; init; } = 128;
}

/// <summary>The fixed parts of the container: a 7-byte signature followed by a zip archive.</summary>
public static class BundleFormat
{
    /// <summary>Every plain bundle starts with these bytes; anything else is not a plain bundle.</summary>
    public static ReadOnlySpan<byte> Signature => "KLVBNDL"u8;

    public const int SignatureLength = 7;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= SignatureLength && data[..SignatureLength].SequenceEqual(Signature);

    /// <summary>
    /// Entry names are relative paths with "/" separators; "..", ".", empty segments, backslashes, drive letters,
    /// rooted paths and control characters are refused so no name can point anywhere but into the bundle.
    /// </summary>
    public static bool IsSafeEntryName(string name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "is empty"; return false; }
        if (name.Length > 512) { reason = "is longer than 512 characters"; return false; }
        if (name.Contains('\\')) { reason = "contains a backslash"; return false; }
        if (name.Contains(':')) { reason = "contains a drive or scheme separator"; return false; }
        if (name.StartsWith('/')) { reason = "is a rooted path"; return false; }
        foreach (var ch in name)
            if (char.IsControl(ch)) { reason = "contains a control character"; return false; }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) { reason = "has an empty path segment"; return false; }
            if (segment is "." or "..") { reason = "contains a '.' or '..' segment"; return false; }
        }
        return true;
    }

    /// <summary>A bundle name is used as a registry key and in URLs' host part: plain text without separators.</summary>
    public static bool IsValidBundleName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 128 && name.IndexOfAny(['/', '\\', ':', '?', '#']) < 0 && !name.Any(char.IsControl);

    /// <summary>The type a file is packed as, from its name; null for files a bundle does not carry.</summary>
    public static BundleAssetType? TypeOf(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".scene.json")) return BundleAssetType.Scene;
        return Path.GetExtension(lower) switch
        {
            ".gltf" or ".glb" => BundleAssetType.Model,
            ".png" or ".jpg" or ".jpeg" => BundleAssetType.Texture,
            ".json" or ".txt" or ".xml" or ".csv" => BundleAssetType.Text,
            ".bin" or ".bytes" => BundleAssetType.Data,
            ".ttf" or ".otf" => BundleAssetType.Font,
            _ => null
        };
    }

    /// <summary>The name an asset is looked up by: models keep their file name ("car.glb"), scenes their scene name, the rest drop the extension.</summary>
    public static string AssetNameOf(string entry, BundleAssetType type)
    {
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        return type switch
        {
            BundleAssetType.Model => file,
            BundleAssetType.Scene => BundleManifest.SceneNameOf(BundleManifest.ScenePathOf(entry)),
            _ => Path.GetFileNameWithoutExtension(file)
        };
    }
}
