/*
 * Follows configuration codes from typing or a link to the car they stand for, and the ways in
 * which a code can fail. OpenCodeEntry brings the user to the focused field; the tests then type,
 * load and compare the screen with KalveroCodeLoadDerivative and CarConfigRx. A successful code
 * leaves a loaded configuration behind, while a failed one must leave none.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Journeys;
using KalveroLens.Platform;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class CodeJourneyTests(SampleServer server)
{
    /// <summary>
    /// Ends with a tap on the field, because Type needs it focused. Callers can start typing at
    /// once.
    /// </summary>
    private static void OpenCodeEntry(UserDriver user)
    {
        AppRoads.ReachHome(user);
        user.Tap("Menu");
        user.Tap("Enter a code");
        user.WaitForText("Enter your configuration code");
        user.Tap("Code Field");
    }

    [Theory]
    [InlineData("KS7Q4N2R", "Solenne Hybrid 2.0")]
    [InlineData("ko2f-8m5t", "Orvane 1.5 Turbo")]
    [InlineData("KE47S40E", "Solenne e 400")]
    public void A_typed_known_code_offers_its_car_for_download(string typed, string car)
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        OpenCodeEntry(user);
        user.Type(typed);
        user.Tap("Load");

        user.WaitForControl("Download");
        user.WaitForText(car);
        // The link check below normalises the typed text first: "ko2f-8m5t" becomes "KO2F8M5T", so
        // case and hyphens must not affect the stored address.
        Assert.NotNull(KalveroCodeLoadDerivative.Instance!.LoadedConfiguration);
        // The way back to the web configurator is the one built for the typed code.
        Assert.EndsWith(CarConfigRx.GetWLOHookUrlFromKalveroCode(typed.Replace("-", "").ToUpperInvariant()), CarConfigRx.WloHookUrl);
    }

    [Fact]
    public void A_code_link_with_a_return_address_stores_that_address_once_its_code_resolved()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.ReachHome(user);
        KalveroLens.Platform.DeepLinkReceiver.Activate("https://lens.kalvero.example/open?webcode=KS7Q4N2R&wloHookUrl=https%3A%2F%2Fshop.example%2Fback");

        // The download button shows that the code has resolved. Only then is the return address
        // expected, decoded from the link and with the call type added.
        user.WaitForControl("Download");
        user.WaitForText("Solenne Hybrid 2.0");
        user.WaitUntil(() => CarConfigRx.WloHookUrl == "https://shop.example/back&call-type=augmentedReality", "the link's return address to be stored, now \"" + CarConfigRx.WloHookUrl + "\"");
    }

    [Fact]
    public void A_typed_code_shows_its_colour_and_rim_on_the_preview_and_the_downloaded_car_wears_them()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        OpenCodeEntry(user);
        user.Type("KS7Q4N2R");
        user.Tap("Load");

        user.WaitForText("Your configuration");
        user.WaitForText("Fjord Blue");
        user.WaitForText("19-inch alloy wheels, multi-spoke");
        user.WaitForText("Solenne Hybrid 2.0");
        // The texts above could come from another screen, so the preview itself is checked as
        // well.
        Assert.True(ConfigureRoads.Shown(ConfigurationPreview.Name));

        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        Assert.False(ConfigureRoads.Shown(ConfigurationPreview.Name));
        user.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.4f));
        user.WaitForScreen(ARScreen.Name);
        user.Step(10);
        // Rim and paint are read from the scene and the rim code from the configuration, so the
        // car and the stored state must agree.
        Assert.Equal(["C4M"], ConfigureRoads.ShownRimGroups());
        Assert.Equal("#1F4E79", ConfigureRoads.Hex(ConfigureRoads.PaintColour()));
        Assert.Equal("C4M", Wexmoor.Kalvero.Configuration.CarConfigRx.CurrentConfiguration.rim);
    }

    [Fact]
    public void Back_from_the_catalogue_closes_the_preview_with_it()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        OpenCodeEntry(user);
        user.Type("KO2F8M5T");
        user.Tap("Load");
        user.WaitForText("Your configuration");
        user.WaitUntilStill("Download");

        user.PressKey(KeyCode.Escape);
        user.WaitUntil(() => !ConfigureRoads.Shown(ConfigurationPreview.Name) && !ConfigureRoads.Shown(DerivativesScreen.Name), "the catalogue and preview to close");
    }

    /// <summary>
    /// One code resolves to a car that the app does not have, the other is unknown to the service.
    /// Both must end in a dialog and leave nothing loaded.
    /// </summary>
    [Theory]
    [InlineData("KX0M0DEL", "The car of this configuration is not available in the app.")]
    [InlineData("KZZZZZZZ", "No configuration was found for this code.")]
    public void A_typed_code_that_does_not_resolve_shows_its_dialog(string code, string dialog)
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        OpenCodeEntry(user);
        user.Type(code);
        user.Tap("Load");

        user.WaitForText(dialog);
        // The dialog's one button sits in the middle of its box.
        var ok = user.WaitUntilStill("OK");
        // Goes up two parents from the button to reach the dialog's box. Changing that nesting
        // breaks this lookup, not the centring; the comparison below allows one pixel.
        var box = user.Find("OK").Transform.Parent!.Parent!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(box.Center.X, ok.Center.X, 1f);
        user.Tap("OK");
        Assert.Null(KalveroCodeLoadDerivative.Instance!.LoadedConfiguration);
        // A failed code must not leave a stored event setup behind either.
        Assert.False(Preferences.HasKey(AppSettingsController.PersistentEventSetup));
        // Still on the code screen with the code as typed, to correct it.
        user.WaitUntil(() => !MenuRoads.IsOpen(DialogOverlay.Name), "the dialog to close");
        Assert.True(app.Screens.IsCurrentScreen(EnterCodeScreen.Name));
        user.WaitForText(code);
    }

    [Fact]
    public void The_field_keeps_only_code_characters_and_a_short_code_gets_a_message_instead_of_a_request()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        OpenCodeEntry(user);
        // The hyphen is dropped, letters are raised and input stops at eight characters, so
        // "ks-7q4n2rxyz" leaves "KS7Q4N2R". Four backspaces then leave "KS7Q".
        user.Type("ks-7q4n2rxyz");
        user.WaitForText("KS7Q4N2R");
        user.Type("\b\b\b\b");
        user.WaitForText("KS7Q");
        // Not yet a whole code: the load button waits, and submitting from the keyboard explains why.
        Assert.Throws<JourneyException>(() => user.Find("Load"));
        user.Type("\n");
        user.WaitForText("This code is not valid. Please check it and try again.");
        Assert.Null(KalveroCodeLoadDerivative.Instance!.LoadedConfiguration);

        // The message belongs to the code screen, so no dialog may be waiting in the queue.
        Assert.Equal(0, app.Screens.QueuedDialogCount);
    }
}
