/*
 * Vets a folder before its subfolders are deleted, then deletes them one at a time. Callers run
 * IsSafeToClear once on the folder, then DeleteInside per subfolder, which checks only the parent
 * and not the root or home rules. Both compare paths made absolute and trimmed by Normalise.
 */
namespace Zandrel.ReactiveKit;

/// <summary>Guards for deleting inside the app's data folder: never a drive root, the home folder or above it, never outside.</summary>
internal static class AppDataFolder
{
    public static bool IsSafeToClear(string folder, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(folder))
        {
            reason = "no data folder.";
            return false;
        }
        var full = Normalise(folder);
        var root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root) || string.Equals(full, Normalise(root), PathComparison))
        {
            reason = "the data folder is a drive root.";
            return false;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var homeFull = Normalise(home);
            // Asks whether home lies under the folder, not the reverse: /home is refused when home
            // is /home/ann, while /home/ann/data passes.
            if (string.Equals(full, homeFull, PathComparison) || IsUnder(homeFull, full))
            {
                reason = "the data folder is the home folder or contains it.";
                return false;
            }
        }
        return true;
    }

    /// <summary>Deletes <paramref name="sub"/>, which must lie directly inside <paramref name="folder"/>; a link is removed, never followed.</summary>
    public static void DeleteInside(string folder, string sub)
    {
        var full = Normalise(sub);
        var parent = Path.GetDirectoryName(full);
        // Only a direct child passes; for folder /data, /data/a/b has parent /data/a and throws.
        if (parent is null || !string.Equals(Normalise(parent), Normalise(folder), PathComparison))
            throw new InvalidOperationException("not inside the data folder.");
        var info = new DirectoryInfo(full);
        if (info.LinkTarget is not null)
        {
            // Non-recursive, so the link goes and its target's contents stay.
            info.Delete();
            return;
        }
        info.Delete(true);
    }

    /// <summary>
    /// The added separator stops /home/ann from counting as an ancestor of /home/anna.
    /// </summary>
    private static bool IsUnder(string path, string ancestor) =>
        path.StartsWith(ancestor + Path.DirectorySeparatorChar, PathComparison);

    private static string Normalise(string path) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) is { Length: > 0 } p ? p : Path.GetFullPath(path);

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
