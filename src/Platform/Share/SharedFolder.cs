using System.Globalization;
using System.Text;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Share;

/// <summary>
/// The desktop's share target: the picture as "name.png" and the text as "name.txt" in the data folder's "Shared"
/// folder. Names come from the app, so they are cut down to a safe file name and the result is checked to stay inside.
/// </summary>
public static class SharedFolder
{
    public const string FolderName = "Shared";
    private const int MaxNameLength = 64;

    public static string Path => System.IO.Path.Combine(Application.PersistentDataPath, FolderName);

    public static ShareResult Save(ShareRequest request)
    {
        var folder = System.IO.Path.GetFullPath(Path);
        var name = UniqueName(folder, SanitizeName(request.FileName) ?? SanitizeName(DefaultName()) ?? "shared");
        var picture = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name + ".png"));
        var text = System.IO.Path.ChangeExtension(picture, ".txt");
        if (!IsInside(folder, picture))
            return new ShareResult(ShareOutcome.Failed, Error: "The file name leaves the shared folder.");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(picture, PngEncoder.Encode(request.Image));
            File.WriteAllText(text, request.Text, new UTF8Encoding(false));
            Log.Info("Shared picture saved to " + picture);
            return new ShareResult(ShareOutcome.Shared, picture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The picture could not be shared: " + ex.Message);
            return new ShareResult(ShareOutcome.Failed, Error: ex.Message);
        }
    }

    /// <summary>
    /// Letters, digits, "-", "_" and inner dots of a file name without folders or extension; null when nothing usable is
    /// left. Reserved device names of Windows get a leading "_".
    /// </summary>
    public static string? SanitizeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        // Only the last path segment counts, whichever separator it used; the extension is ours to choose.
        var leaf = name.Replace('\\', '/').Split('/')[^1];
        if (leaf.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) leaf = leaf[..^4];
        var builder = new StringBuilder(leaf.Length);
        foreach (var c in leaf.Normalize(NormalizationForm.FormC))
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_' or '.') builder.Append(c);
            else if (char.IsWhiteSpace(c)) builder.Append('_');
        }
        var safe = builder.ToString().Trim('.', '_');
        if (safe.Length > MaxNameLength) safe = safe[..MaxNameLength].TrimEnd('.');
        if (safe.Length == 0) return null;
        var stem = safe.Split('.')[0].ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL" || stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && char.IsDigit(stem[3]))
            safe = "_" + safe;
        return safe;
    }

    private static string DefaultName() =>
        Application.ProductName.Replace(' ', '-') + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    // An earlier share of the same name is kept; the new one gets a number.
    private static string UniqueName(string folder, string name)
    {
        var candidate = name;
        for (var i = 2; File.Exists(System.IO.Path.Combine(folder, candidate + ".png")); i++) candidate = $"{name}-{i}";
        return candidate;
    }

    private static bool IsInside(string folder, string path)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.StartsWith(System.IO.Path.TrimEndingDirectorySeparator(folder) + System.IO.Path.DirectorySeparatorChar, comparison);
    }
}
