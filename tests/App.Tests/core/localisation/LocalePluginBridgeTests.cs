/*
 * Pins the locale string LocalePluginBridge reports, whether it is built from a culture, replaced
 * by an option or taken from the current UI culture.
 */
using System.Globalization;

namespace KalveroLens.App.Tests.Core.Localisation;

public class LocalePluginBridgeTests
{
    /// <summary>
    /// The script moves behind the region and gets a # mark: zh-Hans-CN becomes zh-CN-#Hans.
    /// Without a region its place stays empty, hence the two hyphens in zh--#Hant.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de-DE")]
    [InlineData("en", "en")]
    [InlineData("zh-Hans-CN", "zh-CN-#Hans")]
    [InlineData("sr-Latn-RS", "sr-RS-#Latn")]
    [InlineData("zh-Hant", "zh--#Hant")]
    [InlineData("es-419", "es-419")]
    [InlineData("", "")]
    public void CultureIsWrittenInTheDeviceForm(string culture, string expected) =>
        Assert.Equal(expected, LocalePluginBridge.ToDeviceForm(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("en_US", "en-US")]
    [InlineData("sr_RS_#Latn", "sr-RS-#Latn")]
    [InlineData(" zh-CN-#Hans ", "zh-CN-#Hans")]
    public void LocaleOptionReplacesTheCulture(string option, string expected) =>
        Assert.Equal(expected, LocalePluginBridge.GetLocale(option));
}

public class InvariantLocaleTests
{
    [Fact]
    public void A_desktop_in_the_posix_c_locale_reports_english()
    {
        // The UI culture outlives the test, so it is put back in the finally block even when an
        // assertion fails.
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("en", LocalePluginBridge.GetLocale());
            Assert.Equal("de-DE", LocalePluginBridge.GetLocale("de_DE"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = before;
        }
    }
}
