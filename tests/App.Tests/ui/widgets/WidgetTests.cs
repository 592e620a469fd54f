/*
 * Tests the smaller widgets and UI helpers: the input filter, silent setters, the browser opener,
 * the battery display, the tooltip, the close hook and the parsing of power status texts. Widgets
 * that read their settings on activation are built on an inactive object, filled in through Fields
 * and only then activated. The browser launcher, localisation store, battery override and
 * car-loaded check are static, so tests that change them put them back in a finally block;
 * otherwise the change would leak into later tests.
 */
using KalveroLens.App.Tests.Core;
using KalveroLens.App.Tests.UI.Styling;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.UI.Widgets;

public class WidgetTests
{
    /// <summary>
    /// Builds an input field whose filter allows capitals and digits, forces upper case and asks
    /// for 8 characters before proceeding. The start text is set silently and the object activated
    /// last, so the filter first meets the text, with all its settings in place, when it is
    /// enabled.
    /// </summary>
    private static (InputField Field, SceneObject Placeholder, Button Enabled, Button Disabled) Filtered(string text = "")
    {
        var obj = new SceneObject("Code");
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        field.SetTextWithoutNotify(text);
        var placeholder = new SceneObject("Placeholder");
        var enabled = new SceneObject("Go").AddComponent<Button>();
        var disabled = new SceneObject("NoGo").AddComponent<Button>();
        var filter = obj.AddComponent<InputFieldPlaceHolder>();
        Fields.Set(filter, "_allowedChars", "^[A-Z0-9]*$");
        Fields.Set(filter, "_forceTo", InputFieldPlaceHolder.ForceTo.Upper);
        Fields.Set(filter, "_placeHolder", placeholder);
        Fields.Set(filter, "_showPlaceHolderOnInputEmpty", true);
        Fields.Set(filter, "_proceedButtonEnabled", enabled);
        Fields.Set(filter, "_proceedButtonDisabled", disabled);
        Fields.Set(filter, "_minCharsToProceed", 8);
        obj.SetActive(true);
        return (field, placeholder, enabled, disabled);
    }

    /// <summary>
    /// The case is forced before the pattern is tested, or "a" would be dropped instead of becoming
    /// "A". Characters then go from the end until the rest matches: "ab-12" becomes "AB-12",
    /// "AB-1", "AB-" and finally "AB", so valid digits after a bad character are lost too.
    /// </summary>
    [Theory]
    [InlineData("a", "A")]
    [InlineData("A-", "A")]
    [InlineData("ab-12", "AB")]
    [InlineData("x7y", "X7Y")]
    public void Input_filter_forces_case_and_drops_from_the_end_until_the_text_matches(string typed, string shown)
    {
        using var t = new KitTestWorld();
        var (field, _, _, _) = Filtered();
        field.Text = typed;
        Assert.Equal(shown, field.Text);
    }

