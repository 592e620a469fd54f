/*
 * Checks that PreferenceStore keeps typed values across instances through its JSON file. A restart
 * is imitated by opening a second store on the same path, so only what Save wrote can be seen. The
 * other tests write the file by hand, with broken JSON or numbers out of range, and expect
 * defaults instead of exceptions. Tests work in uniquely named temp folders, so they do not share
 * files.
 */
namespace KalveroLens.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Saved_preferences_survive_a_restart_and_unsaved_ones_do_not()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kl-prefs-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "preferences.json");
        // The folder does not exist yet, so Save has to create it.
        var store = new PreferenceStore(path);
        store.SetInt("silenceLogs", 2);
        store.SetFloat("scale", 1f);
        store.SetString("eventSetup", "https://example.test/a?b=c");
        store.Save();
        store.SetString("unsaved", "x");

        var again = new PreferenceStore(path);
        Assert.Equal(2, again.GetInt("silenceLogs"));
        Assert.Equal(1f, again.GetFloat("scale"));
        // The value was stored as a float. Even though 1 is a whole number, reading it as an int
        // must give the default 0.
        Assert.Equal(0, again.GetInt("scale"));
        Assert.Equal("https://example.test/a?b=c", again.GetString("eventSetup"));
        Assert.False(again.HasKey("unsaved"));

        again.DeleteKey("eventSetup");
        again.Save();
        Assert.False(new PreferenceStore(path).HasKey("eventSetup"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_corrupt_preferences_file_starts_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kl-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("anything"));
        // The store must stay usable after a failed load, and Save must replace the broken text
        // with something readable.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// 99999999999 is beyond int's 2147483647 though within a float's range, and 1e39 is beyond a
    /// float's limit of about 3.4e38. In either case both getters must fall back.
    /// </summary>
    [Theory]
    [InlineData("99999999999")]
    [InlineData("-99999999999")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("1e39")]
    public void A_stored_number_out_of_range_is_logged_and_read_as_the_default(string stored)
    {
        var dir = Directory.CreateTempSubdirectory("kl-prefs-").FullName;
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, $$"""{ "silenceLogs": {{stored}}, "scale": {{stored}}, "kept": 3 }""");
        var lines = new List<string>();
        Action<string, string, LogType> record = (text, _, _) => lines.Add(text);
        // Subscribed before the store is built so that messages logged while loading are caught
        // too.
        Log.MessageReceived += record;
        try
        {
            var store = new PreferenceStore(path);
            Assert.Equal(7, store.GetInt("silenceLogs", 7));
            Assert.Equal(0.5f, store.GetFloat("scale", 0.5f));
            // One bad number must not cost the other entries in the file.
            Assert.Equal(3, store.GetInt("kept"));
            Assert.Contains(lines, l => l.Contains("out of range", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= record;
            Directory.Delete(dir, true);
        }
    }
}
