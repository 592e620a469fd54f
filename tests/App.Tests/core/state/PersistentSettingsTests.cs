/*
 * Tests the stored flags through their life: defaults in memory, saving, loading, resetting, the
 * scene bridge that toggles them, and files that cannot be used. A test first creates a
 * SettingsTestWorld, then puts any prepared file into its data folder, and only then reads
 * PersistentSettings.Instance, because the file is loaded by the time that returns. A new world
 * gives a fresh instance, which is how the first test plays two runs of the app.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.Engine;

namespace KalveroLens.App.Tests.core.state;

public class PersistentSettingsTests
{
    /// <summary>
    /// Spells the name out where the other class uses PersistentSettings.FileName, so a changed
    /// file name breaks these tests.
    /// </summary>
    private static string FilePath(SettingsTestWorld world) => Path.Combine(world.DataDir, "AppState.dat");

    [Fact]
    public void SavedFlagsComeBackInTheNextRun()
    {
        string dataFile;
        using (var world = new SettingsTestWorld())
        {
            var settings = PersistentSettings.Instance!;
            // Asking with a default also stores that default, which is why HasSetting is true on
            // the next line.
            Assert.True(settings.GetSettingState("MemoryDisclaimer", true));
            Assert.True(settings.HasSetting("MemoryDisclaimer"));
            Assert.False(File.Exists(FilePath(world)));     // defaults stay in memory until saved
            settings.SetSettingState("AnalyticsCollection", true);
            settings.SetSettingState("MemoryDisclaimer", false);
            settings.Save();
            dataFile = File.ReadAllText(FilePath(world));
        }
        using var next = new SettingsTestWorld();
        // Must come before the first use of Instance in this world, or the flags would not be
        // loaded from it.
        File.WriteAllText(FilePath(next), dataFile);
        var loaded = PersistentSettings.Instance!;
        Assert.True(loaded.GetSettingState("AnalyticsCollection", false));
        // Each default passed here is the opposite of the saved value, so a lost flag cannot pass
        // unnoticed.
        Assert.False(loaded.GetSettingState("MemoryDisclaimer", true));
        Assert.False(loaded.HasSetting("Other"));
    }

    /// <summary>
    /// Covers bytes that are not JSON, JSON cut off in the middle, and valid JSON whose root is an
    /// array and not an object.
    /// </summary>
    [Theory]
    [InlineData("\u0000\u0001binary")]
    [InlineData("""{ "AnalyticsCollection": tr""")]
    [InlineData("[true]")]
    public void UnreadableFileIsLoggedAndReplacedAtTheNextSave(string content)
    {
        using var world = new SettingsTestWorld();
        File.WriteAllText(FilePath(world), content);
        var settings = PersistentSettings.Instance!;
        Assert.True(world.Logged("could not be read"));
        Assert.False(settings.GetSettingState("AnalyticsCollection", false));
        settings.SetSettingState("AnalyticsCollection", true);
        settings.Save();
        // Changed in memory only. Load then has to bring back true from the file, which shows that
        // Save replaced the bad content and that Load discards unsaved changes.
        settings.SetSettingState("AnalyticsCollection", false);
        settings.Load();
        Assert.True(settings.GetSettingState("AnalyticsCollection", false));
    }

    [Fact]
    public void ResetAllDeletesTheFileAndForgetsFlagsButWithoutAFileKeepsThem()
    {
        using var world = new SettingsTestWorld();
        var settings = PersistentSettings.Instance!;
        settings.SetSettingState("AnalyticsCollection", true);
        // No file exists yet, so this call leaves the flag alone; the same call after Save deletes
        // the file and clears the flag.
        settings.ResetAll();
        Assert.True(settings.HasSetting("AnalyticsCollection"));
        settings.Save();
        settings.ResetAll();
        Assert.False(File.Exists(FilePath(world)));
        Assert.False(settings.HasSetting("AnalyticsCollection"));
    }

    [Fact]
    public void BridgeTogglesSavesAndInvokesByFlag()
    {
        using var world = new SettingsTestWorld();
        var obj = new SceneObject("bridge");
        // Stays inactive until _events is filled, so anything the bridge does on activation finds
        // the list in place.
        obj.SetActive(false);
        var bridge = obj.AddComponent<PersistentSettingsEventBridge>();
        var invoked = 0;
        var entry = new PersistentSettingsEventBridge.SettingEvent { settingName = "Consent" };
        entry.sceneEvent.AddListener(() => invoked++);
        // The private field is found by its name as text; renaming it compiles but makes GetField
        // return null and this line throw.
        typeof(PersistentSettingsEventBridge).GetField("_events", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(bridge, new List<PersistentSettingsEventBridge.SettingEvent> { entry });
        obj.SetActive(true);

        // Consent is unset and counts as false, so the first call does nothing and the second
        // invokes once. The toggle makes it true, the next call invokes again, and "Unmapped" has
        // no entry, which gives 2.
        bridge.InvokeIfSettingTrue("Consent");
        bridge.InvokeIfSettingFalse("Consent");
        bridge.ToggleSettingValue("Consent");
        bridge.InvokeIfSettingTrue("Consent");
        bridge.InvokeIfSettingTrue("Unmapped");

        Assert.Equal(2, invoked);
        // The toggle saved by itself, as nothing here calls Save. The space after the colon ties
        // this check to indented JSON output.
        Assert.Contains("\"Consent\": true", File.ReadAllText(FilePath(world)));
    }
}

public class UnusableSettingsFileTests
{
    [Fact]
    public void AFolderInPlaceOfTheFlagsFileIsReportedAndTheDefaultsApply()
    {
        using var world = new SettingsTestWorld();
        // A folder with the file's name makes both reading and writing fail, so the default
        // applies and Save returns false.
        Directory.CreateDirectory(Path.Combine(world.DataDir, PersistentSettings.FileName));
        var settings = PersistentSettings.Instance!;

        Assert.False(settings.GetSettingState(PersistentSettings.AnalyticsCollection, false));
        Assert.True(world.Logged("could not be read, using defaults"));
        settings.SetSettingState(PersistentSettings.AnalyticsCollection, true);
        Assert.False(settings.Save());
    }

    [Fact]
    public void AFlagsFileFarPastItsLimitIsNotRead()
    {
        using var world = new SettingsTestWorld();
        var path = Path.Combine(world.DataDir, PersistentSettings.FileName);
        using (var stream = File.Create(path))
        {
            stream.Write("{\"AnalyticsCollection\": true, \"pad\": \""u8);
            // Extends the file to 200 MiB without building that much content in the test.
            stream.SetLength(200L * 1024 * 1024);
        }
        // Counts this thread's allocations only, from after the file was made. Loading all 200 MiB
        // would far exceed the 16 MiB allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(PersistentSettings.Instance!.GetSettingState(PersistentSettings.AnalyticsCollection, false));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024, "the large file was read");
        Assert.True(world.Logged("more than the limit"));
    }
}
