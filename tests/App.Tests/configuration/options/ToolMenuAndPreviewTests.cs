/*
 * Covers two parts of the interface that follow the car: the tool menu, which offers tools
 * according to the current state, and the configuration preview, which shows what the code loader
 * last resolved. The menu answers a change by setting IsDirty and rebuilds when its object is
 * shown again, so the test toggles the root. The preview takes the loader's configuration, finds
 * the matching derivative in AppState.availableVehicles, fills its images and labels and publishes
 * the selection. Sprites are supplied through OptionsTestWorld, which also collects the log lines
 * and analytics events.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.Options;

public class ToolMenuAndPreviewTests
{
    /// <summary>
    /// Full list indexes of the cells on show, which serve as tool numbers here; a hidden tool
    /// leaves a gap.
    /// </summary>
    private static int[] Shown(CarouselRig rig) => rig.Setup.CellItems.Select(c => c.originalIndex).ToArray();

    [Fact]
    public void The_tool_menu_follows_the_car_and_plane_mode_but_rebuilds_only_when_shown_again()
    {
        using var world = new OptionsTestWorld();
        CarConfigRx.extColors = ["A2A2"];
        CarConfigRx.techParts = ["Chassis"];
        var rig = new CarouselRig(toolSprites: 7);
        var menu = rig.Root.AddComponent<UIToolScrollListUpdate>();
        var used = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            // The for loop has one variable for all passes, so without this copy a listener would
            // add 7, the value after the loop.
            var tool = i;
            var scene = new SceneEvent();
            scene.AddListener(() => used.Add(tool));
            menu.Events.Add(scene);
        }
        world.Step();
        // With neither a car nor plane mode, tools 0, 3 and 4 of the seven are offered.
        Assert.Equal([0, 3, 4], Shown(rig));

        // The model socket, a current derivative and plane mode together bring in tools 2 and 5.
        // Until the root is shown again, the cells stay as they were.
        new SceneObject(CarConfigRx.ModelSocketName).AddComponent<Zandrel.UtilityKit.Socket>();
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { OrderType = "E47S40" };
        OptionsHooks.isARNativeActive.Value = true;
        world.Step();
        Assert.True(menu.IsDirty);
        Assert.Equal([0, 3, 4], Shown(rig));

        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.False(menu.IsDirty);
        Assert.Equal([0, 2, 3, 4, 5], Shown(rig));

        // A car whose wheel rig is not set up for driving hides the drive tool.
        OptionsHooks.IsDrivingSetup = _ => false;
        Assert.False(menu.IsToolActive(2));
        Assert.False(menu.IsToolActive(6));

        // Building the menu is no use of a tool.
        Assert.Empty(world.Analytics.Events);
        // The argument is a tool number, not a position: in [0, 2, 3, 4, 5] position 4 would be
        // tool 5, yet tool 4 runs. Tools 1 and 6 are inactive and 7 lies past the last event, so
        // those clicks neither run nor log anything.
        menu.OnItemClicked(1);
        menu.OnItemClicked(6);
        menu.OnItemClicked(7);
        menu.OnItemClicked(4);
        Assert.Equal([4], used);
        Assert.Equal(["press_nav | name=radial-screenshot | label=kalvero lens/ar-mode"], world.Analytics.Events);
    }

    [Fact]
    public void The_preview_shows_a_resolved_configuration_and_selects_its_car_with_forced_notification()
    {
        using var world = new OptionsTestWorld();
        // The order type resolved below, E47S40X, is one character longer than this id and still
        // has to lead to this derivative.
        var derivative = new KalveroDerivativeModel { KalveroId = "E47S40", Silhouette = new AssetModel { url = "https://cdn.test/derivative.png" } };
        var model = new KalveroModel
        {
            Silhouette = new AssetModel { url = "https://cdn.test/model.png" },
            SubModels = [new KalveroSubModel { Derivatives = [derivative] }],
        };
        AppState.availableVehicles.Value = [model];
        var rimSprite = CarouselRig.NewSprite("c3p");
        var silhouetteSprite = CarouselRig.NewSprite("silhouette");
        world.Sprites[world.Config.GetRimThumbnail("C3P", null).url!] = rimSprite;
        // Model and derivative both have a silhouette; the derivative's is the one the preview has
        // to show.
        world.Sprites["https://cdn.test/derivative.png"] = silhouetteSprite;
        // The code loader resolved a code for this car: rim C3P with one add-on, which has no thumbnail of its own.
        var loader = KalveroCodeLoadDerivative.Instance!;
        // Hands the loader a finished answer, so no service is involved. The add-on comes before
        // the rim in the equipment, yet the combined code puts the rim first: C3P+2BL.
        loader.ResponseCallback(KalveroCodeGetXMLSoap.CodeResponse.KCodeSuccessful, new KalveroCodeGetXMLSoap.CodeConfiguration
        {
            orderType = "E47S40X",
            color = "R7R7",
            equipment = [new() { code = "2BL" }, new() { code = "C3P" }],
        });

        var panel = new SceneObject("preview");
        var preview = panel.AddComponent<UIConfigurationPreview>();
        preview.ConfigurationCanvas = panel.AddComponent<CanvasGroup>();
        preview.VehicleSilhouette = new SceneObject("s").AddComponent<Image>();
        preview.RimImage = new SceneObject("r").AddComponent<Image>();
        preview.ColorImage = new SceneObject("c").AddComponent<Image>();
        preview.RimText = new SceneObject("rt").AddComponent<Label>();
        preview.ColorLabel = new SceneObject("cl").AddComponent<Label>();
        // The component was added to an active object before its references existed. Hiding and
        // showing the panel enables it again with them, and it then starts transparent and not
        // interactable.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0, preview.ConfigurationCanvas.Alpha);
        Assert.False(preview.ConfigurationCanvas.Interactable);
        var selections = 0;
        // Subscribing delivers the current value at once, so the count is 1 before the preview is
        // asked for anything.
        using var _ = AppState.selectedUIDerivative.Subscribe(_ => selections++);

        preview.ShowConfiguration();
        preview.ShowConfiguration();
        world.StepSeconds(0.6f);

        Assert.Same(silhouetteSprite, preview.VehicleSilhouette.Sprite);
        Assert.Same(rimSprite, preview.RimImage.Sprite);
        Assert.StartsWith("18-inch alloy wheels, 5-spoke", preview.RimText.Text);
        Assert.Equal("Ember Red", preview.ColorLabel.Text);
        Assert.Equal((Color32)world.Config.GetExtColor("R7R7"), (Color32)preview.ColorImage.Color);
        // The combined code has no asset, so the lookup falls back to C3P, whose sprite is
        // registered above. Two calls to ShowConfiguration make two lines of each kind.
        Assert.Equal(2, world.Count("rim asset doesn't exists: C3P+2BL"));
        Assert.Equal(2, world.Count("rim sprite not found (code: C3P+2BL name:18-inch alloy wheels, 5-spoke"));
        Assert.Equal(2, world.Count("  used rim code only (code: C3P)"));
        Assert.Same(model, AppState.selectedUIModel.Value);
        Assert.Same(derivative, AppState.selectedUIDerivative.Value);
        // The initial value, then once per call although the derivative is the same.
        Assert.Equal(3, selections);
        // The panel fades in during the 0.6 s stepped above, so the alpha is compared to three
        // decimals.
        Assert.Equal(1, preview.ConfigurationCanvas.Alpha, 3);
        Assert.True(preview.ConfigurationCanvas.Interactable);
        Assert.Contains("select_option | name=color-ember red | label=kalvero lens/kalvero-code/ready", world.Analytics.Events);
        Assert.Contains(world.Analytics.Events, e => e.StartsWith("select_option | name=rim-18-inch alloy wheels, 5-spoke", StringComparison.Ordinal)
            && e.EndsWith("label=kalvero lens/kalvero-code/ready", StringComparison.Ordinal));

        // A failed code clears what the loader holds, so the preview has nothing to show and selects nothing.
        loader.ResponseCallback(KalveroCodeGetXMLSoap.CodeResponse.KCodeNotFound, null);
        preview.ShowConfiguration();
        Assert.Equal(3, selections);
        Assert.Equal(1, world.Count("no resolved configuration to show"));
    }
}
