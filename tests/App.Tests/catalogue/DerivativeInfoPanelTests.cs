/*
 * Checks how consumption values, the disclaimer and the fun fact panel follow a sub-model or
 * derivative. MakeDisclaimer and MakePanel build small scene trees and set the components' private
 * fields by name, so renaming such a field means changing its string here. Translations, AppState
 * and the URL parts are static state, and the CatalogueTestWorld constructor resets much of it. A
 * test that touches that state therefore opens its world first and fills in terms, vehicles and
 * settings afterwards. The last test takes the long way, from a content server through the
 * catalogue controller to the panel, and waits by stepping the world.
 */
using System.Numerics;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using static KalveroLens.App.Tests.catalogue.CatalogueFakes;

namespace KalveroLens.App.Tests.catalogue;

public class DerivativeInfoPanelTests
{
    /// <summary>
    /// A wired component with its row objects and value labels, both keyed by the short row names
    /// that the expected lists use.
    /// </summary>
    private sealed class Disclaimer
    {
        public required KalveroConsumptionDisclaimer Component;
        public required Dictionary<string, SceneObject> Groups;
        public required Dictionary<string, Label> Labels;

        /// <summary>
        /// Reads each object's own active switch, so a row can count as shown while its parent is
        /// off. The names come out sorted, which is why expected arrays must be written in
        /// alphabetical order.
        /// </summary>
        public string[] Shown => Groups.Where(g => g.Value.ActiveSelf).Select(g => g.Key).Order().ToArray();
    }

    /// <summary>
    /// Without a parent the tree stands alone. MakePanel passes its root, so that the disclaimer
    /// becomes a child of the panel it belongs to.
    /// </summary>
    private static Disclaimer MakeDisclaimer(SceneObject? parent = null)
    {
        var root = new SceneObject("Consumption");
        if (parent is not null) root.Transform.SetParent(parent.Transform, false);
        var groups = new Dictionary<string, SceneObject>();
        var labels = new Dictionary<string, Label>();
        var component = root.AddComponent<KalveroConsumptionDisclaimer>().With("_disclaimerPanel", Add("panel"));
        // Pairs each short row name with the two private fields of that row, the label and the
        // group that is switched on and off.
        foreach (var (row, labelField, groupField) in new[]
                 {
                     ("litres", "_lPerkmValueLabel", "_lPerkmGroup"), ("grams", "_gPerKmValueLabel", "_gPerKmGroup"),
                     ("kwh", "_kwhPerKmValueLabel", "_kwhPerKmGroup"), ("custom", "_customValueLabel", "_customKmGroup"),
                     ("disclaimer", "_disclaimerLabel", "_disclaimerGroup"),
                 })
        {
            // The label sits on a child of the group, so switching the group hides the text
            // without touching the label's own object.
            var group = Add(row);
            labels[row] = group.Child("Value").Label();
            component.With(labelField, labels[row]).With(groupField, group);
        }
        component.With("_disclaimerFeatureEntry", Add("feature"));
        return new Disclaimer { Component = component, Groups = groups, Labels = labels };

        // Creates the child and records it under its name in one step. An object made through
        // root.Child alone would be missing from Shown.
        SceneObject Add(string name) => groups[name] = root.Child(name);
    }

    /// <summary>
    /// The text is broken once, and the white space at that point is dropped: "9,8 l/100 km" breaks
    /// after 9,8 and the later "100 km" stays whole. A space is not required, as "215g/km" shows.
    /// In "5 L/100 km" the capital L does not count as the letter, so the break falls between 100
    /// and km. Text without a match comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("9,8 l/100 km", "9,8\nl/100 km")]
    [InlineData("215 g/km", "215\ng/km")]
    [InlineData("215g/km", "215\ng/km")]
    [InlineData("17,1 \t\nkWh/100 km", "17,1\nkWh/100 km")]
    [InlineData("5 L/100 km", "5 L/100\nkm")]
    [InlineData("0 \t kwh", "0\nkwh")]
    [InlineData("n/a", "n/a")]
    [InlineData("", "")]
    public void ValueAndUnitAreSplitAtTheFirstDigitBeforeALetter(string text, string expected) =>
        Assert.Equal(expected, KalveroConsumptionDisclaimer.SeparateValueAndUnit(text));

