/*
 * Checks how the settings document deserialises into the app settings and the catalogue.
 * ReadSample sets the url placeholders, reads the sample text three times and returns the results
 * as one Parsed. Cases maps a case name to a getter on Parsed and its expected value; CaseNames
 * hands the names to the theory, which looks the case up again. The remaining tests feed short
 * JSON texts or the sample tables straight to the deserialiser. Each test holds a
 * SettingsTestWorld while it runs, and the placeholders are set through static SettingsService
 * calls, so they must be in place before the text is read.
 */
using Newtonsoft.Json;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.settings;

public class SettingsDocumentTests
{
    /// <summary>
    /// Used both as the placeholder value and in the expected urls of Cases, so the two sides
    /// change together.
    /// </summary>
    private const string Server = "http://content.test:8080";

    /// <summary>
    /// Kalvero and KalveroHigh come from the same text and differ in the platform value in force
    /// when each was read.
    /// </summary>
    private sealed record Parsed(AppSettingsModel App, KalveroSetup Kalvero, KalveroSetup KalveroHigh);

    // The sample document read the way the app reads it: the app settings while "%platform" is "android",
    // the catalogue after the device rules chose the "high" subdirectory.
    private static Parsed ReadSample()
    {
        var text = SettingsTestWorld.SampleSettingsText;
        SetPlaceholders("android");
        var app = JsonConvert.DeserializeObject<AppSettingsContainer>(text)!.AppSettings!;
        var kalvero = JsonConvert.DeserializeObject<KalveroSetupRoot>(text)!.KalveroSetup!;
        // Changing the placeholder now does not touch the objects already read, because urls are
        // expanded during deserialisation. The getters in Cases run after this call, yet the font
        // bundle url still says "android" and not "android/high".
        SetPlaceholders("android/high");
        var high = JsonConvert.DeserializeObject<KalveroSetupRoot>(text)!.KalveroSetup!;
        return new Parsed(app, kalvero, high);
    }

