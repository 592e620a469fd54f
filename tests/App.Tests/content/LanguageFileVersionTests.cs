using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Tests.Content;

/// <summary>
/// The cache keeps a file while its version stays the same, so a language file that changes without a new version
/// in the settings document leaves earlier installs on their old texts (captions missing). The record beside this
/// test holds each file's hash at its version; a change of the file without a raised version fails here.
/// </summary>
public sealed class LanguageFileVersionTests
{
    private const string RecordPath = "tests/App.Tests/content/language-file-versions.json";

    // The repository's own files (the build output holds a copy of the content, not the record).
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, RecordPath))) return dir.FullName;
        throw new FileNotFoundException(RecordPath + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_sample_language_file_that_changed_carries_a_raised_version()
    {
        var root = RepositoryRoot();
        var content = Path.Combine(root, "content", "v1.0.0");
        var record = Path.Combine(root, RecordPath);
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(content, "android", "settings.json")));
        var recorded = JObject.Parse(File.ReadAllText(record));
        var faults = new List<string>();
        foreach (var entry in settings["languages"]!)
        {
            var locale = (string)entry["locale"]!;
            var version = (long)entry["version"]!;
            var file = Path.Combine(content, "i18n", Path.GetFileName((string)entry["url"]!));
            var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
            var known = recorded[locale];
            if (known is null || (long)known["version"]! != version || (string)known["sha256"]! != hash)
                faults.Add($"{locale}: version {version}, sha256 {hash}; recorded version {known?["version"]}, sha256 {known?["sha256"]}");
        }
        Assert.True(faults.Count == 0,
            "A language file changed or its version moved without the other: raise its \"version\" in settings.json above the " +
            "recorded one, then record the new version and hash in " + record + ".\n" + string.Join("\n", faults));
    }
}
