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
    public const float CellSize = 64;
    private const float ListHeight = 112;

    /// <summary>
    /// A carousel of icon cells <paramref name="interval"/> apart with its builder; <paramref name="sprites"/> are the
    /// builder's tool sprites (the icons of cells that bring none of their own).
    /// </summary>
    public static SceneObject Carousel(Ui ui, string name, Place place, float cellWidth, float cellHeight, float interval, params Sprite[] sprites) =>
        Carousel(ui, name, place, cellWidth, cellHeight, interval, true, sprites);

    /// <param name="keepIconAspect">Off, the icon fills the cell (the backing of a text cell).</param>
    public static SceneObject Carousel(Ui ui, string name, Place place, float cellWidth, float cellHeight, float interval, bool keepIconAspect, Sprite[] sprites)
    {
        var border = ui.Node("Border", Place.Stretch());
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = ToolIcons.Frame;
        borderImage.RaycastTarget = false;
        var icon = ui.Picture("Icon", Place.Stretch(6), preserveAspect: keepIconAspect);
        var message = ui.Hidden(ui.Text("Message", Place.Stretch(6), null, TextRole.Caption));
        var cellObject = ui.Panel("Cell", Place.Centred(cellWidth, cellHeight), "Clear", 0, true, border, icon, message);
        var button = cellObject.AddComponent<Button>();
        button.TargetGraphic = cellObject.GetComponent<Image>();
        var cell = ui.Add<KalveroIconScrollViewCell>(cellObject, new { icon, selectionBorder = borderImage, message, button });

        // The clear panel takes the drags that scroll the carousel.
        var root = ui.Panel(name, place, "Clear", 0, true, cellObject);
        var scroller = ui.Add<CarouselScroller>(root);
        scroller.ItemSpacing = interval;
        var view = ui.Add<KalveroIconScrollView>(root);
        view.scrollPositionController = scroller;
        view.CellTemplate = cell;
        view.CellInterval = interval;
        view.VisibleRange = 4;
        ui.Add<KalveroToolScrollSetup>(root, new { scrollView = view, _toolSprites = sprites.Cast<Sprite?>().ToList() });
        return root;
    }

    /// <summary>One option list: the carousel and, under it, the label with the chosen option's name.</summary>
    private static SceneObject List<T>(Ui ui, string name, Place place, UIOptionScrollListUpdate.OptionType type, float cellWidth, float cellHeight, float interval,
        Sprite[] sprites, object? fields = null) where T : UIOptionScrollListUpdate, new()
    {
        var choice = ui.Text("Choice", Place.BottomSheet(28), null, TextRole.Label, "TextSoft");
        var carousel = Carousel(ui, name, Place.Inset(0, 32, 0, 0), cellWidth, cellHeight, interval, type != UIOptionScrollListUpdate.OptionType.TechParts, sprites);
        var list = ui.Add<T>(carousel);
        ui.Set(list, new { _optionType = type, _textName = choice, _kalveroToolScrollSetup = carousel });
        if (fields is not null) ui.Set(list, fields);
        return ui.Node(name + " List", place, carousel, choice);
    }

    /// <summary>The colours sub-menu: exterior colours (with the camera picker in plane mode) above interior colours.</summary>
    public static SceneObject Colours(Ui ui, StartShell shell)
    {
        var exterior = List<UIColorScrollListUpdate>(ui, "Exterior", Place.TopSheet(ListHeight, 0, ui.Space(1)), UIOptionScrollListUpdate.OptionType.ExtColor,
            CellSize, CellSize, 76, [ToolIcons.Picker, ToolIcons.Swatch], new
            {
                _uiScreenController = shell.Screens,
                _colorPickerUIName = ColorPicker.Name,
                _colorPickerUI = shell.ColorPicker
            });
        shell.ExteriorColours.Bind(exterior.GetComponentInChildren<UIColorScrollListUpdate>(true)!);
        var interior = List<UIOptionScrollListUpdate>(ui, "Interior", Place.TopSheet(ListHeight, 0, ListHeight + ui.Space(2)), UIOptionScrollListUpdate.OptionType.IntColor,
            CellSize, CellSize, 76, [ToolIcons.Interior]);
        return SubMenu(ui, ColoursMenu, 2 * ListHeight + ui.Space(4), exterior, interior);
    }

    public static SceneObject Rims(Ui ui) =>
        SubMenu(ui, RimsMenu, ListHeight + ui.Space(2), List<UIOptionScrollListUpdate>(ui, "Rims", Place.TopSheet(ListHeight, 0, ui.Space(1)),
            UIOptionScrollListUpdate.OptionType.Rims, 72, 72, 84, [ToolIcons.Rims]));

    /// <summary>The x-ray sub-menu; closing it tells the car to leave the x-ray view.</summary>
    public static SceneObject XRay(Ui ui)
    {
        var menu = SubMenu(ui, XRayMenu, ListHeight + ui.Space(2), List<UIOptionScrollListUpdate>(ui, "XRay", Place.TopSheet(ListHeight, 0, ui.Space(1)),
            UIOptionScrollListUpdate.OptionType.TechParts, 150, 60, 160, [ToolIcons.Chip]));
        var car = ui.Add<Plug>(menu, new { _socketName = CarConfigRx.ModelSocketName, _postponePlugIn = true });
        ui.Listen(menu.GetComponent<BaseUIScreen>()!.OnHide, Call.To(car, nameof(Plug.SendNotification), XRayOff));
        return menu;
    }

    /// <summary>What the car's socket hears when the x-ray list closes.</summary>
    public const string XRayOff = "XRay_Off";

    /// <summary>A sub-menu: an overlay sheet above the tool menu, hidden until its tool opens it.</summary>
    private static SceneObject SubMenu(Ui ui, string name, float height, params SceneObject[] lists)
    {
        var menu = ui.Panel(name, Place.BottomSheet(height, ui.Space(1.5f), ToolMenu.Height + ui.Space(3)), "Surface", lists);
        ui.Add<BaseUIScreen>(menu);
        return ui.Hidden(menu);
    }
}
