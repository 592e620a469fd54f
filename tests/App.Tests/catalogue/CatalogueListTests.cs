/*
 * Checks the catalogue's side-menu lists from outside: which tiles, titles and spacers they
 * create, in which order, and what the tiles publish when chosen. Each test opens a fresh world,
 * which resets the shared app state, builds a list from hand-made inactive templates and drives it
 * through AppState or by toggling the list object. Results are read from the scene tree and from
 * what subscribers receive. Destroyed objects stay in the tree until a frame has run, so a test
 * that counts children after a rebuild steps the world first.
 */
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using R3;
using Zandrel.ReactiveKit;
using static KalveroLens.App.Tests.catalogue.CatalogueFakes;

namespace KalveroLens.App.Tests.catalogue;

/// <summary>
/// AppState is static, so a test creates its world before it publishes anything: the world's
/// constructor resets the state, and a model published earlier would be lost.
/// </summary>
public class CatalogueListTests
{
    /// <summary>
    /// One pixel is enough, because the tests compare sprites by reference and do not look at the
    /// image.
    /// </summary>
    private static Texture2D Pixel() => new(1, 1);

    /// <summary>
    /// Holds the list together with the menu heading it drives, since the heading is a separate
    /// object that cannot be reached through the list's children.
    /// </summary>
    private sealed class ModelListRig
    {
        public required KalveroModelListUI List;
        public required SideMenuAccordionButton Accordion;
    }

    /// <summary>
    /// Builds a model list that has not run yet: the object is left inactive, so the test decides
    /// when it is first enabled. The width sets the number of columns; 300 over the tile width of
    /// 100 gives three.
    /// </summary>
    private static ModelListRig ModelList(float width)
    {
        var template = new SceneObject("ModelTile");
        // The template stays inactive, so the list has to activate each copy it makes; the build
        // test asserts that the finished tiles are active.
        template.SetActive(false);
        template.Rect(100);
        template.AddComponent<LayoutElement>().PreferredWidth = 100;
        var nameLabel = template.Child("Name").Label();
        template.AddComponent<KalveroModelUI>().With("_nameLabels", new Label?[] { nameLabel });
        template.AddComponent<SideMenuButton>();

        var accordion = new SceneObject("ModelsHeading").AddComponent<SideMenuAccordionButton>();
        var listObject = new SceneObject("Models");
        // The template and the heading are filled in while the object is inactive, so they are in
        // place before the list is first enabled.
        listObject.SetActive(false);
        listObject.Rect(width);
        var list = listObject.AddComponent<KalveroModelListUI>()
            .With("_modelUIPrefab", template.GetComponent<KalveroModelUI>())
            .With("_sideMenuButton", accordion);
        return new ModelListRig { List = list, Accordion = accordion };
    }

    /// <summary>
    /// The column count is the whole number of tile widths that fit. For 7 tiles at 300 over 100
    /// that is 3, so the last row holds 7 mod 3 = 1 tile and needs 2 spacers. At 250 there are 2
    /// columns, so 5 tiles need 1 spacer. A full last row, a list narrower than one tile and a tile
    /// width of zero all give none.
    /// </summary>
    public static TheoryData<int, float, float, string[]> Rows => new()
    {
        // tiles, list width, tile width, spacers made
        { 7, 300, 100, ["-2", "-1"] },
        { 6, 300, 100, [] },
        { 5, 250, 100, ["-1"] },
        { 7, 50, 100, [] },
        { 5, 300, 0, [] },
    };

    /// <summary>
    /// Spacers are named by their distance from the end of the row, as negative numbers rising to
    /// -1, and take the template's preferred width, so each fills one cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void LastRowIsFilledWithNamedSpacers(int tiles, float listWidth, float tileWidth, string[] spacers)
    {
        using var world = new CatalogueTestWorld();
        var list = new SceneObject("Grid");
        list.Rect(listWidth);
        var behaviour = list.AddComponent<SideMenuButtonGroup>();
        var template = new SceneObject("Tile");
        template.AddComponent<LayoutElement>().PreferredWidth = tileWidth;

        Assert.Equal(spacers.Length, CatalogueTiles.FillLastRow(behaviour, list.Transform, tiles, template));

        // The tile count is passed as a plain number and no real tiles are placed under the list,
        // so the children found here are the spacers alone.
        var made = Enumerable.Range(0, list.Transform.ChildCount).Select(i => list.Transform.GetChild(i).SceneObject).ToList();
        Assert.Equal(spacers, made.Select(o => o.Name));
        Assert.All(made, o => Assert.Equal(tileWidth, o.GetComponent<LayoutElement>()!.PreferredWidth));
        // The log line carries the object's name, the spacer count and the list width: 2 and 300
        // for the first row of the table.
        Assert.True(world.Logged("all rows filled on Grid: " + spacers.Length + " " + listWidth));
    }

