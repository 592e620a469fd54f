/*
 * Exercises the flags store and the analytics event file when writes run out of space. SmallDisk
 * supplies a limited folder, either over the world's data folder or one of its own; Fill uses up
 * the space and Free gives it back, so the moment of Fill decides what was already on disk. The
 * last test writes a torn line by hand and needs no small disk.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.Platform;
using KalveroLens.Tests.Fixtures;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Tests.core.state;

/// <summary>A full disk costs at most log lines and events: no crash, no torn line, and the consent choice kept.</summary>
public sealed class FullDiskTests
{
    [FullDiskFact]
    public void Turning_analytics_off_on_a_full_disk_is_kept_for_the_next_start()
    {
        using var world = new SettingsTestWorld();
        // Declared after the world, so it is disposed first, while the data folder it covers still
        // belongs to a live world.
        using var disk = new SmallDisk(world.DataDir);
        var settings = PersistentSettings.Instance!;
        settings.SetSettingState(PersistentSettings.AnalyticsCollection, true);
        // Puts true on disk before it fills up, so a later save that did nothing would leave true
        // behind and fail the check.
        Assert.True(settings.Save());
        disk.Fill();

        settings.SetSettingState(PersistentSettings.AnalyticsCollection, false);

        Assert.True(settings.Save());
        var stored = JObject.Parse(File.ReadAllText(settings.PersistentSettingsPath));
        Assert.False((bool)stored[PersistentSettings.AnalyticsCollection]!);
        Assert.Empty(Directory.GetFiles(world.DataDir, ".*.tmp"));
    }

    [FullDiskFact]
    public void A_choice_that_cannot_be_saved_at_all_says_so()
    {
        using var world = new SettingsTestWorld();
        using var disk = new SmallDisk(world.DataDir);
        // Filled before the first save, where the test above saved once beforehand.
        disk.Fill();
        var settings = PersistentSettings.Instance!;
        settings.SetSettingState(PersistentSettings.AnalyticsCollection, false);

        Assert.False(settings.Save());
        Assert.True(world.Logged("settings could not be saved"));
        // The default passed is true, so false can only come from the choice held in memory.
        Assert.False(settings.GetSettingState(PersistentSettings.AnalyticsCollection, true));
    }

    [FullDiskFact]
    public void Analytics_events_on_a_full_disk_are_dropped_whole_and_the_next_one_starts_its_own_line()
    {
        using var disk = new SmallDisk();
        var service = new MobileAnalyticsService(Path.Combine(disk.Folder, MobileAnalyticsService.EventFileName));
        service.LogEvent("before");
        disk.Fill();
        var dropped = 0;
        for (var i = 0; i < 40; i++)
        {
            // Forty labels of 700 characters come to at least 28,000 characters, to use up any
            // space Fill left. Early events may still fit, so failures are counted and not assumed
            // to be 40.
            service.LogEvent("full", [new("label", new string('x', 700) + i)]);
            if (!service.LastWriteSucceeded) dropped++;
        }
        disk.Free();
        service.LogEvent("after");

        Assert.True(dropped > 0, "the disk was not full");
        var lines = File.ReadAllLines(service.FilePath);
        // Parsing throws on a partial line, so this step also proves that no dropped event left a
        // fragment.
        var events = lines.Select(l => (string)JObject.Parse(l)["event"]!).ToList();
        Assert.Equal("before", events[0]);
        Assert.Equal("after", events[^1]);
        // With 37 dropped, for example, exactly 3 "full" lines must remain.
        Assert.Equal(40 - dropped, events.Count(e => e == "full"));
    }

    [Fact]
    public void An_event_after_a_line_torn_by_a_crash_starts_a_line_of_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("kl-analytics-torn-").FullName;
        var path = Path.Combine(dir, MobileAnalyticsService.EventFileName);
        // The second line has neither a closing quote nor a newline, so a plain append would join
        // the next event to it.
        File.WriteAllText(path, "{\"event\":\"whole\"}\n{\"event\":\"to");
        new MobileAnalyticsService(path).LogEvent("next");

        var lines = File.ReadAllLines(path);
        // The fragment stays as a line of its own between the whole event and the new one.
        Assert.Equal(3, lines.Length);
        Assert.Equal("next", (string)JObject.Parse(lines[2])["event"]!);
        Directory.Delete(dir, true);
    }
}
