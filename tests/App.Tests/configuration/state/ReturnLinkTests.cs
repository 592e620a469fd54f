/*
 * Checks the address that leads back to the web configurator. It is assembled from a base, a
 * market (userID and lang) and either the order type of the current derivative or a web code, and
 * the chosen options are added when the user confirms. The market comes from a region looked up in
 * a table, or directly from a reply. Tests set these static inputs in different orders, then read
 * WloHookUrl or the addresses recorded by the replaced browser launcher.
 */
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.State;

public class ReturnLinkTests
{
    /// <summary>
    /// Already contains a question mark, so everything appended to it starts with an ampersand.
    /// </summary>
    private const string DefaultBase = "https://configurator.kalvero.example/vlo_euro/ccCall.do?call-type=augmentedReality";

    [Fact]
    public void With_the_defaults_a_derivative_gives_base_market_and_order_type()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        // Reads Instance before publishing so that the configuration object exists to react to the
        // derivative; every test here that publishes one does this first.
        _ = CarConfigRx.Instance;

        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Q47S20", "T"));
        Assert.Equal(DefaultBase + "&userID=CC&lang=cc&ORDERTYPE=T", CarConfigRx.WloHookUrl);

        // None leaves the address as it is.
        VehicleState.currentDerivative.OnNext(null);
        Assert.Equal(DefaultBase + "&userID=CC&lang=cc&ORDERTYPE=T", CarConfigRx.WloHookUrl);
    }

    /// <summary>
    /// Shows the lookup order. fr-CH has an entry of its own and keeps fr; it-CH has none, so the
    /// country CH decides and gives de. pt-BR matches neither way and ends at the INT entry.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "&userID=DE&lang=de")]
    [InlineData("fr-DE", "&userID=DE&lang=de")]
    [InlineData("fr-CH", "&userID=CH&lang=fr")]
    [InlineData("it-CH", "&userID=CH&lang=de")]
    [InlineData("en", "&userID=INT&lang=en")]
    [InlineData("pt-BR", "&userID=INT&lang=en")]
    [InlineData("", "&userID=CC&lang=cc")]
    public void The_market_is_the_region_code_then_its_country_then_the_fallback_entry(string region, string market)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.FillRegionConversion(ConfigTestWorld.Table("markets.json"));

        CarConfigRx.SetIsoLanguageAndRegion(region);
        CarConfigRx.SetupWLOMarket();

        Assert.Equal(DefaultBase + market, CarConfigRx.AssembleWloDefaultUrl);
    }

    /// <summary>
    /// Here the region is known before the table. Setting it first logs the cc/CC default; once the
    /// table has loaded, the address is rebuilt for AT without a new derivative or region call.
    /// </summary>
    [Fact]
    public void The_market_table_arrives_through_the_asset_service_after_the_region_and_rebuilds_the_address()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        Directory.CreateDirectory(Path.Combine(world.ShippedDir, "tables"));
        File.Copy(Path.Combine(ConfigTestWorld.Tables, "markets.json"), Path.Combine(world.ShippedDir, "tables", "markets.json"));
        AssetsService.Instance!.Settings.UseCache = false;
        // Replaces both the base and the order type prefix, so the expected address uses &OT=
        // where the default has &ORDERTYPE=.
        CarConfigRx.SetupDefaultWLOUrl(new KalveroWLOReturnSettings { HookUrl = "https://vlo.example/call?x=1", OrderType = "&OT=" });
        _ = CarConfigRx.Instance;
        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Q47S20", "Q47S20A0"));
        CarConfigRx.SetIsoLanguageAndRegion("de-AT");
        CarConfigRx.SetIsoLanguageAndRegion("de-AT");
        // The region was set twice but logged once: a repeated identical region is ignored.
        Assert.Equal(1, world.Count("setup region: lang:cc userID:CC"));

        CarConfigRx.SetupVLORegionConversion(new AssetModel { url = "bundled://tables/markets.json" });

        // The table arrives asynchronously, so the world is stepped until the address changes, for
        // up to ten seconds by default.
        Assert.True(world.Until(() => CarConfigRx.WloHookUrl.Contains("userID=AT", StringComparison.Ordinal)));
        Assert.Equal("https://vlo.example/call?x=1&userID=AT&lang=de&OT=Q47S20A0", CarConfigRx.WloHookUrl);
    }

    /// <summary>
    /// The table is filled first on purpose. Passing null afterwards takes it out of use, so de-DE
    /// no longer resolves to DE and the default market remains.
    /// </summary>
    [Fact]
    public void Without_a_market_table_the_default_market_stays()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.FillRegionConversion(ConfigTestWorld.Table("markets.json"));

        CarConfigRx.SetupVLORegionConversion(null);
        CarConfigRx.SetIsoLanguageAndRegion("de-DE");

        Assert.Equal(1, world.Count("no market conversion file sepcified."));
        Assert.Equal(DefaultBase + "&userID=CC&lang=cc", CarConfigRx.AssembleWloDefaultUrl);
    }

    /// <summary>
    /// Changing the region must not rewrite a stored address that was made from a code, so BE and
    /// fr survive the switch to de-DE. The next derivative builds a new address, and that one uses
    /// DE, the region chosen in the meantime.
    /// </summary>
    [Fact]
    public void An_address_made_from_a_code_keeps_its_market_until_the_next_derivative()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.FillRegionConversion(ConfigTestWorld.Table("markets.json"));
        _ = CarConfigRx.Instance;

        CarConfigRx.SetLanguageAndUserID("fr", "BE");
        var codeUrl = CarConfigRx.GetWLOHookUrlFromKalveroCode("KS7Q4N2R");
        CarConfigRx.StoreWLOHookUrl(codeUrl);
        CarConfigRx.SetIsoLanguageAndRegion("de-DE");

        Assert.Equal(DefaultBase + "&userID=BE&lang=fr&webcode=KS7Q4N2R", CarConfigRx.WloHookUrl);
        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("K23O15", "K23O15A0"));
        Assert.Equal(DefaultBase + "&userID=DE&lang=de&ORDERTYPE=K23O15A0", CarConfigRx.WloHookUrl);
    }

    /// <summary>
    /// The order type is percent-encoded as one value: &amp; becomes %26, = becomes %3D and #
    /// becomes %23. Unencoded, it would add a second lang parameter and turn the rest into a
    /// fragment.
    /// </summary>
    [Fact]
    public void An_order_type_from_the_settings_document_stays_one_value()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        _ = CarConfigRx.Instance;

        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Q47S20", "T&lang=xx#"));

        Assert.Equal(DefaultBase + "&userID=CC&lang=cc&ORDERTYPE=T%26lang%3Dxx%23", CarConfigRx.WloHookUrl);
    }

    [Theory]
    [InlineData("de&ORDERTYPE=EVIL", "BE", "&userID=BE&lang=de%26ORDERTYPE%3DEVIL&webcode=KS7Q4N2R")]
    [InlineData("fr", "BE#", "&userID=BE%23&lang=fr&webcode=KS7Q4N2R")]
    public void A_market_from_a_reply_cannot_add_parameters_or_cut_the_code_off(string language, string userId, string expected)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);

        // Set twice with the same values to show that encoding does not pile up; encoding an
        // already encoded value would turn %26 into %2526.
        CarConfigRx.SetLanguageAndUserID(language, userId);
        CarConfigRx.SetLanguageAndUserID(language, userId);

        Assert.Equal(DefaultBase + expected, CarConfigRx.GetWLOHookUrlFromKalveroCode("KS7Q4N2R"));
    }

    [Fact]
    public void A_code_from_a_link_cannot_add_parameters_of_its_own()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);

        Assert.EndsWith("&webcode=AB%26userID%3DXX", CarConfigRx.GetWLOHookUrlFromKalveroCode("AB&userID=XX"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rim is split at plus signs and the exterior colour follows as the last part. Empty parts
    /// are dropped before numbering, so "CE1++2GR" gives option1 and option2 without a gap. A
    /// colour given as a hex value has its # encoded as %23.
    /// </summary>
    [Theory]
    [InlineData("CE1+2BL", "A2A2", "&option1=CE1&option2=2BL&option3=A2A2")]
    [InlineData("C3P", "#1A2B3C", "&option1=C3P&option2=%231A2B3C")]
    [InlineData("", "R7R7", "&option1=R7R7")]
    [InlineData("CE1++2GR", "", "&option1=CE1&option2=2GR")]
    [InlineData("", "", "")]
    public void The_options_are_the_parts_of_rim_then_exterior_colour_numbered_from_one(string rim, string color, string expected)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.CurrentConfiguration.rim = rim;
        CarConfigRx.CurrentConfiguration.colorExterior = color;

        Assert.Equal(expected, CarConfigRx.GetChangedOptions());
    }

    [Fact]
    public void Confirming_the_dialog_opens_the_address_with_the_options_in_the_browser()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        var keys = new List<string>();
        // Stands in for the dialog: notes the four text keys it is given and confirms at once, so
        // the browser call happens inside ShowDialogVLOConfirm.
        CarConfigRx.ConfirmDialog = (title, body, confirm, cancel, onConfirm) =>
        {
            keys.AddRange([title, body, confirm, cancel]);
            onConfirm();
        };
        _ = CarConfigRx.Instance;
        VehicleState.currentDerivative.OnNext(ConfigTestWorld.Derivative("Q47S20", "Q47S20A0"));
        CarConfigRx.CurrentConfiguration.rim = "C4M";
        CarConfigRx.CurrentConfiguration.colorExterior = "L5L5";

        CarConfigRx.Instance!.ShowDialogVLOConfirm();

        Assert.Equal(["Menu/Title/Note", "Menu/BackToVLO", "Menu/Button_Okay", "Menu/Button_Cancel"], keys);
        // The options appear only in the opened address, added behind the order type in the order
        // rim, then colour.
        Assert.Equal([DefaultBase + "&userID=CC&lang=cc&ORDERTYPE=Q47S20A0&option1=C4M&option2=L5L5"], world.Opened);
    }

    /// <summary>
    /// Calls the confirmation handler directly, without a dialog. The rim is set so that options
    /// are there to append, and the scheme must still be rejected: nothing is launched and one line
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd?")]
    [InlineData("javascript:alert(1)//")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string hookUrl)
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.StoreWLOHookUrl(hookUrl);
        CarConfigRx.CurrentConfiguration.rim = "C3P";

        CarConfigRx.OnVLOConfirmed();

        Assert.Empty(world.Opened);
        Assert.Equal(1, world.Count("Not a web address, not opened"));
    }

    /// <summary>
    /// The world sets ConfirmDialog to null on construction. Without a dialog the user cannot
    /// agree, so even a valid web address stays closed and only a log line results.
    /// </summary>
    [Fact]
    public void Without_a_dialog_nothing_is_opened()
    {
        using var world = new ConfigTestWorld(sampleTerms: false);
        CarConfigRx.StoreWLOHookUrl(DefaultBase);

        CarConfigRx.Instance!.ShowDialogVLOConfirm();

        Assert.Empty(world.Opened);
        Assert.Equal(1, world.Count("no dialog to confirm the return to the web configurator"));
    }
}
