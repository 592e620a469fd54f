/*
 * Checks a side menu: selection within a group, accordion entries, the overlays tied to entries,
 * separator lines, and the swipe that closes the menu. SideMenuRig builds the menu under an
 * inactive root; Add wires an entry's private fields while it is inactive, and Open wakes the
 * root, then the entries, and steps one frame. Tests drive the entries by pressing their buttons
 * or calling them from code, then read the active flags of the objects recorded in each Entry.
 * Overlays live under the canvas rather than under the root, so closing the menu does not switch
 * them off by parentage.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

/// <summary>A side menu of entries under one root that carries the group and the separator switcher.</summary>
internal sealed class SideMenuRig
{
    private readonly ScreenTestWorld _t;

    public SideMenuRig(ScreenTestWorld t, bool withGroup = true)
    {
        _t = t;
        Root = t.Object("Side Menu");
        Root.AddComponent<SideMenuLineSwitcher>();
        // Without a group, several entries can be on at the same time, which the separator tests
        // need.
        if (withGroup) Group = Root.AddComponent<SideMenuButtonGroup>();
    }

    public SceneObject Root { get; }
    public SideMenuButtonGroup? Group { get; }
    public List<Entry> Entries { get; } = new();

    public sealed record Entry(SideMenuButton Button, SceneObject On, SceneObject Off, SceneObject Line, BaseUIScreen Overlay,
        SceneObject? Expanded = null, BaseUIScreen? ExpandedOverlay = null)
    {
        /// <summary>
        /// Valid only for entries added with accordion set; for a plain entry the cast throws.
        /// </summary>
        public SideMenuAccordionButton Accordion => (SideMenuAccordionButton)Button;
        /// <summary>
        /// Presses the button component directly, so neither pointer position nor hit testing plays
        /// a part.
        /// </summary>
        public void Click() => Button.GetComponent<Button>()!.Press();
    }

    public Entry Add(string name, bool sticky = false, bool accordion = false)
    {
        var obj = _t.Object(name, Root);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var on = Child("On", obj);
        var off = Child("Off", obj);
        // The rig hands the switcher no reference to this object; the shared name is the only link
        // between them, so it has to come from the switcher's constant.
        var line = Child(SideMenuLineSwitcher.SeparatorLineName, obj);
        var overlay = Overlay(name + " Overlay");
        SideMenuButton button;
        SceneObject? expanded = null;
        BaseUIScreen? expandedOverlay = null;
        if (accordion)
        {
            expanded = Child("Expanded", obj);
            expandedOverlay = Overlay(name + " Expanded Overlay");
            // The accordion type takes the place of the plain button on the object, and the shared
            // fields below are set the same way for both because Set also searches base types.
            button = ScreenTestWorld.Add<SideMenuAccordionButton>(obj,
                ("_isExpandedSceneObjects", new[] { expanded }), ("_expandedOverlayScreen", expandedOverlay));
        }
        else
        {
            button = obj.AddComponent<SideMenuButton>();
        }
        // Group is null when the rig was built without one, and the entry then stands alone.
        ScreenTestWorld.Set(button, "_buttonGroup", Group);
        ScreenTestWorld.Set(button, "_isSticky", sticky);
        ScreenTestWorld.Set(button, "_isOnSceneObjects", new[] { on });
        ScreenTestWorld.Set(button, "_isOffSceneObjects", new[] { off });
        ScreenTestWorld.Set(button, "_selectedOverlayScreen", overlay);
        var entry = new Entry(button, on, off, line, overlay, expanded, expandedOverlay);
        Entries.Add(entry);
        return entry;
    }

    /// <summary>Opens the menu; the overlays switch themselves off at the first frame.</summary>
    public void Open()
    {
        ScreenTestWorld.Activate(Root);
        // The root is activated first, and the entries follow in the order they were added. An
        // entry added after Open stays inactive until a test activates it.
        foreach (var e in Entries) ScreenTestWorld.Activate(e.Button.SceneObject);
        _t.Step();
    }

    /// <summary>
    /// Reads each line's own flag, so a line can count as on even while its entry is inactive. A
    /// destroyed line must not be read through this.
    /// </summary>
    public bool[] Lines => Entries.Select(e => e.Line.ActiveSelf).ToArray();

    private BaseUIScreen Overlay(string name)
    {
        var obj = _t.Object(name);
        var overlay = obj.AddComponent<BaseUIScreen>();
        // Activated at once, unlike the entries, so that the step in Open is its first frame and
        // it switches itself off there.
        ScreenTestWorld.Activate(obj);
        return overlay;
    }

    private SceneObject Child(string name, SceneObject parent)
    {
        var obj = _t.Object(name, parent);
        ScreenTestWorld.Activate(obj);
        return obj;
    }
}

public sealed class SideMenuTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a using
    /// on the first tuple element.
    /// </summary>
    private static (ScreenTestWorld, SideMenuRig) Menu(int entries, bool withGroup = true)
    {
        var t = new ScreenTestWorld();
        var rig = new SideMenuRig(t, withGroup);
        for (var i = 0; i < entries; i++) rig.Add("Entry " + i);
        rig.Open();
        return (t, rig);
    }

    [Fact]
    public void Selecting_switches_the_others_off_before_the_group_event_and_swaps_the_overlays()
    {
        var (t, rig) = Menu(3);
        using var _ = t;
        var (a, b) = (rig.Entries[0], rig.Entries[1]);
        var events = new List<bool[]>();
        // The states are copied at the moment the group event fires. Had the old entry been
        // switched off only afterwards, the second copy would read true, true, false.
        rig.Group!.OnButtonSelected.AddListener(() => events.Add(rig.Entries.Select(e => e.Button.IsOn).ToArray()));

        Assert.All(rig.Entries, e => Assert.False(e.Overlay.SceneObject.ActiveSelf));
        a.Click();
        t.Step();
        Assert.True(a.Overlay.SceneObject.ActiveSelf);
        Assert.True(a.On.ActiveSelf);
        Assert.False(a.Off.ActiveSelf);

        b.Click();
        t.Step();
        Assert.False(a.Button.IsOn);
        Assert.False(a.Overlay.SceneObject.ActiveSelf);
        Assert.True(a.Off.ActiveSelf);
        Assert.True(b.Overlay.SceneObject.ActiveSelf);
        // One event per selection, each after every other entry was already off.
        Assert.Equal(2, events.Count);
        Assert.Equal([true, false, false], events[0]);
        Assert.Equal([false, true, false], events[1]);
    }

    /// <summary>
    /// An entry that is off turns on whatever the flag says. An entry that is on turns off when
    /// clicked, unless it is sticky.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_click_follows_the_state_and_the_sticky_flag(bool sticky, bool startOn, bool onAfter)
    {
        using var t = new ScreenTestWorld();
        var rig = new SideMenuRig(t);
        var entry = rig.Add("Entry", sticky);
        rig.Open();
        // This first click only sets up the starting state; the click under test comes after the
        // step.
        if (startOn) entry.Click();
        t.Step();

        entry.Click();
        t.Step();
        Assert.Equal(onAfter, entry.Button.IsOn);
        Assert.Equal(onAfter, entry.Overlay.SceneObject.ActiveSelf);
        Assert.Equal(onAfter, entry.On.ActiveSelf);
        Assert.Equal(!onAfter, entry.Off.ActiveSelf);
    }

    public static TheoryData<string, bool, bool, bool, bool> AccordionSteps => new()
    {
        // steps (c click, e Expand, x Collapse, d Deselect) → on, expanded, expanded overlay, selected overlay
        { "c", true, false, false, true },
        { "cc", true, true, false, true },
        { "ccc", true, false, false, true },
        { "e", false, true, false, false },
        { "cd", false, false, false, false },
        { "ced", false, false, false, false },
        { "cx", true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(AccordionSteps))]
    public void Accordion_expansion_follows_clicks_and_code(string steps, bool on, bool expanded, bool expandedOverlay, bool selectedOverlay)
    {
        using var t = new ScreenTestWorld();
        var rig = new SideMenuRig(t);
        var entry = rig.Add("Models", accordion: true);
        rig.Open();
        // Each letter gets its own step, so an overlay change has a frame to take effect before
        // the next letter acts.
        foreach (var step in steps)
        {
            switch (step)
            {
                case 'c': entry.Click(); break;
                case 'e': entry.Accordion.Expand(); break;
                case 'x': entry.Accordion.Collapse(); break;
                case 'd': entry.Button.Deselect(); break;
            }
            t.Step();
        }
        Assert.Equal(on, entry.Button.IsOn);
        Assert.Equal(expanded, entry.Accordion.IsExpanded);
        Assert.Equal(expanded, entry.Expanded!.ActiveSelf);
        Assert.Equal(expandedOverlay, entry.ExpandedOverlay!.SceneObject.ActiveSelf);
        Assert.Equal(selectedOverlay, entry.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Collapsing_hides_the_expanded_overlay_and_brings_the_selected_one_back()
    {
        using var t = new ScreenTestWorld();
        var rig = new SideMenuRig(t);
        var entry = rig.Add("Models", accordion: true);
        rig.Open();
        // The first click selects the entry and the second expands it, so the click further down
        // is the one that collapses it.
        entry.Click();
        entry.Click();
        // The catalogue shows the expanded overlay in place of the entry's own one.
        UIScreenController.Instance!.HideOverlayScreen(entry.Overlay);
        UIScreenController.Instance!.ShowOverlayScreen(entry.ExpandedOverlay);
        t.Step();

        entry.Click();
        t.Step();
        Assert.False(entry.Accordion.IsExpanded);
        Assert.False(entry.ExpandedOverlay!.SceneObject.ActiveSelf);
        Assert.True(entry.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_menu_hides_the_overlays_at_once_and_opening_starts_with_every_entry_off()
    {
        using var t = new ScreenTestWorld();
        var rig = new SideMenuRig(t);
        var plain = rig.Add("Plain");
        var accordion = rig.Add("Models", accordion: true);
        rig.Open();
        // Selected and then expanded, so both of this entry's overlays are up when the menu
        // closes.
        accordion.Click();
        accordion.Click();
        UIScreenController.Instance!.ShowOverlayScreen(accordion.ExpandedOverlay);
        t.Step();
        // Attached after Open, so the overlay switching itself off at its first frame is not
        // counted.
        var hides = new ScreenEvents(plain.Overlay);

        // No step comes between this and the assertions: the overlays have to be off by the time
        // the call returns.
        rig.Root.SetActive(false);
        Assert.False(accordion.Overlay.SceneObject.ActiveSelf);
        Assert.False(accordion.ExpandedOverlay!.SceneObject.ActiveSelf);
        // The entry that was off puts its overlay away as well, and says so.
        Assert.Equal(1, hides.Count("hidden"));
        // Closing leaves the entry's state alone; it is opening the menu again that resets it.
        Assert.True(accordion.Button.IsOn);

        rig.Root.SetActive(true);
        t.Step();
        Assert.All(rig.Entries, e => Assert.False(e.Button.IsOn));
        Assert.False(accordion.Accordion.IsExpanded);
        Assert.True(accordion.Off.ActiveSelf);
        // Clicks still arrive once per press after the reopen.
        var selections = 0;
        // A click handler added again on reopening without the old one being removed would act
        // twice for one press. The count of exactly 1 rules that out.
        plain.Button.OnSelected.AddListener(_ => selections++);
        plain.Click();
        Assert.Equal(1, selections);
    }

    /// <summary>
    /// A line belongs to the entry before the gap and shows when the next entry has the same state.
    /// For "++-" the first pair matches and the second does not, giving true, false, false. The
    /// last entry has no next one, so its line is off in every case.
    /// </summary>
    [Theory]
    [InlineData("-+-", new[] { false, false, false })]
    [InlineData("---", new[] { true, true, false })]
    [InlineData("++-", new[] { true, false, false })]
    [InlineData("+-+", new[] { false, false, false })]
    [InlineData("+++", new[] { true, true, false })]
    public void Separator_lines_show_between_entries_of_the_same_state(string states, bool[] lines)
    {
        // Built without a group, since a group would switch earlier entries off and states such as
        // "+++" could not be reached.
        var (t, rig) = Menu(3, withGroup: false);
        using var _ = t;
        // No step follows the selections, so the lines must be brought up to date within Select
        // itself.
        for (var i = 0; i < states.Length; i++)
            if (states[i] == '+') rig.Entries[i].Button.Select();
        Assert.Equal(lines, rig.Lines);
    }

    [Fact]
    public void Separator_lines_skip_inactive_entries_and_entries_without_a_line()
    {
        var (t, rig) = Menu(4, withGroup: false);
        using var _ = t;
        // The states are now off, on, off, on: no two neighbours match, so no line shows.
        rig.Entries[1].Button.Select();
        rig.Entries[3].Button.Select();
        Assert.Equal([false, false, false, false], rig.Lines);

        // Without the entry that is on, the first entry now meets the third, both off.
        rig.Entries[1].Button.SceneObject.SetActive(false);
        Assert.True(rig.Entries[0].Line.ActiveSelf);
        // The third entry is off and the fourth is on, so this pair still differs.
        Assert.False(rig.Entries[2].Line.ActiveSelf);

        SceneObject.Destroy(rig.Entries[2].Line);
        // Lets the destruction take effect before the next change makes the switcher go over the
        // entries again.
        t.Step();
        // All active entries are now off. The first line stays on whether or not the entry without
        // a line is counted, because the next one is off either way; the fourth is last and shows
        // none.
        rig.Entries[3].Button.Deselect();
        Assert.True(rig.Entries[0].Line.ActiveSelf);
        Assert.False(rig.Entries[3].Line.ActiveSelf);
    }

    /// <summary>
    /// The length counts in either direction and the limit belongs to it: -0.1 closes the menu
    /// while -0.05 does not. A long swipe still does nothing when the central menu is up or the
    /// side menu is already down.
    /// </summary>
    [Theory]
    [InlineData(-0.05f, true, false, false)]
    [InlineData(-0.15f, true, false, true)]
    [InlineData(0.15f, true, false, true)]
    [InlineData(-0.1f, true, false, true)]
    [InlineData(-0.15f, true, true, false)]
    [InlineData(-0.15f, false, false, false)]
    public void A_swipe_closes_the_side_menu_only_when_long_enough_and_the_central_menu_is_down(
        float fraction, bool sideMenuUp, bool centralMenuUp, bool closes)
    {
        using var t = new ScreenTestWorld();
        var side = t.Object("Side Menu");
        var central = t.Object("Central Menu");
        var close = t.Button("Close", side);
        // The swipe closes the menu even while its close button takes no clicks.
        close.Interactable = false;
        var closed = 0;
        close.OnClick.AddListener(() => closed++);
        // The swipe object stays inactive, because the test calls the method directly instead of
        // feeding it input over frames.
        var swipe = ScreenTestWorld.Add<SwipeSidemenu>(t.Object("Swipe"),
            ("_sidemenuRoot", side), ("_centralmenuRoot", central), ("_sidemenuCloseButton", close));
        side.SetActive(sideMenuUp);
        central.SetActive(centralMenuUp);

        swipe.CloseOnlyIfSidemenuIsVisible(fraction);
        // The listener counts calls, so this also fails if one swipe closes the menu twice.
        Assert.Equal(closes ? 1 : 0, closed);
    }
}
