/*
 * Pins down how an asset reference is read from JSON through AssetModelTypeConverter, and how its
 * URL is split and expanded. Most tests pass a JSON fragment to Read, which places it in a small
 * Holder document and deserialises that. Values that name no file must give a null reference
 * without spoiling the rest of the document. The last test also uses the static URL expansions of
 * SettingsService, which it has to clear again.
 */
using Newtonsoft.Json;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.assets;

public class AssetModelTests
{
    /// <summary>
    /// Next comes after the asset in the document, so it reads as 7 only if the converter consumed
    /// exactly its own value and left the reader in the right place.
    /// </summary>
    private sealed class Holder
    {
        [JsonProperty("asset")]
        [JsonConverter(typeof(AssetModelTypeConverter))]
        public AssetModel? Asset { get; set; }

        [JsonProperty("next")]
        public int Next { get; set; }
    }

    /// <summary>
    /// Takes raw JSON, so a text value must bring its own quotes: Read("\"a\"") parses {"asset":
    /// "a", "next": 7}.
    /// </summary>
    private static Holder Read(string assetJson) => JsonConvert.DeserializeObject<Holder>($"{{\"asset\": {assetJson}, \"next\": 7}}")!;

    [Fact]
    public void BareTextReadsAsIdAndUrlWithVersionZero()
    {
        var holder = Read("\"persistent:ui/flag.png\"");

        Assert.NotNull(holder.Asset);
        Assert.Equal("persistent:ui/flag.png", holder.Asset!.id);
        Assert.Equal("persistent:ui/flag.png", holder.Asset.url);
        Assert.Equal(0, holder.Asset.version);
        Assert.Equal(7, holder.Next);
    }

    /// <summary>
    /// The unknown "extra" member holds an array, which has to be skipped whole.
    /// </summary>
    [Fact]
    public void ObjectReadsMemberByMember()
    {
        var holder = Read("{\"id\": \"car\", \"url\": \"http://h/models/car.bundle\", \"version\": 3, \"extra\": [1]}");

        Assert.Equal("car", holder.Asset!.id);
        Assert.Equal("http://h/models/car.bundle", holder.Asset.url);
        Assert.Equal(3, holder.Asset.version);
    }

    [Fact]
    public void ObjectWithMissingMembersKeepsDefaults()
    {
        var holder = Read("{\"url\": \"bundled:a.json\"}");

        Assert.Null(holder.Asset!.id);
        Assert.Equal(0, holder.Asset.version);
        Assert.Equal("bundled:a.json", holder.Asset.url);
    }

    /// <summary>
    /// An array gives no reference even when its element would be a valid one by itself, and an
    /// object without members counts as null, not as an empty reference.
    /// </summary>
    [Theory]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[\"http://h/a.png\"]")]
    [InlineData("[{\"url\": \"http://h/a.png\"}]")]
    public void ValuesThatNameNoFileReadAsNoReferenceAndTheDocumentGoesOn(string json)
    {
        var holder = Read(json);

        Assert.Null(holder.Asset);
        Assert.Equal(7, holder.Next);
    }

    /// <summary>
    /// A version of "later" falls back to 0 instead of failing the whole read.
    /// </summary>
    [Fact]
    public void AVersionThatIsNotAWholeNumberKeepsTheRestOfTheReference()
    {
        var holder = Read("{\"id\": \"a\", \"url\": \"http://h/a\", \"version\": \"later\"}");

        Assert.Equal(0, holder.Asset!.version);
        Assert.Equal("http://h/a", holder.Asset.url);
    }

    [Theory]
    [InlineData("persistent:data/x.json", "persistent", "data/x.json")]
    [InlineData("persistent://data/x.json", "persistent", "data/x.json")]
    [InlineData("https://h:8080/a/b.png", "https", "h:8080/a/b.png")]
    [InlineData("no-scheme-here", "", "no-scheme-here")]
    [InlineData("assetbundle://car/Scene", "assetbundle", "car/Scene")]
    public void SchemeIsTheTextBeforeTheFirstSeparator(string url, string scheme, string rest)
    {
        Assert.Equal(scheme, url.GetURLScheme());
        Assert.Equal(rest, url.RemoveURLScheme());
    }

    [Fact]
    public void UrlIsExpandedOnceWhenItIsRead()
    {
        using var world = new KalveroLens.Engine.World(new KalveroLens.Engine.WorldOptions { DataPath = Path.GetTempPath(), LogToConsole = false, LogToFile = false });
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "https://cdn.example");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android");
        try
        {
            var holder = Read("{\"id\": \"car\", \"url\": \"%server/%platform/models/car.bundle\", \"version\": 3}");
            // Changed after the read: the URL must keep "android", which shows that the
            // placeholders were replaced while reading and not on access.
            SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");

            Assert.Equal("https://cdn.example/android/models/car.bundle", holder.Asset!.url);
            Assert.Equal(holder.Asset.url, holder.Asset.url);
            Assert.Equal("https://cdn.example/android/ui/flag.png", Read("\"%server/android/ui/flag.png\"").Asset!.url);
        }
        finally
        {
            // The expansions are static, so without this they would leak into later tests, even
            // after a failed assertion.
            SettingsService.ClearUrlExpansions();
        }
    }
}
