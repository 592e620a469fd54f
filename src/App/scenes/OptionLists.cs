using Wexmoor.Kalvero.Configuration;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The option lists of the placed car, each a snapping carousel with the chosen option's name under it, on the
/// sub-menus the tool menu opens: colours (exterior and interior), rims and x-ray parts.
/// </summary>
public static class OptionLists
{
    public const string ColoursMenu = "AR Colours";
    public const string RimsMenu = "AR Rims";
    public const string XRayMenu = "AR XRay";
    public const float CellSize = 40;

    // A carousel's row and the chosen option's name under it; the sub-menus stay in the bottom fifth of the screen
    // together with the tool menu, so the car stays in view.
    private const float NameHeight = 16;
    private const float ColourListHeight = CellSize + NameHeight;
    private const float ListPadding = 3;

    /// <summary>
    /// A carousel of icon cells <paramref name="interval"/> apart with its builder; <paramref name="sprites"/> are the
    /// builder's tool sprites (the icons of cells that bring none of their own). The chosen cell sits on the
    /// selection mark every list shares.
    /// </summary>
    public static SceneObject Carousel(Ui ui, string name, Place place, float width, float cellWidth, float cellHeight, float interval, params Sprite[] sprites) =>
        Carousel(ui, name, place, width, cellWidth, cellHeight, interval, true, true, sprites);

    /// <param name="width">How wide the carousel stands on the screen.</param>
    /// <param name="keepIconAspect">Off, the icon fills the cell (the backing of a text cell).</param>
    /// <param name="marksSelection">Off, no cell is marked (a row of actions, as the tool menu, has no choice to show).</param>
    public static SceneObject Carousel(Ui ui, string name, Place place, float width, float cellWidth, float cellHeight, float interval, bool keepIconAspect, bool marksSelection, Sprite[] sprites)
    {
        var border = ui.Node("Border", Place.Stretch());
        var borderImage = border.AddComponent<Image>();
        borderImage.CornerRadius = MathF.Min(ui.Style.CornerRadius, MathF.Min(cellWidth, cellHeight) / 2);
        borderImage.Color = ui.Style.Colour("Clear");
        borderImage.RaycastTarget = false;
        var icon = ui.Picture("Icon", Place.Stretch(keepIconAspect ? 5 : 0), preserveAspect: keepIconAspect);
        var message = ui.Hidden(ui.Text("Message", Place.Stretch(6), null, TextRole.Caption));
        var cellObject = ui.Panel("Cell", Place.Centred(cellWidth, cellHeight), "Clear", 0, true, border, icon, message);
        var button = cellObject.AddComponent<Button>();
        button.TargetGraphic = cellObject.GetComponent<Image>();
        var cell = ui.Add<KalveroIconScrollViewCell>(cellObject, new
        {
            icon, selectionBorder = borderImage, message, button,
            _selectedTintColor = ui.Style.Colour(marksSelection ? SelectedColour : "Clear"),
            _deselectedTintColor = ui.Style.Colour("Clear")
        });

        // The clear panel takes the drags that scroll the carousel.
        var root = ui.Panel(name, place, "Clear", 0, true, cellObject);
        var scroller = ui.Add<CarouselScroller>(root);
        scroller.ItemSpacing = interval;
        var view = ui.Add<KalveroIconScrollView>(root);
        view.scrollPositionController = scroller;
        view.CellTemplate = cell;
        view.CellInterval = interval;
        // Only whole cells show, and the row fills the carousel from edge to edge: a list that fits stands still
        // (the mark shows the choice), a longer one scrolls with whole cells up to its ends.
        view.VisibleRange = WholeCellsRange(width, cellWidth, interval);
        view.KeepsEndsInView = true;
        ui.Add<KalveroToolScrollSetup>(root, new { scrollView = view, _toolSprites = sprites.Cast<Sprite?>().ToList() });
        return root;
    }

    /// <summary>The colour of the mark under the chosen cell of every list and of the chosen entry of every choice row.</summary>
    public const string SelectedColour = "Primary";

    /// <summary>How far from the position a cell may stand and still lie wholly inside a carousel <paramref name="width"/> wide.</summary>
    public static float WholeCellsRange(float width, float cellWidth, float interval) => MathF.Max(0, (width / 2 - cellWidth / 2) / interval);

