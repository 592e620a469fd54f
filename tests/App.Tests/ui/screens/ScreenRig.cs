/*
 * Builds a full screen setup inside a ScreenTestWorld: a controller, a title bar, two fader
 * overlays with their dialogs, and whatever named screens a test adds. The constructor creates the
 * fixed parts inactive and writes them into the controller's private fields by reflection. A test
 * then calls AddScreen for each screen it needs and Start last, which wakes the parts and steps
 * one frame. The Screens list is the same object the controller's field holds, so screens appended
 * before Start are there when the controller wakes.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

/// <summary>A placed screen controller with named screens, a title bar and a dialog and restart overlay.</summary>
internal sealed class ScreenRig
{
    private readonly ScreenTestWorld _t;
    private readonly SceneObject _controllerObject;

    public ScreenRig(ScreenTestWorld t, float screenFadeTime = 0f)
    {
        _t = t;
        FadeTime = screenFadeTime;
        _controllerObject = new SceneObject("Screen Controller");
        // Switched off before the component is added, so the controller cannot wake until Start,
        // when its fields are filled.
        _controllerObject.SetActive(false);
        Controller = _controllerObject.AddComponent<UIScreenController>();
        Title = BuildTitleBar();
        (DialogOverlay, Dialog) = BuildDialog();
        (RestartOverlay, Restart) = BuildRestart();
        ScreenTestWorld.Set(Controller, "_titleScreen", Title);
        ScreenTestWorld.Set(Controller, "_overlayScreensList", new List<BaseUIScreen> { DialogOverlay, RestartOverlay });
        ScreenTestWorld.Set(Controller, "_screensList", Screens);
    }

    public float FadeTime { get; }
    public UIScreenController Controller { get; }
    public List<BaseUIScreen> Screens { get; } = new();
    public TitleUIScreen Title { get; }
    public OverlayFadeUIScreen DialogOverlay { get; }
    public DialogUI Dialog { get; }
    public OverlayFadeUIScreen RestartOverlay { get; }
    public RestartDialogUI Restart { get; }

    /// <summary>
    /// An unknown name throws InvalidOperationException; with duplicate names the screen added
    /// first is returned.
    /// </summary>
    public BaseUIScreen this[string name] => Screens.First(s => s.Name == name);

    /// <summary>A plain screen; with a fade time it fades in and out over that time and waits for it.</summary>
    public BaseUIScreen AddScreen(string name, Action<UIScreenTitleSetup>? setup = null)
    {
        var obj = _t.Object(name);
        // With a fade time of zero no transition is added at all, so the screen shows and hides
        // without using up frames.
        if (FadeTime > 0)
            ScreenTestWorld.Add<UIScreenAlphaFadeTransition>(obj, ("_waitToFinish", true), ("_showTime", FadeTime), ("_hideTime", FadeTime));
        // The callback runs while the object is still inactive, so the values it sets are in place
        // before the title setup wakes.
        if (setup is not null) setup(obj.AddComponent<UIScreenTitleSetup>());
        var screen = obj.AddComponent<BaseUIScreen>();
        Screens.Add(screen);
        return screen;
    }

    /// <summary>Wakes every screen and the controller; <paramref name="defaultScreen"/> shows at the first frame.</summary>
    public void Start(string? defaultScreen = null)
    {
        // The screen must already have been added, or the lookup throws; null leaves the
        // controller's own field value alone.
        if (defaultScreen is not null) ScreenTestWorld.Set(Controller, "_defaultScreen", this[defaultScreen]);
        foreach (var s in Screens) s.SceneObject.SetActive(true);
        Title.SceneObject.SetActive(true);
        DialogOverlay.SceneObject.SetActive(true);
        RestartOverlay.SceneObject.SetActive(true);
        // The controller wakes last, so the screens, title bar and overlays it refers to are
        // already active by then.
        _controllerObject.SetActive(true);
        _t.Step();
    }

    public Button BackButton => Title.BackButton!;
    public Button ExitButton => Title.ExitButton!;
    public Button MenuButton => Title.MenuButton!;

    private TitleUIScreen BuildTitleBar()
    {
        // The children are switched on themselves but sit under an inactive parent, so they come
        // alive only when Start activates the bar.
        var obj = _t.Object("Title Bar");
        var label = _t.Label("Title", obj);
        var back = _t.Button("Back", obj);
        var exit = _t.Button("Exit", obj);
        var menu = _t.Button("Menu", obj);
        return ScreenTestWorld.Add<TitleUIScreen>(obj, ("_titleLabel", label), ("_backButton", back), ("_exitButton", exit), ("_menuButton", menu));
    }

    private (OverlayFadeUIScreen, DialogUI) BuildDialog()
    {
        var obj = _t.Object("Dialog");
        var outside = _t.Button("Outside", obj);
        var exit = _t.Button("Close", obj);
        var cancel = _t.Button("Cancel", obj);
        var confirm = _t.Button("Confirm", obj);
        var fader = _t.Object("Fader", obj).AddComponent<Image>();
        // Object hands out inactive objects; once on, the fader depends only on its parent's
        // state.
        fader.SceneObject.SetActive(true);
        // Overlay and dialog share one object, so activating the overlay's object in Start wakes
        // both.
        var overlay = ScreenTestWorld.Add<OverlayFadeUIScreen>(obj, ("_defaultAlpha", 1f), ("_faderImage", fader));
        var dialog = ScreenTestWorld.Add<DialogUI>(obj,
            ("_outsideButton", outside), ("_exitButton", exit), ("_cancelButton", cancel), ("_confirmButton", confirm),
            ("_titleLabel", _t.Label("TitleText", obj)), ("_bodyLabel", _t.Label("Body", obj)),
            ("_cancelLabel", _t.Label("CancelText", cancel.SceneObject)), ("_confirmLabel", _t.Label("ConfirmText", confirm.SceneObject)));
        return (overlay, dialog);
    }

    private (OverlayFadeUIScreen, RestartDialogUI) BuildRestart()
    {
        var obj = _t.Object("Restart Dialog");
        var fader = _t.Object("Fader", obj).AddComponent<Image>();
        fader.SceneObject.SetActive(true);
        var overlay = ScreenTestWorld.Add<OverlayFadeUIScreen>(obj, ("_defaultAlpha", 1f), ("_faderImage", fader));
        var restart = ScreenTestWorld.Add<RestartDialogUI>(obj, ("_titleLabel", _t.Label("TitleText", obj)), ("_bodyLabel", _t.Label("Body", obj)));
        return (overlay, restart);
    }
}
