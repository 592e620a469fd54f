/*
 * Checks the language drop-down against a fake control and against the toolkit's own Dropdown. The
 * drop-down fills its options from AppState.availableLanguages and keeps a parallel list of
 * locales, so the index of a pick selects the locale to switch to. In the other direction, a
 * language changed elsewhere moves the index the control shows. The tests add the drop-down and
 * step the world once before they start it or publish languages, so the options arrive by
 * publication.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Localisation;

/// <summary>A drop-down stand-in: its option texts, and a pick raised as the control would.</summary>
public sealed class FakeDropdown : Behaviour, ILanguageDropdownControl
{
    public List<string> Options { get; } = new();
    public int Clears { get; private set; }

    public event Action<int>? ValueChanged;

    public void ClearOptions()
    {
        Options.Clear();
        Clears++;
    }

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    /// <summary>
    /// Raises the event without touching Shown, so a test can tell a pick by the user from a value
    /// set by the drop-down.
    /// </summary>
    public void Pick(int index) => ValueChanged?.Invoke(index);

    /// <summary>
    /// Starts at -1, which is no valid option index, so that index 0 would count as really shown.
    /// </summary>
    public int Shown { get; private set; } = -1;

    public void ShowValue(int index) => Shown = index;
}

public class UILanguageDropdownTests
{
    /// <summary>
    /// Builds control, arrow and drop-down in that order, because the drop-down needs both
    /// references before the step lets it run.
    /// </summary>
    private static (UILanguageDropdown Dropdown, FakeDropdown Control, Image Arrow) AddDropdown(I18nTestWorld world)
    {
        var obj = new SceneObject("Languages");
        var control = obj.AddComponent<FakeDropdown>();
        var arrowObject = new SceneObject("Arrow");
        arrowObject.Transform.SetParent(obj.Transform, false);
        var arrow = arrowObject.AddComponent<Image>();
        // A start angle other than zero shows that the flip is added to the authored rotation: 10
        // becomes 190, and later 10 again.
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        var dropdown = obj.AddComponent<UILanguageDropdown>();
        dropdown.Dropdown = control;
        dropdown.Arrow = arrow;
        world.World.Step(1f / 60);
        return (dropdown, control, arrow);
    }

    [Fact]
    public void PickingALanguageRelocalisesTheVisibleLabels()
    {
        using var world = new I18nTestWorld("en-GB");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        world.ShipLanguage("fr");
        var (dropdown, control, _) = AddDropdown(world);
        // Nothing has been published yet, so the drop-down must cope with having no languages.
        Assert.Empty(control.Options);
        world.Start(I18nTestWorld.Document(["en", "de", "fr"]));
        var label = I18nTestWorld.AddLabel("Hello");
        label.SceneObject.SetActive(false);
        label.SceneObject.AddComponent<Localize>().Term = "Menu/Hello";
        label.SceneObject.SetActive(true);
        Assert.Equal("hello en", label.Text);
        Assert.Equal(["name en", "name de", "name fr"], control.Options);

        // Index 2 is the third published locale, "fr".
        control.Pick(2);

        Assert.Equal("fr", world.Store.CurrentLanguageCode);
        Assert.Equal("hello fr", label.Text);
        Assert.Equal("fr", world.MarketLocales[^1]);

        // An option past the locales (a stale one) does nothing.
        control.Pick(3);
        // A negative index is ignored in the same way as one past the end.
        control.Pick(-1);
        Assert.Equal("fr", world.Store.CurrentLanguageCode);
        // One entry comes from the start and one from the valid pick; the two ignored picks must
        // not report a market locale.
        Assert.Equal(["en-GB", "fr"], world.MarketLocales);
        Assert.Equal(["en", "de", "fr"], dropdown.Locales);
    }

    [Fact]
    public void TheDropdownShowsTheLanguageInUseWhoeverChoseIt()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        world.ShipLanguage("fr");
        var (_, control, _) = AddDropdown(world);
        world.Start(I18nTestWorld.Document(["en", "de", "fr"]));
        // Started in German.
        Assert.Equal(1, control.Shown);

        // Another control (the toggle) changes the language: the drop-down follows.
        world.Store.SetCurrentLanguage(world.Store.GetAllLanguages()[2]);
        // The store is changed directly, without a pick, so the new index can only have come from
        // the drop-down watching the language.
        Assert.Equal(2, control.Shown);
    }

    [Fact]
    public void EveryPublicationRebuildsTheOptionsAndTheirLocales()
    {
        using var world = new I18nTestWorld();
        var (dropdown, control, _) = AddDropdown(world);

        // The second publication is shorter than the first, so options left over from the first
        // would show up in the checks.
        AppState.availableLanguages.Value = [new LanguageDisplayName("en", "English"), new LanguageDisplayName("de", "Deutsch")];
        AppState.availableLanguages.Value = [new LanguageDisplayName("fr", "Français")];

        Assert.Equal(["Français"], control.Options);
        Assert.Equal(["fr"], dropdown.Locales);
        // Null counts as no languages: it empties both lists, so no index can reach an old locale.
        AppState.availableLanguages.Value = null;
        Assert.Empty(control.Options);
        Assert.Empty(dropdown.Locales);
    }

    [Fact]
    public void ArrowFlipsWhileTheOptionListIsOpen()
    {
        using var world = new I18nTestWorld();
        var (_, control, arrow) = AddDropdown(world);

        // A child of this name under the control stands for the open option list; the arrow turns
        // back once it is gone.
        var list = new SceneObject("Dropdown List");
        list.Transform.SetParent(control.Transform, false);
        world.World.Step(1f / 60);
        Assert.Equal(190f, arrow.Transform.LocalEulerAngles.Z, 0.01f);

        EngineObject.DestroyImmediate(list);
        world.World.Step(1f / 60);
        Assert.Equal(10f, arrow.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void TheToolkitDropdownServesAsTheLanguageControl()
    {
        using var world = new I18nTestWorld("en-GB");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        var obj = new SceneObject("Languages");
        obj.AddComponent<RectTransform>();
        var toolkit = obj.AddComponent<Dropdown>();
        var dropdown = obj.AddComponent<UILanguageDropdown>();
        dropdown.Dropdown = toolkit;
        world.World.Step(1f / 60);
        world.Start(I18nTestWorld.Document(["en", "de"]));

        Assert.Equal(["name en", "name de"], toolkit.Options.Select(o => o.Text));
        // Setting the value on the toolkit control raises its change event, which takes the same
        // path as a pick on the fake.
        toolkit.Value = 1;
        Assert.Equal("de", world.Store.CurrentLanguageCode);
    }
}