    /// <summary>
    /// Rows expected for each fuel type when every term used has a text. Hybrid is the union of the
    /// combustion and electric rows. Custom swaps them for its own row and drops the disclaimer and
    /// feature entry, while Unknown leaves just the bare panel.
    /// </summary>
    public static TheoryData<KalveroFuelType, string[]> SubModelRows => new()
    {
        { KalveroFuelType.Hybrid, ["disclaimer", "feature", "grams", "kwh", "litres", "panel"] },
        { KalveroFuelType.Gasoline, ["disclaimer", "feature", "grams", "litres", "panel"] },
        { KalveroFuelType.Electric, ["disclaimer", "feature", "grams", "kwh", "panel"] },
        { KalveroFuelType.Custom, ["custom", "panel"] },
        { KalveroFuelType.Unknown, ["panel"] },
    };

    [Theory]
    [MemberData(nameof(SubModelRows))]
    public void SubModelRowsFollowTheFuelType(KalveroFuelType fuel, string[] shown)
    {
        using var world = new CatalogueTestWorld();
        // The keys carry the sub-model id "S" given to SubModel below. All three consumption
        // values are present for each fuel type, so a missing row is due to the fuel type and not
        // to a missing text.
        CatalogueTestWorld.Translations(
            ("SubModels/ConsumptionValues/S_LPerkm_Value", "1,0 l/100 km"),
            ("SubModels/ConsumptionValues/S_GPerkm_Value", "22 g/km"),
            ("SubModels/ConsumptionValues/S_KwhPerKm_Value", "15 kWh/100 km"),
            ("SubModels/S_Disclaimer", "Own disclaimer"));
        var d = MakeDisclaimer();

        d.Component.SetDisclaimerData(SubModel("S", fuel));

        Assert.Equal(shown, d.Shown);
        // Label texts are compared just for visible rows; what a hidden row's label holds is left
        // open.
        if (shown.Contains("grams")) Assert.Equal("22\ng/km", d.Labels["grams"].Text);
        if (shown.Contains("disclaimer")) Assert.Equal("Own disclaimer", d.Labels["disclaimer"].Text);
    }

    [Fact]
    public void EmptyMarkerHidesARowAndSubModelsFallBackToTheSharedDisclaimer()
    {
        using var world = new CatalogueTestWorld();
        // Has to follow the creation of the world, whose constructor resets the settings
        // controller's statics. From here a term whose text is "-" counts as having no value.
        CatalogueTestWorld.SetTermEmptyString("-");
        // Gasoline would normally show litres, but its text equals the marker, so that row goes.
        // There is no "S_Disclaimer" term either, which sends the lookup on to the shared text.
        CatalogueTestWorld.Translations(
            ("SubModels/ConsumptionValues/S_LPerkm_Value", "-"),
            ("SubModels/ConsumptionValues/S_GPerkm_Value", "22 g/km"),
            ("SubModels/Q47_Solenne_Disclaimer", "Shared disclaimer"));
        var d = MakeDisclaimer();

        d.Component.SetDisclaimerData(SubModel("S", KalveroFuelType.Gasoline));
        Assert.Equal(["disclaimer", "feature", "grams", "panel"], d.Shown);
        Assert.Equal("Shared disclaimer", d.Labels["disclaimer"].Text);

        // The cast selects the sub-model overload, since a derivative can be passed too and a bare
        // null would not say which is meant.
        d.Component.SetDisclaimerData((KalveroSubModel?)null);
        Assert.False(d.Groups["panel"].ActiveSelf);
    }