    /// <summary>
    /// Sets all three values each time, so none is left over from an earlier read.
    /// "%server/%version/%platform/fonts/x" with platform "android" becomes Server followed by
    /// "/v1.0.0/android/fonts/x".
    /// </summary>
    private static void SetPlaceholders(string platform)
    {
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, platform);
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, Server);
    }

    /// <summary>
    /// Flattens models to sub-models to derivatives. Single throws when the id is missing or occurs
    /// twice, so ids must be unique across the whole catalogue, and a null list at any level fails
    /// the case too.
    /// </summary>
    private static KalveroDerivativeModel Derivative(KalveroSetup k, string id) =>
        k.Models!.SelectMany(m => m.SubModels!).SelectMany(s => s.Derivatives!).Single(d => d.KalveroId == id);

    /// <summary>
    /// Needs an id that is unique across all models, for the same reason as Derivative.
    /// </summary>
    private static KalveroSubModel SubModel(KalveroSetup k, string id) => k.Models!.SelectMany(m => m.SubModels!).Single(s => s.Id == id);

    /// <summary>
    /// Expected values are compared as boxed objects, so the literal must have the property's type:
    /// 1.2f for a float, 0d for a double. The index initialiser overwrites silently, so reusing a
    /// case name drops the earlier case without an error. A getter runs only inside its own test,
    /// so a null on its path fails that case alone.
    /// </summary>
    private static readonly Dictionary<string, (Func<Parsed, object?> Actual, object? Expected)> Cases = new()
    {
        // app settings: maps keep document order, values, defaults
        ["switch rules in order"] = (p => string.Join(",", p.App.PropertySwitches!.Keys), "drive:on,modeltarget:on,quiz:off,splashvideo"),
        ["switch patterns"] = (p => string.Join("|", p.App.PropertySwitches!["drive:on"]), "#SM-S9[0-9]{2}|#Pixel [6-9]|SM-G99"),
        ["device rules in order"] = (p => string.Join(",", p.App.QualitySettings!.Keys), "quality:Medium,quality:High,quality:Low,modeldir:low,modeldir:high,memory:3000:lowmem"),
        ["analytics parameters in order"] = (p => string.Join(",", p.App.Analytics!.AdditiveParameters!.Select(kv => kv.Key + "=" + kv.Value)), "content_set=sample,content_version=1.0.0"),
        ["drive speed"] = (p => p.App.DriveModeSettings!.Speed, 1.2f),
        ["hotspot evasion speed"] = (p => p.App.HotspotSettings!.EvasionSpeed, 1.5f),
        ["camera exposure"] = (p => p.App.Environment!.CameraExposure, 1.1f),
        ["empty-text term"] = (p => p.App.TermEmptyString, "-"),
        ["languages not locked"] = (p => p.App.LockLanguages, false),
        ["font order"] = (p => string.Join(",", p.App.Fonts!.FontOrder!), "DejaVuSans,lucide"),
        // the showroom scene is offered on the AR screen, not loaded at every start
        ["no scenes at start"] = (p => p.App.Scenes!.Count, 0),
        // bare text reference: id and url are the text, version 0
        ["bare font asset"] = (p => p.App.Fonts!.FontAsset!.id + " | " + p.App.Fonts.FontAsset.url + " | " + p.App.Fonts.FontAsset.version,
            "%server/%version/%platform/fonts/kalvero-fonts.bundle | " + Server + "/v1.0.0/android/fonts/kalvero-fonts.bundle | 0"),
        ["bare rim table"] = (p => p.Kalvero.GlobalRimData!.url, Server + "/v1.0.0/tables/rims.json"),
        ["object colour table"] = (p => p.Kalvero.GlobalColorData!.id + " " + p.Kalvero.GlobalColorData.version, "colors 1"),
        ["object model thumbnail"] = (p => p.Kalvero.Models![0].Thumbnail!.version, 2),
        ["bare model silhouette"] = (p => p.Kalvero.Models![0].Silhouette!.url, Server + "/v1.0.0/images/silhouettes/solenne.png"),
        ["bare car scene"] = (p => Derivative(p.Kalvero, "Q47S20").Scene!.url, "assetbundle://q47s20/Car_Q47S20"),
        // a car bundle read after the device rules carries the subdirectory
        ["bundle url after the subdirectory"] = (p => Derivative(p.KalveroHigh, "Q47S25").Bundle!.url, Server + "/v1.0.0/android/high/cars/q47s25.bundle"),
        ["bundle version"] = (p => Derivative(p.Kalvero, "Q47S25").Bundle!.version, 2),
        ["silhouette with empty url"] = (p => Derivative(p.Kalvero, "Q47S25").Silhouette!.url, ""),
        ["no silhouette key"] = (p => Derivative(p.Kalvero, "E47S40").Silhouette, null),
        ["no order type"] = (p => Derivative(p.Kalvero, "K23O20").OrderType, null),
        ["no fun-fact description"] = (p => Derivative(p.Kalvero, "K23O20").ThumbnailFunfactDescription, null),
        ["scale modifier absent"] = (p => Derivative(p.Kalvero, "Q47S20").TrackerMTScaleModifier, 0d),
        // fuel type by name or number
        ["fuel type by name"] = (p => SubModel(p.Kalvero, "Q47_Solenne").FuelType, KalveroFuelType.Hybrid),
        ["fuel type by number"] = (p => SubModel(p.Kalvero, "E47_Solenne_e").FuelType, KalveroFuelType.Electric),
        ["fuel type gasoline"] = (p => SubModel(p.Kalvero, "K23_Orvane").FuelType, KalveroFuelType.Gasoline),
        ["rim folders"] = (p => string.Join(",", Derivative(p.Kalvero, "Q47S25").CarOptionList!.rimFolders!.Select(kv => kv.Key + "=" + kv.Value)), "C4M=S"),
        ["option lists"] = (p => string.Join(",", Derivative(p.Kalvero, "Q47S25").CarOptionList!.rims!), "C4M,CE1,CE1+2BL,CE1+2GR"),
        ["engine id"] = (p => Derivative(p.Kalvero, "E47S40").CarOptionList!.engineID, "EV400"),
        ["tracker stencil bare"] = (p => SubModel(p.Kalvero, "E47_Solenne_e").TrackerMT!.StencilMask!.url, Server + "/v1.0.0/images/stencils/solenne-e.png"),
        ["tracker data file"] = (p => p.Kalvero.Models![1].TrackerMT!.TrackerDatabase!.Data!.id, "orvane-dat"),
        ["code service time-out"] = (p => p.Kalvero.KalveroCodeService!.Timeout, 10000),
        ["code service without body"] = (p => p.Kalvero.KalveroCodeService!.Body, null),
        ["code pattern"] = (p => p.Kalvero.KalveroCodePattern!.RegexCodePattern + " " + p.Kalvero.KalveroCodePattern.MaxCharacters, "^[A-Z0-9]{0,8}$ 8"),
        ["return-link order type"] = (p => p.Kalvero.KalveroWLOSettings!.OrderType, "&ORDERTYPE="),
        // text forms
        ["model text"] = (p => p.Kalvero.Models![0].ToString(), "Models/Solenne_Name sub models: #2"),
        ["sub-model text"] = (p => SubModel(p.Kalvero, "K23_Orvane").ToString(), "SubModels/K23_Orvane_Name id: K23_Orvane"),
        ["derivative text without order type"] = (p => Derivative(p.Kalvero, "K23O20").ToString(), "Derivatives/K23O20_Name id: K23O20  order: "),
    };

    /// <summary>
    /// Passes names and not the cases themselves, because xUnit cannot serialise delegates and
    /// could not list the cases as separate tests.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void SampleDocumentReads(string name)
    {
        using var world = new SettingsTestWorld();
        // The sample is read afresh for every case, so no case sees objects that another one has
        // touched.
        var parsed = ReadSample();
        var (actual, expected) = Cases[name];
        Assert.Equal(expected, actual(parsed));
    }

    /// <summary>
    /// Puts wrong-typed values next to good ones at several depths. A bad member falls back to its
    /// type's default, and reading has to resume at the next member, or the good neighbours checked
    /// below would be lost.
    /// </summary>
    [Fact]
    public void OneBadMemberIsLoggedAndTheRestOfItsSectionKept()
    {
        using var world = new SettingsTestWorld();
        const string text = """
        {
          "appsettings": { "drivemode": { "speed": "fast" }, "hotspots": { "size": 0.2 }, "scenes": "not a list",
                           "lockLanguages": true, "fonts": { "fontasset": [1, 2], "fontorder": ["A"] } },
          "kalvero": { "models": [ { "name": "M", "fun_facts": { "x": 1 },
              "sub-models": [ { "id": "S", "fuel_type": "Diesel", "derivatives": [
                  { "kalveroid": "D1", "tracker_mt_scale_modifier": "big", "carOptionList": { "rims": "C3P", "engineid": "E" } },
                  { "kalveroid": "D2", "thumbnail": {} } ] },
                { "id": "T", "fuel_type": 9 } ] } ],
            "kalveroCodeService": { "timeout": "soon", "bodyType": "text/xml" } }
        }
        """;
        var app = JsonConvert.DeserializeObject<AppSettingsContainer>(text)!.AppSettings!;
        var kalvero = JsonConvert.DeserializeObject<KalveroSetupRoot>(text)!.KalveroSetup!;

        Assert.Equal(0f, app.DriveModeSettings!.Speed);
        Assert.Equal(0.2f, app.HotspotSettings!.Size);
        // Reference members such as this list become null, not empty, when the value has the wrong
        // type.
        Assert.Null(app.Scenes);
        Assert.True(app.LockLanguages);
        Assert.Null(app.Fonts!.FontAsset);
        Assert.Equal(["A"], app.Fonts.FontOrder!);

        var model = Assert.Single(kalvero.Models!);
        Assert.Equal("M", model.Name);
        Assert.Null(model.FunFacts);
        // An unknown name ("Diesel") and an undefined number (9) both end as Unknown; 9 is not
        // cast to an enum value without a name.
        Assert.Equal(KalveroFuelType.Unknown, model.SubModels![0].FuelType);
        Assert.Equal(KalveroFuelType.Unknown, model.SubModels[1].FuelType);
        var derivatives = model.SubModels[0].Derivatives!;
        // D1 has two bad members but stays in the list, so positions still match the document.
        Assert.Equal(["D1", "D2"], derivatives.Select(d => d.KalveroId));
        Assert.Equal(0d, derivatives[0].TrackerMTScaleModifier);
        // "engineid" comes after the bad "rims" text in the same object, which shows that only the
        // one member was skipped.
        Assert.Equal("E", derivatives[0].CarOptionList!.engineID);
        // An empty object gives no thumbnail at all, unlike an asset whose url is empty.
        Assert.Null(derivatives[1].Thumbnail);
        Assert.Equal(0, kalvero.KalveroCodeService!.Timeout);
        Assert.Equal("text/xml", kalvero.KalveroCodeService.BodyType);
        Assert.True(world.Logged("fuel_type"));
    }

    /// <summary>
    /// Tolerance covers wrong values, not broken syntax. The texts break off early, close an object
    /// with a square bracket, and leave a string open. ThrowsAny also accepts exception types
    /// derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{ "appsettings": { "drivemode": { "speed": 1.0 """)]
    [InlineData("""{ "appsettings": { "drivemode": { "speed": 1.0, } } ]""")]
    [InlineData("""{ "appsettings": { "term-emptystring": "-} }""")]
    public void TextThatIsNotJsonStillFails(string text)
    {
        using var world = new SettingsTestWorld();
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<AppSettingsContainer>(text));
    }

    /// <summary>
    /// The container is still created when its section is missing and the unknown "quiz" key is
    /// ignored, so callers must check the section, not the container, for null.
    /// </summary>
    [Fact]
    public void DocumentWithoutSectionsYieldsAbsentSections()
    {
        using var world = new SettingsTestWorld();
        Assert.Null(JsonConvert.DeserializeObject<AppSettingsContainer>("""{ "quiz": {} }""")!.AppSettings);
        Assert.Null(JsonConvert.DeserializeObject<KalveroSetupRoot>("""{ "quiz": {} }""")!.KalveroSetup);
    }

    [Fact]
    public void SampleRimAndMarketTablesRead()
    {
        using var world = new SettingsTestWorld();
        // Reads the tables from disk under the same version folder that SetPlaceholders uses.
        var tables = Path.Combine(SettingsTestWorld.ContentFolder, "v1.0.0", "tables");
        var rims = JsonConvert.DeserializeObject<KalveroRimSetup>(File.ReadAllText(Path.Combine(tables, "rims.json")))!;
        Assert.Equal(["2BL", "2GR"], rims.AddonOrder!);
        // Looks for one known row, so rows can be added to the table freely. The length pattern
        // rejects a null url as well as an empty one.
        Assert.Contains(rims.Rims!, r => r.Code == "S#C4M" && r.Thumbnail?.url is { Length: > 0 });
        var markets = JsonConvert.DeserializeObject<List<VLORegionConversionEntry>>(File.ReadAllText(Path.Combine(tables, "markets.json")))!;
        Assert.Contains(markets, m => m.iso == "QIVOVLO" && m.lang == "en" && m.userID == "INT");
    }
}