    /// <summary>
    /// Enabling the list without a catalogue builds nothing and does not use up the single build.
    /// Once the catalogue is there, enabling the list gives the tiles, and later enables keep them
    /// even if the catalogue was replaced.
    /// </summary>
    [Fact]
    public void ModelListIsBuiltOnceWhenEnabledAfterTheCatalogueArrived()
    {
        using var world = new CatalogueTestWorld();
        CatalogueTestWorld.Translations(("Models/M0_Name", "Solenne"));
        var rig = ModelList(300);
        rig.List.SceneObject.SetActive(true);
        Assert.Empty(rig.List.ModelControls);

        AppState.availableVehicles.Value = Enumerable.Range(0, 7).Select(i => Model("M" + i)).ToList();
        rig.List.SceneObject.SetActive(false);
        rig.List.SceneObject.SetActive(true);
        // A rebuild from this one-model catalogue would leave a single tile, so the count of 7
        // below shows that the first build was kept.
        AppState.availableVehicles.Value = [Model("Other")];
        rig.List.SceneObject.SetActive(false);
        rig.List.SceneObject.SetActive(true);

        var names = Enumerable.Range(0, rig.List.Transform.ChildCount).Select(i => rig.List.Transform.GetChild(i).SceneObject.Name).ToList();
        Assert.Equal(7, rig.List.ModelControls.Count);
        // Children 0 to 6 are the tiles. With three columns the seventh tile stands alone in its
        // row, and the two spacers follow it as children 7 and 8.
        Assert.Equal(["-2", "-1"], names.Skip(7));
        Assert.Equal("Solenne", rig.List.ModelControls[0].GetComponentInChildren<Label>()!.Text);
        Assert.All(rig.List.ModelControls, t => Assert.True(t.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The second click on the same tile has to notify again, where a plain check for a changed
    /// value would stay silent.
    /// </summary>
    [Fact]
    public void ChoosingTheSameModelTwiceNotifiesTwiceAndMarksItsMenuEntry()
    {
        using var world = new CatalogueTestWorld();
        AppState.availableVehicles.Value = [Model("A"), Model("B"), Model("C")];
        var rig = ModelList(300);
        rig.List.SceneObject.SetActive(true);
        var notified = new List<KalveroModel?>();
        // Subscribing delivers the current value at once, which is the null at the head of the
        // expected list.
        using var subscription = AppState.selectedUIModel.Subscribe(notified.Add);

        var tile = rig.List.ModelControls[2];
        tile.Select();
        tile.Select();

        Assert.Equal([null, tile.Model, tile.Model], notified);
        Assert.Same(AppState.availableVehicles.Value![2], tile.Model);
        // The chosen tile is the third, so just its menu entry is on; the selection also opened
        // the heading above the list.
        Assert.Equal([false, false, true], rig.List.ModelControls.Select(t => t.GetComponent<SideMenuButton>()!.IsOn));
        Assert.True(rig.Accordion.IsExpanded);

        // A null selection closes the heading. A model opens it again, even one that has no tile,
        // as the last assertion shows.
        AppState.selectedUIModel.OnNext(null);
        Assert.False(rig.Accordion.IsExpanded);

        // A model from outside the list changes no menu entry.
        var entry = rig.List.ModelControls[2].GetComponent<SideMenuButton>()!;
        // The entry is switched off by hand first; otherwise it would still be on from the clicks
        // and the check could not tell what the notification did.
        entry.Deselect();
        AppState.selectedUIModel.OnNext(Model("A"));
        Assert.False(entry.IsOn);
        Assert.True(rig.Accordion.IsExpanded);
    }

    /// <summary>
    /// The sprite is kept so that a tile's availability image can be compared with it by reference.
    /// </summary>
    private sealed class SubModelListRig
    {
        public required KalveroSubmodelListUI List;
        public required Sprite Downloadable;
    }

    /// <summary>
    /// Builds the sub-model list with one template for each kind of child: a title, a tile grid, a
    /// derivative tile and the consumption range. With activate false the list has not been enabled
    /// yet, so a test can publish a model before the list first runs.
    /// </summary>
    private static SubModelListRig SubModelList(bool activate = true)
    {
        var title = new SceneObject("Title");
        title.SetActive(false);
        // The label's object is inactive, so a search for it has to include inactive objects, as
        // the rebuild test does.
        title.Child("Text", active: false).Label();

        var grid = new SceneObject("Grid");
        grid.SetActive(false);

        var downloadable = Sprite.Create(Pixel());
        var tile = new SceneObject("DerivativeTile");
        tile.SetActive(false);
        tile.AddComponent<LayoutElement>().PreferredWidth = 100;
        var thumbnail = tile.Child("Thumbnail").AddComponent<Image>();
        var availability = tile.Child("Availability").AddComponent<Image>();
        tile.AddComponent<KalveroDerivativeUI>()
            .With("_nameLabels", new Label?[] { tile.Child("Name").Label() })
            .With("_thumbnailImages", new Image?[] { thumbnail })
            .With("_availabilityImages", new Image?[] { availability })
            .With("_downloableSprite", downloadable)
            .With("_selectedGroup", tile.Child("Selected"))
            .With("_nonSelectedGroup", tile.Child("NotSelected"));

        var disclaimer = new SceneObject("Disclaimer");
        disclaimer.SetActive(false);
        disclaimer.AddComponent<KalveroConsumptionDisclaimer>();

        var listObject = new SceneObject("SubModels");
        listObject.SetActive(false);
        // This width and the tile width of 100 give the three columns on which the spacer counts
        // in the rebuild test rest.
        listObject.Rect(300);
        var list = listObject.AddComponent<KalveroSubmodelListUI>()
            .With("_submodelTitlePrefab", title)
            .With("_derivativeListParentPrefab", grid)
            .With("_derivativeUIPrefab", tile.GetComponent<KalveroDerivativeUI>())
            .With("_submodelDisclaimerPrefab", disclaimer.GetComponent<KalveroConsumptionDisclaimer>());
        if (activate) listObject.SetActive(true);
        return new SubModelListRig { List = list, Downloadable = downloadable };
    }

    /// <summary>
    /// One model with two groups of unequal size, two derivatives in the first and one in the
    /// second, so that the tests can tell the groups apart by their counts. Each thumbnail gets its
    /// own URL, formed from the derivative's id.
    /// </summary>
    private static KalveroModel Solenne()
    {
        var model = Model("Solenne",
            SubModel("Q47_Solenne", KalveroFuelType.Hybrid, Derivative("Q47S20"), Derivative("Q47S25")),
            SubModel("E47_Solenne_e", KalveroFuelType.Electric, Derivative("E47S40")));
        foreach (var d in model.SubModels!.SelectMany(s => s.Derivatives!))
            d.Thumbnail = new AssetModel { url = "http://127.0.0.1:9/images/" + d.KalveroId + ".png", version = 1 };
        return model;
    }

    /// <summary>
    /// A notification, even with the same model, throws the old groups away and builds new ones. A
    /// model without sub-models leaves the list empty and clears the reference to the range.
    /// </summary>
    [Fact]
    public void SubModelListRebuildsGroupsOnEveryNotification()
    {
        using var world = new CatalogueTestWorld();
        CatalogueTestWorld.Translations(("SubModels/Q47_Solenne_Name", "Solenne Hybrid"), ("Derivatives/Q47S25_Name", "Solenne 25"));
        var rig = SubModelList();
        var model = Solenne();

        AppState.selectedUIModel.OnNext(model);
        // ToList takes a copy, so the old groups can still be checked for destruction after the
        // list has moved on to new ones.
        var first = rig.List.SubModelSetupControls.ToList();
        var firstDisclaimer = rig.List.ModelDisclaimer;
        AppState.selectedUIModel.OnNext(model);
        // Without this frame the first build's objects would still hang under the list, and the
        // child count below would include them.
        world.World.Step(1f / 60);

        var groups = rig.List.SubModelSetupControls;
        Assert.Equal([2, 1], groups.Select(g => g.derivatives.Count));
        Assert.Equal("Solenne Hybrid", groups[0].title!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        Assert.Equal("Solenne 25", groups[0].derivatives[1].GetComponentInChildren<Label>()!.Text);
        Assert.Same(model.SubModels![0], groups[0].derivatives[0].SubModel);
        // Two tiles in a three-column grid get one spacer; a single tile none.
        Assert.Equal(3, groups[0].derivativesListParent!.Transform.ChildCount);
        Assert.Equal("-1", groups[0].derivativesListParent!.Transform.GetChild(2).SceneObject.Name);
        Assert.Equal(1, groups[1].derivativesListParent!.Transform.ChildCount);
        // The range follows the first group, whose range it is, before the next group's title.
        Assert.Equal(groups[0].derivativesListParent!.Transform.GetSiblingIndex() + 1, rig.List.ModelDisclaimer!.Transform.GetSiblingIndex());
        Assert.Equal(rig.List.ModelDisclaimer.Transform.GetSiblingIndex() + 1, groups[1].title!.Transform.GetSiblingIndex());
        Assert.True(first.All(g => g.title!.IsDestroyed && g.derivativesListParent!.IsDestroyed));
        Assert.True(firstDisclaimer!.IsDestroyed);
        // Two titles, two grids and one range make the five children.
        Assert.Equal(5, rig.List.Transform.ChildCount);

        AppState.selectedUIModel.OnNext(Model("Empty"));
        world.World.Step(1f / 60);
        Assert.Empty(rig.List.SubModelSetupControls);
        Assert.Null(rig.List.ModelDisclaimer);
        Assert.Equal(0, rig.List.Transform.ChildCount);
    }

    /// <summary>
    /// The model is published before the list is first enabled, so both the enabling and the
    /// replayed selection could start a build. Just one of them may.
    /// </summary>
    [Fact]
    public void SubModelListIsBuiltOnceWhenAModelChosenWhileHiddenIsShown()
    {
        using var world = new CatalogueTestWorld();
        var rig = SubModelList(activate: false);
        var model = Solenne();

        AppState.selectedUIModel.OnNext(model);
        rig.List.SceneObject.SetActive(true);

        // A second build would leave the first one's objects behind, marked for destruction.
        var children = Enumerable.Range(0, rig.List.Transform.ChildCount).Select(i => rig.List.Transform.GetChild(i).SceneObject).ToList();
        // No frame is stepped before this count, because a step would remove the leftovers that
        // give a double build away. Two builds would show ten children.
        Assert.Equal(5, children.Count);
        Assert.All(children, c => Assert.False(c.IsDestroyed));

        // Hiding and showing the list must keep the very same groups. The step that follows lets a
        // pending destruction take effect before they are checked.
        var built = rig.List.SubModelSetupControls.ToList();
        rig.List.SceneObject.SetActive(false);
        rig.List.SceneObject.SetActive(true);
        world.World.Step(1f / 60);
        Assert.Equal(built, rig.List.SubModelSetupControls);
        Assert.All(built, g => Assert.False(g.title!.IsDestroyed));
    }

    /// <summary>
    /// A click publishes the derivative before its sub-model, so a listener on the sub-model
    /// already finds the matching derivative in AppState. A repeated click sends both again in the
    /// same order.
    /// </summary>
    [Fact]
    public void DerivativeTileSelectsWithForcedNotificationDerivativeFirst()
    {
        using var world = new CatalogueTestWorld();
        var rig = SubModelList();
        var model = Solenne();
        AppState.selectedUIModel.OnNext(model);
        var tiles = rig.List.SubModelSetupControls[0].derivatives;
        var order = new List<string>();
        // Skip(1) drops the value replayed on subscribing, so the record holds just what the
        // clicks caused.
        using var d = AppState.selectedUIDerivative.Skip(1).Subscribe(x => order.Add("derivative " + x?.KalveroId));
        using var s = AppState.selectedUISubModel.Skip(1).Subscribe(x => order.Add("sub-model " + x?.Id));

        tiles[1].Select();
        tiles[1].Select();

        Assert.Equal(["derivative Q47S25", "sub-model Q47_Solenne", "derivative Q47S25", "sub-model Q47_Solenne"], order);
        // The two groups of a tile mirror each other: choosing the second tile flips its pair and
        // leaves the first tile in the unselected state.
        Assert.True(tiles[1].SceneObject.Transform.Find("Selected")!.SceneObject.ActiveSelf);
        Assert.False(tiles[1].SceneObject.Transform.Find("NotSelected")!.SceneObject.ActiveSelf);
        Assert.False(tiles[0].SceneObject.Transform.Find("Selected")!.SceneObject.ActiveSelf);
        Assert.True(tiles[0].SceneObject.Transform.Find("NotSelected")!.SceneObject.ActiveSelf);
        // Nothing is cached, so every car still has to be downloaded.
        Assert.Same(rig.Downloadable, tiles[0].SceneObject.Transform.Find("Availability")!.SceneObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// After the derivative texture map is cleared, the tiles of both groups show the service's
    /// replacement sprite and not an empty image.
    /// </summary>
    [Fact]
    public void ClearedDerivativeMapLeavesTilesOnTheReplacementSprite()
    {
        using var world = new CatalogueTestWorld();
        var replacement = Sprite.Create(Pixel());
        // The sprite is put in place before the tiles are made, so they have it to fall back on
        // from the start.
        AssetsService.Instance!.With("_replacementSprite", replacement);
        var rig = SubModelList();
        AppState.selectedUIModel.OnNext(Solenne());
        var tiles = rig.List.SubModelSetupControls.SelectMany(g => g.derivatives).ToList();

        AssetsService.Instance!.ClearTextureMap(CatalogueTiles.DerivativeMap);

        // No frame is stepped after the clearing, so the replacement has to be on the tiles by the
        // time the call returns.
        Assert.All(tiles, t => Assert.Same(replacement, t.SceneObject.Transform.Find("Thumbnail")!.SceneObject.GetComponent<Image>()!.Sprite));
    }
}