    [Fact]
    public void DerivativeRowsUseItsOwnTermsAndItsSubModelsFuelType()
    {
        using var world = new CatalogueTestWorld();
        CatalogueTestWorld.SampleTranslations();
        CatalogueTestWorld.SetTermEmptyString("-");
        var e47 = Derivative("E47S40");
        var lost = Derivative("X00");
        // The component is handed just the derivative, so the electric fuel type has to come from
        // the sub-model that contains it in this list. The derivative "X00" is deliberately left
        // out of the list for the second half.
        AppState.availableVehicles.Value = [Model("Solenne", SubModel("E47_Solenne_e", KalveroFuelType.Electric, e47))];
        var d = MakeDisclaimer();

        d.Component.SetDisclaimerData(e47);
        // Expected texts are read from the same file that filled the translations, so editing the
        // sample wording does not break the test.
        var english = File.ReadAllText(Path.Combine(core.settings.SettingsTestWorld.ContentFolder, "v1.0.0", "i18n", "en.json"));
        var terms = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(english)!;
        var kwh = terms["Derivative/ConsumptionValues/E47S40_KwhPerKm_Value"];
        Assert.Equal(KalveroConsumptionDisclaimer.SeparateValueAndUnit(kwh), d.Labels["kwh"].Text);
        Assert.DoesNotContain("litres", d.Shown);
        // The consumption value is looked up under the derivative's id, the disclaimer under the
        // id of its sub-model.
        Assert.Equal(terms["SubModels/E47_Solenne_e_Disclaimer"], d.Labels["disclaimer"].Text);

        // Outside every sub-model it is shown as a custom car with an empty sub-model id.
        d.Component.SetDisclaimerData(lost);
        Assert.Equal(["panel"], d.Shown);
    }

    private sealed class Panel
    {
        public required KalveroDerivativeDownloadInfo Info;
        public required RectTransform Envelope;
        public required SceneObject TopFade, BottomFade;
        public required Label Title, Text;
        public required Image Image;
        public required AssetServiceProgressUI Progress;
    }

    /// <summary>
    /// Builds the panel under an inactive root and activates it last, so the components start with
    /// their fields already filled. Activating it earlier would let them run against unset
    /// references.
    /// </summary>
    private static Panel MakePanel()
    {
        var root = new SceneObject("DerivativeInfo");
        root.SetActive(false);
        root.Rect(400, 400);
        var envelope = root.Child("Envelope").Rect(400, 300);
        var image = envelope.SceneObject.Child("FunImage").AddComponent<Image>();
        var top = envelope.SceneObject.Child("TopFade");
        var bottom = envelope.SceneObject.Child("BottomFade");
        var title = root.Child("Title").Label();
        var text = root.Child("Text").Label();
        var progress = root.AddComponent<AssetServiceProgressUI>();
        var info = root.AddComponent<KalveroDerivativeDownloadInfo>()
            .With("_disclaimerUI", MakeDisclaimer(root).Component)
            .With("_funfactTitleLabel", title)
            .With("_funfactDescriptionLabel", text)
            .With("_funImageEnvelope", envelope)
            .With("_funImage", image)
            .With("_funTopFadeToBlack", top.AddComponent<Image>())
            .With("_funBottomFadeToBlack", bottom.AddComponent<Image>());
        root.SetActive(true);
        return new Panel { Info = info, Envelope = envelope, TopFade = top, BottomFade = bottom, Title = title, Text = text, Image = image, Progress = progress };
    }

    /// <summary>
    /// Settings are tokens parted by spaces, each an edge name followed by switches and a distance
    /// parted by colons. "top:on:40" lowers the upper edge, giving OffsetMax.Y = -40, and
    /// "bottom:25:off:on" raises the lower edge to OffsetMin.Y = 25. The distance may come before
    /// the switch, and on wins when it follows off. A distance that is no number leaves the edge at
    /// 0 but still switches the fade.
    /// </summary>
    [Theory]
    [InlineData("", "top:on:40", true, false, -40, 0)]
    [InlineData("", "bottom:25:off:on", false, true, 0, 25)]
    [InlineData("", "top:on:30 bottom:on:30", true, true, -30, 30)]
    [InlineData("", "top:on:abc", true, false, 0, 0)]
    // Tokens for other edges, and edges no token names, leave what was there.
    [InlineData("top:on:5", "left:on:10", true, false, -5, 0)]
    [InlineData("top:on:5", "bottom:on:7", true, true, -5, 7)]
    [InlineData("top:on:5 bottom:on:5", "", false, false, 0, 0)]
    public void EnvelopeSettingsMoveTheEdgesAndSwitchTheFades(string before, string settings, bool top, bool bottom, float upper, float lower)
    {
        using var world = new CatalogueTestWorld();
        var p = MakePanel();
        // Gives the edges and fades a known start that does not depend on how MakePanel laid them
        // out.
        p.Info.FunImageEnevlopeReset();
        // An empty string is skipped here because applying it is an action of its own: the last
        // case shows that it clears both edges and fades.
        if (before.Length > 0) p.Info.FunImageEnevlopeExtractSettings(before);

        p.Info.FunImageEnevlopeExtractSettings(settings);

        Assert.Equal((top, bottom), (p.TopFade.ActiveSelf, p.BottomFade.ActiveSelf));
        Assert.Equal(new Vector2(0, upper), p.Envelope.OffsetMax);
        Assert.Equal(new Vector2(0, lower), p.Envelope.OffsetMin);
    }