    /// <summary>One option list: the carousel and, under it, the label with the chosen option's name.</summary>
    private static SceneObject List<T>(Ui ui, string name, float top, UIOptionScrollListUpdate.OptionType type, float cellWidth, float cellHeight, float interval,
        Sprite[] sprites, object? fields = null) where T : UIOptionScrollListUpdate, new()
    {
        var choice = ui.Text("Choice", Place.BottomSheet(NameHeight), null, TextRole.Caption, "TextSoft");
        var carousel = Carousel(ui, name, Place.Inset(0, NameHeight, 0, 0), ToolMenu.Width, cellWidth, cellHeight, interval,
            type != UIOptionScrollListUpdate.OptionType.TechParts, true, sprites);
        var list = ui.Add<T>(carousel);
        ui.Set(list, new { _optionType = type, _textName = choice, _kalveroToolScrollSetup = carousel });
        if (fields is not null) ui.Set(list, fields);
        return ui.Node(name + " List", Place.TopSheet(cellHeight + NameHeight, 0, top), carousel, choice);
    }

    /// <summary>The colours sub-menu: exterior colours (with the camera picker in plane mode) above interior colours.</summary>
    public static SceneObject Colours(Ui ui, StartShell shell)
    {
        var exterior = List<UIColorScrollListUpdate>(ui, "Exterior", ListPadding, UIOptionScrollListUpdate.OptionType.ExtColor,
            CellSize, CellSize, CellSize + 12, [ToolIcons.Picker, ToolIcons.Swatch], new
            {
                _uiScreenController = shell.Screens,
                _colorPickerUIName = ColorPicker.Name,
                _colorPickerUI = shell.ColorPicker
            });
        shell.ExteriorColours.Bind(exterior.GetComponentInChildren<UIColorScrollListUpdate>(true)!);
        var interior = List<UIOptionScrollListUpdate>(ui, "Interior", ListPadding + ColourListHeight + ListPadding / 2, UIOptionScrollListUpdate.OptionType.IntColor,
            CellSize, CellSize, CellSize + 12, [ToolIcons.Interior]);
        return SubMenu(ui, ColoursMenu, 2 * ColourListHeight + 2.5f * ListPadding, exterior, interior);
    }

    public static SceneObject Rims(Ui ui) =>
        SubMenu(ui, RimsMenu, RimSize + NameHeight + 2 * ListPadding, List<UIOptionScrollListUpdate>(ui, "Rims", ListPadding,
            UIOptionScrollListUpdate.OptionType.Rims, RimSize, RimSize, RimSize + 12, [ToolIcons.Rims]));

    private const float RimSize = 52;
    private const float ChipHeight = 40;

    /// <summary>The x-ray sub-menu; closing it tells the car to leave the x-ray view.</summary>
    public static SceneObject XRay(Ui ui)
    {
        var menu = SubMenu(ui, XRayMenu, ChipHeight + NameHeight + 2 * ListPadding, List<UIOptionScrollListUpdate>(ui, "XRay", ListPadding,
            UIOptionScrollListUpdate.OptionType.TechParts, 136, ChipHeight, 144, [ToolIcons.Chip]));
        var car = ui.Add<Plug>(menu, new { _socketName = CarConfigRx.ModelSocketName, _postponePlugIn = true });
        ui.Listen(menu.GetComponent<BaseUIScreen>()!.OnHide, Call.To(car, nameof(Plug.SendNotification), XRayOff));
        return menu;
    }

    /// <summary>What the car's socket hears when the x-ray list closes.</summary>
    public const string XRayOff = "XRay_Off";

    /// <summary>A sub-menu: an overlay sheet right above the tool menu, hidden until its tool opens it.</summary>
    private static SceneObject SubMenu(Ui ui, string name, float height, params SceneObject[] lists)
    {
        var menu = ui.Panel(name, Place.BottomSheet(height, ToolMenu.Margin, ToolMenu.Top + ListPadding), "Surface", lists);
        ui.Add<BaseUIScreen>(menu);
        // Back closes an open sub-menu before it leaves the AR screen.
        ui.Add<OverlayBackHandler>(menu);
        return ui.Hidden(menu);
    }
}
