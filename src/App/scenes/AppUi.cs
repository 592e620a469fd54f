using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Engine.UI.Compose;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>
/// The app's look and its hooks for composing screens: one palette (also what the colour and sprite store holds),
/// one type scale, an 8-unit grid and one corner radius; labels bound to terms get the localise component.
/// </summary>
public static class AppUi
{
    /// <summary>The palette by name; the colour store is filled from it, so stored colours and composed screens agree.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Palette = new Dictionary<string, Color>
    {
        ["Clear"] = new(0, 0, 0, 0),
        ["White"] = Color.White,
        ["Background"] = Hex("#0B0E14"),
        ["Backdrop"] = Hex("#0B0E14F2"),
        ["Surface"] = Hex("#161B24F2"),
        // Panels that lie over another screen (the side menu): nothing of the screen under them shows through.
        ["SurfaceSolid"] = Hex("#161B24"),
        ["SurfaceRaised"] = Hex("#222937"),
        ["Bar"] = Hex("#0B0E14E6"),
        ["Primary"] = Hex("#2F6FEB"),
        ["OnPrimary"] = Color.White,
        ["Secondary"] = Hex("#2C3342"),
        ["OnSecondary"] = Hex("#E8ECF2"),
        ["Accent"] = Hex("#4FA3FF"),
        ["Divider"] = Hex("#3A4456"),
        ["Text"] = Color.White,
        ["TextMuted"] = Hex("#9AA6B8"),
        ["TextSoft"] = Hex("#C8D0DC"),
        ["Scrim"] = Hex("#00000099"),
        ["ScrimDeep"] = Hex("#000000B3"),
        ["Shade"] = Hex("#00000099"),
        ["DialogSurface"] = Hex("#F4F6FA"),
        ["DialogText"] = Hex("#141A24"),
        ["DialogMuted"] = Hex("#3A4456"),
        ["DialogSecondary"] = Hex("#D5DAE3"),
        ["DialogClose"] = Hex("#5A6478"),
        // A button's state tints, multiplied onto its own colour.
        [ButtonTint + ".normal"] = Color.White,
        [ButtonTint + ".highlight"] = Hex("#F0F0F0"),
        [ButtonTint + ".pressed"] = Hex("#C4C4C4"),
        [ButtonTint + ".disabled"] = Hex("#A0A0A080"),
        ["Correct"] = Hex("#2E9E5B"),
        ["Incorrect"] = Hex("#D64545")
    };

    /// <summary>The base name of the state colours every composed button takes from the colour store.</summary>
    public const string ButtonTint = "Button";

    public static readonly UiStyle Style = new(Palette, new Dictionary<TextRole, (float, FontStyle)>
    {
        [TextRole.Display] = (40, FontStyle.Bold),
        [TextRole.Title] = (24, FontStyle.Bold),
        [TextRole.Heading] = (20, FontStyle.Bold),
        [TextRole.Body] = (18, FontStyle.Normal),
        [TextRole.Label] = (16, FontStyle.Normal),
        [TextRole.Caption] = (14, FontStyle.Normal)
    }, grid: 8, cornerRadius: 14);

    /// <summary>Starts a composition in the app's style; call <see cref="Ui.Finish"/> when the objects are built.</summary>
    public static Ui Begin() => new(Style, new UiHooks
    {
        BindTerm = static (label, term) => label.SceneObject.AddComponent<Localize>().Term = term,
        KeepInSafeArea = static rect => rect.SceneObject.AddComponent<RectTransformWithSafeAreaMargings>(),
        Sprite = static name => CIValueStorage.Instance is { } store && store.TryGetSprite(name, out var sprite) ? sprite : null,
        // The store fills the state colours when the button wakes (the store wakes first, with the services).
        StyleButton = static (ui, button) => ui.Add<CIButtonTintAndPressEvent>(button.SceneObject, new { _buttonColorBaseName = ButtonTint })
    });

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new FormatException(hex);
}
