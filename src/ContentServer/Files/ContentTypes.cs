namespace KalveroLens.ContentServer.Files;

/// <summary>Content types by file extension.</summary>
/// <remarks>
/// A short table of our own rather than the framework's long one: bundles and their side files (".manifest",
/// ".dat" and the like) must arrive as plain bytes, not as whatever a web server once meant by those extensions.
/// </remarks>
internal static class ContentTypes
{
    public const string Binary = "application/octet-stream";

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json",
        [".xml"] = "application/xml",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".txt"] = "text/plain; charset=utf-8",
    };

    public static string For(string fileName) =>
        ByExtension.TryGetValue(Path.GetExtension(fileName), out var type) ? type : Binary;
}
