/*
 * Checks how the preference store loads, saves and falls back to defaults, using real files in
 * temporary folders. A restart is played by building a second store on the same path, which knows
 * only what the first one saved. The second class puts a folder, a pipe or an oversized file where
 * the preferences belong and expects the store to start empty without throwing or hanging. It also
 * covers the cleanup of temporary files that interrupted saves leave behind.
 */
namespace KalveroLens.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Saved_preferences_survive_a_restart_and_unsaved_ones_do_not()
    {
        // The folder is only named here, not created, so the save has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "kl-prefs-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "preferences.json");
        var store = new PreferenceStore(path);
        store.SetInt("silenceLogs", 2);
        store.SetFloat("scale", 1f);
        store.SetString("eventSetup", "https://example.test/a?b=c");
        store.Save();
        store.SetString("unsaved", "x");

        var again = new PreferenceStore(path);
        Assert.Equal(2, again.GetInt("silenceLogs"));
        Assert.Equal(1f, again.GetFloat("scale"));
        // A value saved as a float is not converted for an int read: even a whole 1 gives the int
        // default, 0.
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
        // The store must stay usable after the failed load, and its save must replace the broken
        // file.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The first three are whole numbers beyond int, and 1e39 is beyond float's maximum of about
    /// 3.4e38. Each is stored under both keys and both reads must fall back, so 99999999999 gives
    /// the default for the float as well, although a float could hold its size.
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
        // With two dollar signs only double braces insert a value, so the single ones are the
        // JSON's own. The "kept" entry shows that one bad number does not cost the rest of the
        // file.
        File.WriteAllText(path, $$"""{ "silenceLogs": {{stored}}, "scale": {{stored}}, "kept": 3 }""");
        var lines = new List<string>();
        Action<string, string, LogType> record = (text, _, _) => lines.Add(text);
        // Subscribed before the store is built, so the message is caught whether it comes on load
        // or on read. The event outlives the test, hence the removal in the finally block.
        Log.MessageReceived += record;
        try
        {
            var store = new PreferenceStore(path);
            Assert.Equal(7, store.GetInt("silenceLogs", 7));
            Assert.Equal(0.5f, store.GetFloat("scale", 0.5f));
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

public sealed class UnusableAppFileTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("kl-app-files-").FullName;

    [Fact]
    public void Preferences_in_place_of_a_folder_start_empty_and_saving_them_does_not_throw()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "preferences.json");
        // A directory takes the file's own name, so the path can neither be read nor replaced as a
        // file.
        Directory.CreateDirectory(path);
        var store = new PreferenceStore(path);

        Assert.False(store.HasKey("eventSetup"));
        store.SetString("eventSetup", "a.json");
        store.Save();
        // A second save must cope as well after the first could not write.
        store.Save();

        // Kept for the run, and no temporary copy left behind.
        Assert.Equal("a.json", store.GetString("eventSetup"));
        // Only files are listed, so the directory standing at the path does not count.
        Assert.Empty(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_preferences_does_not_hold_up_the_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = NewFolder();
        var path = Path.Combine(dir, "preferences.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
        Assert.True(File.Exists(path));

        // Opening a pipe for reading normally blocks until a writer comes, and none does here. The
        // store is therefore built on another thread and raced against ten seconds, so a hang
        // fails the test instead of stalling the run.
        var read = Task.Run(() => new PreferenceStore(path).GetInt("silenceLogs", 7));

        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(7, await read);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_file_past_its_limit_is_not_read()
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, "preferences.json");
        // Setting the length gives a 200 MiB file without writing its content.
        using (var stream = File.Create(path)) stream.SetLength(200L * 1024 * 1024);
        // The counter covers this thread alone, so it sees the load because the store is built on
        // the same thread.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(new PreferenceStore(path).HasKey("a"));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024, "the large file was read");
        // The reader itself throws past the limit; the store above turns the same case into an
        // empty start.
        Assert.Throws<IOException>(() => AppFile.ReadAllText(path, PreferenceStore.MaxFileBytes));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Temporaries_left_by_interrupted_saves_are_removed_and_other_files_kept()
    {
        var dir = NewFolder();
        var cache = Directory.CreateDirectory(Path.Combine(dir, "v1.0.0", "android")).FullName;
        string[] stale =
        [
            Path.Combine(dir, $".preferences.json.{Guid.NewGuid():N}.tmp"),
            Path.Combine(dir, $".AppState.dat.{Guid.NewGuid():N}.tmp"),
            Path.Combine(cache, $".settings.json.{Guid.NewGuid():N}.tmp"),
        ];
        // Near misses: a real name, a .tmp without the GUID part, and a GUID name that goes on
        // after .tmp. Only a dot, a name, a GUID and a final .tmp mark a temporary, and the search
        // goes down into subfolders.
        string[] kept =
        [
            Path.Combine(dir, "preferences.json"),
            Path.Combine(dir, ".notes.tmp"),
            Path.Combine(dir, $".x.{Guid.NewGuid():N}.tmp.keep"),
            Path.Combine(cache, "settings.json"),
        ];
        foreach (var file in stale.Concat(kept)) File.WriteAllText(file, "x");

        Assert.Equal(3, AtomicFile.RemoveStaleTemporaries(dir));

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Directory.Delete(dir, true);
    }
}
