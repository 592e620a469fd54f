/*
 * Pins down how SettingsService.ExpandString fills the %version, %platform and %server
 * placeholders in a URL. The replacement texts are static, set by index through SetUrlExpansion,
 * so tests that set them clear them in a finally block.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Assets;

public class UrlPlaceholderTests
{
    [Fact]
    public void Placeholders_expand_in_order_and_every_occurrence()
    {
        using var t = new KitTestWorld();
        try
        {
            SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v2.1");
            SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android");
            SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "https://cdn.example");
            Assert.Equal("https://cdn.example/android/v2.1/a/android.json",
                SettingsService.ExpandString("%server/%platform/%version/a/%platform.json"));

            SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/hq");
            // A replacement goes in as written, slash included.
            Assert.Equal("https://cdn.example/android/hq/x", SettingsService.ExpandString("%server/%platform/x"));
            // Matching is case-sensitive: "%Version" is no placeholder and stays.
            Assert.Equal("plain/%Version", SettingsService.ExpandString("plain/%Version"));
            Assert.Empty(t.Lines);
        }
        finally
        {
            SettingsService.ClearUrlExpansions();
        }
    }

    [Fact]
    public void Without_replacements_placeholders_are_removed()
    {
        // Clear first, so the result does not depend on an earlier test.
        SettingsService.ClearUrlExpansions();
        // Each placeholder becomes empty text but the slashes stay: "" + "/a/" + "" + "" + "/b"
        // gives "/a//b".
        Assert.Equal("/a//b", SettingsService.ExpandString("%server/a/%platform%version/b"));
        Assert.Equal("", SettingsService.ExpandString(null));
    }

    [Fact]
    public void A_replacement_holding_a_later_placeholder_is_expanded_too()
    {
        // Order matters: "%version" is replaced first, so a version text naming "%server" still gets the server.
        try
        {
            SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "%server");
            SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, "S");
            // "%version" becomes "%server", then "S". With the server replaced first, "%server"
            // would be left over.
            Assert.Equal("S", SettingsService.ExpandString("%version"));
        }
        finally
        {
            SettingsService.ClearUrlExpansions();
        }
    }
}