    [Fact]
    public async Task ChosenDerivativeFillsThePanelFromTheSampleContent()
    {
        using var world = new CatalogueTestWorld();
        CatalogueTestWorld.SampleTranslations();
        await using var server = await ContentServer.ContentServerHost.StartAsync(core.settings.SettingsTestWorld.ContentFolder);
        var distributor = new SceneObject("catalogue").AddComponent<KalveroQIVOController>();
        // Setup is called directly, without a placed settings service, so the three URL parts must
        // be set before it starts requesting content. The trailing slash is cut because the URL
        // patterns bring their own.
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, server.BaseUri.AbsoluteUri.TrimEnd('/'));
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");
        distributor.Setup(core.settings.SettingsTestWorld.SampleSettingsText);
        // Waits until the joined requests have succeeded, so the derivative and its images are
        // there before the panel is built.
        Assert.True(world.StepUntil(() => world.Logged(KalveroQIVOController.AllLoadedMessage)));
        var p = MakePanel();
        // Fixes the choice to the last fun fact, which makes the expected title below predictable.
        p.Info.PickFunFact = count => count - 1;
        var q47s20 = AppState.GetDerivativeByModelId("Q47S20")!;

        q47s20.Select();
        // No frame has been stepped since the selection, so the sprite is still missing and the
        // image must stay disabled until it arrives.
        Assert.False(p.Image.Enabled);
        Assert.True(world.StepUntil(() => p.Image.Sprite is not null));
        Assert.True(p.Image.Enabled);

        Assert.Equal("q47s20", p.Progress.PendingProgressName);
        Assert.True(p.Progress.PendingModelNeedsDownload);
        Assert.Equal(I18nController.GetTranslation("Download/FunFacts/FunfactSolenne03_Title"), p.Title.Text);
        Assert.NotEqual("", p.Text.Text);
        Assert.Equal((320, 180), (p.Image.Sprite!.Texture.Width, p.Image.Sprite.Texture.Height));
        Assert.Equal(320f / 180f, p.Image.GetComponent<AspectRatioFitter>()?.AspectRatio ?? 320f / 180f, 3);
        // The sample's envelope settings for this fun fact act like "top:on:40" in the theory
        // above.
        Assert.True(p.TopFade.ActiveSelf);
        Assert.Equal(new Vector2(0, -40), p.Envelope.OffsetMax);

        // Another holder of the map clears it: the panel lets go of the image and its envelope.
        AssetsService.Instance!.ClearTextureMap(CatalogueTiles.FunfactMap);
        Assert.Null(p.Image.Sprite);
        Assert.False(p.TopFade.ActiveSelf);

        // Another model chosen empties the choice: nothing of this car stays on the panel.
        AppState.selectedUIDerivative.OnNext(null);
        Assert.Null(p.Image.Sprite);
        Assert.False(p.Image.Enabled);
        Assert.Equal(("", ""), (p.Title.Text, p.Text.Text));
        // Passing true includes inactive objects in the search, so the disclaimer is found even
        // when it is switched off.
        Assert.False(p.Info.GetComponentInChildren<KalveroConsumptionDisclaimer>(true)!.Transform.Find("panel")!.SceneObject.ActiveSelf);
    }
}

internal static class DerivativeSelection
{
    /// <summary>
    /// Publishes the choice on the shared AppState stream, so the panel reacts through its
    /// subscription and is not called directly.
    /// </summary>
    public static void Select(this KalveroDerivativeModel derivative) => AppState.selectedUIDerivative.OnNext(derivative);
}