    [Fact]
    public void Proceed_buttons_and_placeholder_follow_the_length()
    {
        using var t = new KitTestWorld();
        var (field, placeholder, enabled, disabled) = Filtered();
        Assert.Equal((true, false, true), (placeholder.ActiveSelf, enabled.SceneObject.ActiveSelf, disabled.SceneObject.ActiveSelf));
        // 7 characters are one short of the minimum of 8: the placeholder already hides, but the
        // disabled button still shows. The eighth character swaps the buttons.
        field.Text = "ABCD123";
        Assert.Equal((false, false, true), (placeholder.ActiveSelf, enabled.SceneObject.ActiveSelf, disabled.SceneObject.ActiveSelf));
        field.Text = "ABCD1234";
        Assert.Equal((true, false), (enabled.SceneObject.ActiveSelf, disabled.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Input_filter_enabled_with_text_filters_it_at_once()
    {
        using var t = new KitTestWorld();
        var (field, placeholder, _, _) = Filtered("ab-12");
        Assert.Equal("AB", field.Text);
        Assert.False(placeholder.ActiveSelf);
    }

    [Fact]
    public void Silent_setters_change_values_without_listeners_and_keep_the_own_event()
    {
        using var t = new KitTestWorld();
        var toggle = new SceneObject("T").AddComponent<Toggle>();
        var field = new SceneObject("F").AddComponent<InputField>();
        var slider = new SceneObject("S").AddComponent<Slider>();
        // Each listener adds a different power of ten, so the total tells who was heard and how
        // often: 0 after the silent setters, and 111 when all three ordinary setters have notified
        // exactly once.
        var heard = 0;
        toggle.OnValueChanged.AddListener(_ => heard += 1);
        field.OnValueChanged.AddListener(_ => heard += 10);
        slider.OnValueChanged.AddListener(_ => heard += 100);
        toggle.SetValue(true);
        field.SetValue("abc");
        // The slider's own scene-callable SetValue hides the extension in method-call syntax.
        UIEventSyncExtensions.SetValue(slider, 0.5f);
        Assert.Equal((true, "abc", 0.5f, 0), (toggle.IsOn, field.Text, slider.Value, heard));
        toggle.IsOn = false;
        field.Text = "x";
        slider.Value = 0.25f;
        Assert.Equal(111, heard);
    }

    [Fact]
    public void Browser_opens_web_urls_and_translated_urls_and_refuses_missing_terms_and_other_schemes()
    {
        using var t = new KitTestWorld();
        var opened = new List<string>();
        // The launcher is replaced by one that records the address, so no real browser opens, and
        // the former one is kept for the finally block.
        var before = SystemBrowserLauncher.Launcher;
        SystemBrowserLauncher.Launcher = uri => opened.Add(uri.AbsoluteUri);
        LocalisationStore.ResetDefault();
        try
        {
            var source = new LanguageSource();
            source.AddLanguage("English", "en");
            // The term's text is itself an address, stored under index 0, the only language added.
            // The opener looks up the term in the current language and opens the result.
            source.AddTerm("Links/Imprint").SetText(0, "https://example.com/imprint");
            LocalisationStore.Default.AddSource(source);
            LocalisationStore.Default.SetCurrentLanguage("English");
            var browser = OpenBrowser.Instance!;
            browser.OpenBrowserUrl("https://example.com/a");
            browser.OpenBrowserUrlWithi18nTerm("Links/Imprint");
            browser.OpenBrowserUrlWithi18nTerm("Links/Missing");
            browser.OpenBrowserUrl("not a url");
            browser.OpenBrowserUrl("file:///etc/passwd");
            // Five calls leave two entries: the missing term, the text that is no address and the
            // file scheme open nothing. Only the missing term is checked for a log message, whose
            // text ends in a line break.
            Assert.Equal(["https://example.com/a", "https://example.com/imprint"], opened);
            Assert.Equal(1, t.Count("not i18n term found Links/Missing\n"));
        }
        finally
        {
            SystemBrowserLauncher.Launcher = before;
            LocalisationStore.ResetDefault();
        }
    }

    [Fact]
    public void Battery_switches_images_on_status_change_and_keeps_the_level_until_then()
    {
        using var t = new KitTestWorld();
        DeviceInfo.BatteryOverride = (0.57f, BatteryStatus.Discharging);
        try
        {
            var charging = new SceneObject("Charging").AddComponent<Image>();
            var level = new SceneObject("Level").AddComponent<Image>();
            var label = new SceneObject("Percent").AddComponent<Label>();
            var obj = new SceneObject("Battery");
            obj.SetActive(false);
            var widget = obj.AddComponent<BatteryStatusUI>();
            Fields.Set(widget, "_chargingImage", charging);
            Fields.Set(widget, "_levelImage", level);
            Fields.Set(widget, "_levelLabel", label);
            obj.SetActive(true);
            Assert.Equal((false, true, "57"), (charging.SceneObject.ActiveSelf, level.SceneObject.ActiveSelf, label.Text));
            Assert.Equal(0.57f, level.FillAmount, 3);

            DeviceInfo.BatteryOverride = (0.40f, BatteryStatus.Discharging);
            // 150 steps are more than the 121 that suffice after a status change below, so the
            // label still showing 57 is not for want of waiting. A new level alone does not
            // refresh the widget; a new status does, and brings the current level with it.
            t.Step(150);
            Assert.Equal("57", label.Text);

            DeviceInfo.BatteryOverride = (0.41f, BatteryStatus.Charging);
            t.Step(121);
            Assert.Equal((true, false, "41"), (charging.SceneObject.ActiveSelf, level.SceneObject.ActiveSelf, label.Text));

            // A level of -1 with an unknown status leaves the label empty instead of showing a
            // negative percentage.
            DeviceInfo.BatteryOverride = (-1f, BatteryStatus.Unknown);
            t.Step(121);
            Assert.Equal("", label.Text);
        }
        finally
        {
            DeviceInfo.Reset();
        }
    }

    [Fact]
    public void Tooltip_hides_itself_in_the_step_it_is_enabled_while_a_car_is_loaded()
    {
        using var t = new KitTestWorld();
        var loaded = false;
        TooltipUI.IsCarLoaded = () => loaded;
        try
        {
            var obj = new SceneObject("Tip");
            obj.AddComponent<TooltipUI>();
            t.Step();
            Assert.True(obj.ActiveSelf);
            obj.SetActive(false);
            loaded = true;
            // No step runs between activation and the check: the tooltip has to switch its object
            // off again within this SetActive call.
            obj.SetActive(true);
            Assert.False(obj.ActiveSelf);
        }
        finally
        {
            TooltipUI.IsCarLoaded = null!;
        }
    }

    [Fact]
    public void Close_hook_clicks_even_a_locked_button_then_raises_its_events()
    {
        using var t = new KitTestWorld();
        var button = new SceneObject("Close").AddComponent<Button>();
        // A locked button would ignore a user's click, but the close hook raises its OnClick all
        // the same, and its own CloseEvents only afterwards.
        button.Interactable = false;
        var order = new List<string>();
        button.OnClick.AddListener(() => order.Add("click"));
        var close = Fields.Add<CloseAwareUI>(new SceneObject("Panel"), ("_closeButton", button));
        close.CloseEvents.AddListener(() => order.Add("events"));
        close.OnCloseExecute();
        Assert.Equal(["click", "events"], order);
    }

    /// <summary>
    /// A text outside the known ones, such as "weird", maps to Unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Charging", BatteryStatus.Charging)]
    [InlineData("Not charging", BatteryStatus.NotCharging)]
    [InlineData("Full", BatteryStatus.Full)]
    [InlineData("Discharging", BatteryStatus.Discharging)]
    [InlineData("weird", BatteryStatus.Unknown)]
    public void Desktop_power_supply_status_texts_map_to_battery_states(string text, BatteryStatus expected) =>
        Assert.Equal(expected, DesktopBattery.ParseStatus(text));
}
