using KalveroLens.App.UI;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The AR screen's own entries, grouped by what they do, in one segmented bar under the title bar: placing the car
/// (on the floor, on a print or a real car, its size), experiences with it, and ways to look at it. A segment opens
/// its sheet of entries just under the bar, all within the top fifth of the screen, so the camera view stays free.
/// </summary>
public static class ARMenu
{
    public const string Name = "AR Menu";

    /// <summary>The segments' object names, in the bar's order.</summary>
    public const string PlaceGroup = "Group Place", DiscoverGroup = "Group Discover", ViewGroup = "Group View";

    public const float BarHeight = 40, SheetHeight = 64;

    /// <summary>Where the bar starts below the screen's top edge.</summary>
    public const float BarTop = TitleBar.Height + 8;

    /// <summary>Where an open sheet starts below the screen's top edge.</summary>
    public const float SheetTop = BarTop + BarHeight + 4;

    /// <summary>How far down the menu reaches with a sheet open.</summary>
    public const float Bottom = SheetTop + SheetHeight;

    private const float Margin = 12;

    /// <summary>Each entry's group: the segment that opens the sheet holding it, by the entry's object name.</summary>
    public static readonly IReadOnlyDictionary<string, string> GroupOf = new Dictionary<string, string>
    {
        [CarHandling.MoveName] = PlaceGroup, [CarHandling.SizeName] = PlaceGroup, [ARRoads.PrintsName] = PlaceGroup,
        [ARRoads.ModelsName] = PlaceGroup, [ARRoads.ScaleModelName] = PlaceGroup, [ARRoads.FullSizeName] = PlaceGroup,
        [HotspotScreen.EntryName] = DiscoverGroup, [ARRoads.QuizName] = DiscoverGroup, [ARRoads.DriveName] = DiscoverGroup,
        [CarHandling.OrbitName] = ViewGroup, [SceneDownloads.EntryName(0)] = ViewGroup, [ARRoads.CaptureName] = ViewGroup
    };

    /// <summary>An entry of a sheet: its icon (a name of the icon font) over its label; a tap runs <paramref name="onClick"/>.</summary>
    public static SceneObject Entry(Ui ui, string name, Place place, string icon, string term, params Call[] onClick)
    {
        var button = ui.Button(name, place, null, "Clear", "Text", TextRole.Caption, onClick);
        var label = ui.Text("Label", Place.BottomSheet(20, 0, 4), term, TextRole.Label);
        // One line under the icon; the layout check tells when a language's word is wider than its cell.
        label.GetComponent<Label>()!.WordWrap = false;
        return ui.Adopt(button, ui.Glyph("Icon", Place.TopSheet(24, 0, 5), Icons.Glyph(icon), 22), label);
    }

    /// <summary>A group: its segment's name, icon and term, and the entries of its sheet.</summary>
    public readonly record struct Group(string Name, string Icon, string Term, SceneObject?[] Entries);

    public static SceneObject Build(Ui ui, params Group[] groups)
    {
        var menu = ui.Node(Name, Place.Stretch());
        var sheets = ui.Add<SegmentedSheets>(menu);
        var segments = new List<SceneObject>();
        var marks = new List<SceneObject?>();
        var sheetObjects = new List<SceneObject?>();
        for (var i = 0; i < groups.Length; i++)
        {
            var group = groups[i];
            var (segment, mark) = Segment(ui, group, Call.To(sheets, nameof(SegmentedSheets.Toggle), i));
            segments.Add(segment);
            marks.Add(mark);
            var entries = group.Entries.Where(e => e is not null).Select(e => e!).ToArray();
            // An entry used closes its sheet, so the view is free again.
            foreach (var entry in entries) ui.Listen(entry.GetComponent<Button>()!.OnClick, Call.To(sheets, nameof(SegmentedSheets.CloseAll)));
            var row = ui.Row("Entries", Place.Stretch(4), 4, entries);
            var sheet = ui.Panel(group.Name + " Sheet", Place.TopSheet(SheetHeight, Margin, SheetTop), "Surface", row);
            // Back closes an open sheet before it leaves the AR screen.
            ui.Add<OverlayBackHandler>(sheet, new { _closeButton = segment.GetComponent<Button>() });
            sheetObjects.Add(ui.Hidden(sheet));
        }
        var bar = ui.Panel("Groups", Place.TopSheet(BarHeight, Margin, BarTop), "Surface", BarHeight / 2, true,
            ui.Row("Segments", Place.Stretch(3), 0, [.. segments]));
        ui.Set(sheets, new { _sheets = sheetObjects, _marks = marks });
        return ui.Adopt(menu, [bar, .. sheetObjects]);
    }

    // A segment: the mark of the open group behind its icon and label, as the other choice rows mark their choice.
    private static (SceneObject Segment, SceneObject Mark) Segment(Ui ui, Group group, Call toggle)
    {
        var mark = ui.Hidden(ui.Panel("On", Place.Stretch(), OptionLists.SelectedColour, (BarHeight - 6) / 2, false));
        var segment = ui.Button(group.Name, Place.Flow, null, "Clear", "Text", TextRole.Label, toggle);
        // Icon and label centred together, however long the label is in the language shown.
        var content = ui.Row("Content", Place.Stretch(), 8,
            ui.Sized(ui.Glyph("Icon", Place.Flow, Icons.Glyph(group.Icon), 18), 20),
            ui.Text("Label", Place.Flow, group.Term, TextRole.Label));
        var layout = content.GetComponent<HorizontalLayoutGroup>()!;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        ui.Adopt(segment, mark, content);
        return (segment, mark);
    }
}
