/*
 * Checks the hotspot data from JSON text to state lookups. HotspotUtils parses the settings text
 * into hotspots and into a list of picture assets without duplicate addresses, TagFilter decides
 * which items pass a tag list, and HotspotsState finds the current hotspot, popup or tour stop
 * from its static values. Several tests read the repository's sample settings, so their ids,
 * counts and picture checks change with that content.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.AR.Hotspots;

public class HotspotDataTests
{
    [Fact]
    public void The_sample_section_reads_with_both_image_forms_and_each_image_is_requested_once()
    {
        using var world = new SettingsTestWorld();
        // Both expansions are set before parsing, since they replace %server and %version in the
        // addresses while the text is read.
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "http://srv");
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        var text = SettingsTestWorld.SampleSettingsText;

        var hotspots = HotspotUtils.ParseHotspots(text)!;
        Assert.Equal(["headlights", "wheels", "battery", "chargingport", "cockpit", "seats", "taillights"], hotspots.Select(h => h.Id));
        // Every tour category of the sample runs 1..n without gaps, so the tour reaches each of its hotspots.
        foreach (var tag in new[] { "exterior", "design", "technology", "interior" })
        {
            // Only hotspots with an order above 0 count as tour stops. Comparing the sorted orders
            // with 1..n catches duplicates as well as gaps: 1, 2, 2 fails against 1, 2, 3.
            var orders = hotspots.Where(h => h.Tags!.Contains(tag) && h.Order > 0).Select(h => h.Order).Order();
            Assert.Equal(Enumerable.Range(1, orders.Count()), orders);
        }
        // Each tour opens on a stop of its own, not on another tour's first stop.
        var firsts = new[] { "exterior", "design", "technology", "interior" }.Select(tag => hotspots.First(h => h.Tags!.Contains(tag) && h.Order == 1).Id).ToList();
        Assert.Equal(firsts.Count, firsts.Distinct().Count());
        var headlights = hotspots[0];
        Assert.Equal(["info", "quick"], headlights.Popups!.Select(p => p.Type));
        Assert.Equal("front", headlights.Data!["anchor"]);
        var second = headlights.Popups![0].Pages![1];
        Assert.Equal(("hs-headlights-2", 2, "http://srv/v1.0.0/images/hotspots/headlights_2.png"), (second.Image!.id, second.Image.version, second.Image.url));
        var table = hotspots[2].Popups![0].Pages![1];
        Assert.Equal("table", table.Type);
        // Addresses in a page's assets map stay unexpanded in the parsed hotspot, unlike the image
        // address above. ParseAssets expands them, as the battery table's address in its list
        // shows.
        Assert.Equal("%server/%version/images/hotspots/battery_table.png", table.Assets!["table"]);

        var assets = HotspotUtils.ParseAssets(text).ToList();
        var urls = assets.Select(a => a.url).ToList();
        Assert.Equal(urls.Distinct().Count(), urls.Count);
        Assert.Equal(11, urls.Count);
        Assert.Contains("http://srv/v1.0.0/images/hotspots/battery_table.png", urls);
    }

    [Fact]
    public void Every_sample_page_picture_is_a_rendered_view_of_the_car_not_a_flat_disc()
    {
        using var world = new SettingsTestWorld();
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "");
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        // The table picture is a table; every other page shows the car.
        var pictures = HotspotUtils.ParseAssets(SettingsTestWorld.SampleSettingsText).Select(a => a.url!.TrimStart('/')).Where(u => !u.EndsWith("_table.png", StringComparison.Ordinal)).ToList();
        // Without this, an empty list would let the loop pass with nothing checked.
        Assert.NotEmpty(pictures);
        foreach (var url in pictures)
        {
            // The leading slash had to be trimmed from the address, because Path.Combine drops its
            // first argument when the second is rooted.
            var texture = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(AppTestWorld.ContentFolder, url)))!;
            var pixels = texture.Pixels;
            var colours = new HashSet<int>();
            // Pixels take four bytes each; the first three are packed into one number, so the set
            // counts distinct colours and ignores the fourth byte.
            for (var i = 0; i < pixels.Length; i += 4) colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
            // A shaded render has hundreds of tones at least; a flat disc on a flat ground, two.
            Assert.True(colours.Count > 300, $"{url} has only {colours.Count} colours");
        }
    }

    [Fact]
    public void A_url_named_by_an_image_and_by_an_assets_entry_is_kept_once_with_its_first_version()
    {
        using var world = new SettingsTestWorld();
        const string text = """
            {"hotspots":[{"id":"a","popups":[{"type":"info","pages":[
              {"type":"p","assets":{"table":"http://x/t.png","other":"http://x/i.png"}},
              {"type":"p","image":{"id":"i","version":3,"url":"http://x/i.png"}},
              {"type":"p"}]}]}]}
            """;
        // The assets entry for i.png is met on the first page, so the image with version 3 on the
        // second page is dropped and the version stays 0. The third page names no picture and adds
        // nothing.
        var assets = HotspotUtils.ParseAssets(text).ToList();
        Assert.Equal(["http://x/t.png", "http://x/i.png"], assets.Select(a => a.url));
        Assert.Equal(0, assets[1].version);
    }

    // Item tags, filter tags ("-" for none), require all, passes.
    public static TheoryData<string[]?, string[]?, bool, bool> TagCases => new()
    {
        { ["a", "b"], null, true, true },
        { null, null, false, true },
        { ["a", "b"], ["a", "b"], true, true },
        { ["a"], ["a", "b"], true, false },
        { ["a"], ["a", "b"], false, true },
        { ["c"], ["a", "b"], false, false },
        { ["a", "b"], ["a", "a"], true, false },
        { ["a", "b"], ["a", "a"], false, true },
        { null, ["a"], false, false },
        { null, ["a"], true, false },
        { ["A"], ["a"], false, false },
        { ["a"], [], true, true },
        { ["a"], [], false, false },
    };

    /// <summary>
    /// A null filter lets everything through, even an item without tags. An empty filter passes
    /// when all tags are required and fails when any one is enough. Case matters, an item without
    /// tags fails a filter that names one, and a filter that names "a" twice is not met in full by
    /// an item that has it once.
    /// </summary>
    [Theory]
    [MemberData(nameof(TagCases))]
    public void Tag_filter(string[]? itemTags, string[]? tags, bool requireAll, bool passes) =>
        Assert.Equal(passes, TagFilter.Passes(itemTags, tags, requireAll));

    [Fact]
    public void State_lookups_follow_the_selection_and_the_tour_position()
    {
        using var world = new World(new WorldOptions { DataPath = Path.GetTempPath(), LogToConsole = false, LogToFile = false });
        // With no hotspots loaded the lookups answer null and 0 rather than throwing.
        Assert.Null(HotspotsState.GetCurrentHotspot());
        Assert.Equal(0, HotspotsState.GetHotspotCountByOrderWithAnyTag(null));
        HotspotsState.availableHotspots.Value = HotspotUtils.ParseHotspots(SettingsTestWorld.SampleSettingsText);

        HotspotsState.currentHotspotId.Value = "headlights";
        // Selecting a hotspot is not enough: a popup is found only once a type is set too. An
        // unknown hotspot id gives null even though the type is still "quick".
        Assert.Null(HotspotsState.GetCurrentPopup());
        HotspotsState.currentPopupType.Value = "quick";
        Assert.Equal("Hotspots/Headlights/Quick_Title", HotspotsState.GetCurrentPopup()!.Pages![0].Title);
        HotspotsState.currentHotspotId.Value = "nothing";
        Assert.Null(HotspotsState.GetCurrentPopup());

        Assert.Null(HotspotsState.GetCurrentHotspotByOrder());
        // The same index serves each tour: position 1 is headlights with no tag filter and battery
        // among the technology stops. Tags narrow the search, they do not renumber the stops.
        HotspotsState.currentOrderIndex.Value = 1;
        Assert.Equal("headlights", HotspotsState.GetCurrentHotspotByOrder()!.Id);
        Assert.Equal("battery", HotspotsState.GetCurrentHotspotByOrderWithAllTags(["technology"])!.Id);
        Assert.Equal("battery", HotspotsState.GetCurrentHotspotByOrderWithAnyTag(["interior", "technology"])!.Id);
        Assert.Equal(3, HotspotsState.GetHotspotCountByOrderWithAllTags(["technology"]));
        Assert.Equal(2, HotspotsState.GetHotspotCountByOrderWithAllTags(["interior"]));
        // A null filter counts the stops of all tours, here the seven hotspots of the sample.
        Assert.Equal(7, HotspotsState.GetHotspotCountByOrderWithAnyTag(null));
    }
}
