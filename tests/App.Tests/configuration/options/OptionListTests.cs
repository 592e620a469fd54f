/*
 * Runs the option lists for colours, interiors, rims and technical parts against the static car
 * state in CarConfigRx, VehicleState and OptionsHooks. A typical test fills that state, attaches a
 * list to a CarouselRig with NewList and steps the world for half a second, after which cells and
 * selection follow from the state. OnItemClicked then acts as the pick, and its effects are read
 * from CurrentConfiguration, the logged variant switches, the analytics events and the name label.
 * A rebuild must not cause such effects, so several tests check for silence before they click.
 * ColorPickerCellTests covers the picker cell together with a UIScreenController.
 */
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Configuration.Options;

public class OptionListTests
{
    /// <summary>
    /// Creates a carousel, puts a list of type T on its root and hangs a name label below that
    /// root. Type and TextName are set before the caller steps the world, so the build in the first
    /// steps finds them. Two calls give two separate carousels in one world.
    /// </summary>
    private static (CarouselRig Rig, T List) NewList<T>(UIOptionScrollListUpdate.OptionType type) where T : UIOptionScrollListUpdate, new()
    {
        var rig = new CarouselRig(name: type.ToString());
        var list = rig.Root.AddComponent<T>();
        list.Type = type;
        var label = new SceneObject("name");
        label.Transform.SetParent(rig.Root.Transform, false);
        label.AddComponent<Label>();
        list.TextName = label;
        return (rig, list);
    }

    private static string LabelText(UIOptionScrollListUpdate list) => list.TextName!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_exterior_colours_rebuild_on_new_lists_and_on_plane_mode_with_the_picker_cell_first()
    {
        using var world = new OptionsTestWorld();
        var (rig, _) = NewList<UIColorScrollListUpdate>(UIOptionScrollListUpdate.OptionType.ExtColor);
        CarConfigRx.extColors = ["A2A2", "R7R7", "L5L5"];
        CarConfigRx.CurrentConfiguration.colorExterior = "R7R7";
        world.StepSeconds(0.5f);
        Assert.Equal(3, rig.View.Items.Count);
        // R7R7 is the second of the three codes, hence position 1.
        Assert.Equal(1, rig.View.SelectedIndex);

        // Plane mode alone is enough for a rebuild. The white picker cell goes in front and moves
        // the colours up by one: A2A2 to cell 1, and the current R7R7 from 1 to 2.
        OptionsHooks.isARNativeActive.Value = true;
        world.StepSeconds(0.5f);
        Assert.Equal(4, rig.View.Items.Count);
        Assert.Equal(Color.White, rig.View.Items[0].color);
        Assert.Equal((Color32)world.Config.GetExtColor("A2A2"), (Color32)rig.View.Items[1].color);
        Assert.Equal(2, rig.View.SelectedIndex);

        // A first code with a display part selects the first colour, behind the picker cell.
        CarConfigRx.extColors = ["X-A2A2", "X-R7R7"];
        // Filling a list and announcing it are separate steps; this call tells the list on show
        // that the codes are new.
        CarConfigRx.ListsHaveChanged();
        world.StepSeconds(0.5f);
        Assert.Equal(3, rig.View.Items.Count);
        // The current colour is still R7R7, but codes with a display part select the first colour:
        // position 0 plus 1 for the picker cell.
        Assert.Equal(1, rig.View.SelectedIndex);
    }

    [Fact]
    public void Rims_show_their_thumbnails_and_a_pick_switches_old_off_then_new_on_and_repaints_a_custom_colour()
    {
        using var world = new OptionsTestWorld();
        world.AddCar();
        var paintRoot = new SceneObject("body");
        var material = new Material { Name = "EXT_Carpaint_body" };
        paintRoot.AddComponent<MeshRenderer>().SharedMaterials = [material];
        paintRoot.AddComponent<CarPaintMaterials>().ModelRoot = paintRoot.Transform;
        var thumb = CarouselRig.NewSprite("c3p");
        // A sprite is registered for C3P and none for C4M, so the second cell is built without an
        // icon.
        world.Sprites[world.Config.GetRimThumbnail("C3P", null).url!] = thumb;
        CarConfigRx.rims = ["C3P", "C4M"];
        CarConfigRx.CurrentConfiguration.rim = "C3P";
        // A hex value stands for a colour of the user's own, not for a code in a list, so it has
        // to be painted onto the material.
        CarConfigRx.CurrentConfiguration.colorExterior = "#336699";
        var (rig, list) = NewList<UIOptionScrollListUpdate>(UIOptionScrollListUpdate.OptionType.Rims);
        world.StepSeconds(0.5f);

        // Both subscriptions rebuild at start, each asking from the last code to the first.
        Assert.Equal(["C4M", "C3P", "C4M", "C3P"], world.Requested.Select(r => r.Split('/').Last().Split('.')[0].ToUpperInvariant()));
        Assert.All(world.Requested, r => Assert.StartsWith("rims ", r));
        Assert.Same(thumb, rig.View.Items[0].icon);
        Assert.Null(rig.View.Items[1].icon);
        Assert.Equal(0, rig.View.SelectedIndex);
        // Showing the current rim is no pick: nothing switched, nothing logged.
        Assert.DoesNotContain(world.Lines, l => l.Contains("switch "));
        Assert.Empty(world.Analytics.Events);

        list.OnItemClicked(1);

        // The old rim has to go off before the new one comes on, so the order of the two log lines
        // is checked as well as their number.
        var switches = world.Lines.Where(l => l.Contains("switch ")).ToList();
        Assert.Equal(2, switches.Count);
        Assert.Contains("switch off: C3P", switches[0]);
        Assert.Contains("switch on: C4M", switches[1]);
        Assert.Equal("C4M", CarConfigRx.CurrentConfiguration.rim);
        Assert.Equal("19-inch alloy wheels, multi-spoke", LabelText(list));
        // Both logged switches concern rims, so the custom colour got onto the material by
        // painting. ColorToHex(false) leaves out the alpha, which gives six digits.
        Assert.Equal("#336699", ((Color32)material.Color).ColorToHex(false));
        Assert.Equal(["select_option | name=rim-19-inch alloy wheels, multi-spoke | label=kalvero lens/ar-mode/rims"], world.Analytics.Events);
    }

    /// <summary>
    /// Two lists share one world. The interior pick comes first, so that the event list is still
    /// empty when it is checked. Plane mode is not switched on, so there is no picker cell and
    /// position 1 is the second code in both lists.
    /// </summary>
    [Fact]
    public void Colour_picks_log_analytics_and_interior_picks_do_not()
    {
        using var world = new OptionsTestWorld();
        world.AddCar();
        CarConfigRx.extColors = ["A2A2", "R7R7"];
        CarConfigRx.intColors = ["I1", "I2"];
        CarConfigRx.CurrentConfiguration.colorExterior = "A2A2";
        CarConfigRx.CurrentConfiguration.colorInterior = "I1";
        var (_, exterior) = NewList<UIColorScrollListUpdate>(UIOptionScrollListUpdate.OptionType.ExtColor);
        var (_, interior) = NewList<UIOptionScrollListUpdate>(UIOptionScrollListUpdate.OptionType.IntColor);
        world.StepSeconds(0.5f);
        Assert.DoesNotContain(world.Lines, l => l.Contains("switch "));
        Assert.Empty(world.Analytics.Events);

        interior.OnItemClicked(1);
        Assert.Equal("I2", CarConfigRx.CurrentConfiguration.colorInterior);
        Assert.Empty(world.Analytics.Events);

        exterior.OnItemClicked(1);
        Assert.Equal("R7R7", CarConfigRx.CurrentConfiguration.colorExterior);
        // Analytics gets the displayed name in lower case behind the kind of option: Ember Red
        // becomes color-ember red.
        Assert.Equal(["select_option | name=color-ember red | label=kalvero lens/ar-mode/colors"], world.Analytics.Events);
        // The counts cover the time since the world was created, so they also show that the
        // rebuilds switched nothing.
        Assert.Equal(1, world.Count("switch off: A2A2"));
        Assert.Equal(1, world.Count("switch on: R7R7"));
    }

    /// <summary>
    /// No car is added here, so nothing can switch variants. The pick paints the material and
    /// updates the label, but it neither stores a code in CurrentConfiguration nor logs an event.
    /// </summary>
    [Fact]
    public void Without_a_variant_switcher_an_exterior_pick_paints_from_the_table_and_shows_the_display_part()
    {
        using var world = new OptionsTestWorld();
        var body = new SceneObject("body");
        var material = new Material { Name = "EXT_Carpaint" };
        body.AddComponent<MeshRenderer>().SharedMaterials = [material];
        body.AddComponent<CarPaintMaterials>().ModelRoot = body.Transform;
        CarConfigRx.extColors = ["X-A2A2", "X-R7R7"];
        var (rig, list) = NewList<UIColorScrollListUpdate>(UIOptionScrollListUpdate.OptionType.ExtColor);
        world.StepSeconds(0.5f);
        // Opening the sub-menu shows the first colour's name; the rebuild itself picks nothing.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        // No exterior colour is stored, so the list names its first code, X-A2A2, when it opens.
        Assert.Equal("Glacier White", LabelText(list));
        Assert.Empty(world.Analytics.Events);

        list.OnItemClicked(1);

        // The table is asked with the full code, display part included.
        Assert.Equal(world.Config.GetExtColor("X-R7R7"), material.Color);
        Assert.Equal("Ember Red", LabelText(list));
        Assert.Empty(world.Analytics.Events);
        Assert.Equal("", CarConfigRx.CurrentConfiguration.colorExterior);
    }

    [Fact]
    public void A_technical_part_fires_its_labelled_event_on_the_car_and_a_drivetrain_shows_the_engine()
    {
        using var world = new OptionsTestWorld();
        var car = world.AddCar();
        // Kept inactive until both entries are in, so the component wakes with its complete list.
        // It hangs below the car because the pick fires its event there.
        var holder = new SceneObject("xray");
        holder.SetActive(false);
        holder.Transform.SetParent(car.Transform, false);
        var events = holder.AddComponent<LabeledEventInvokation>();
        var fired = new List<string>();
        // A foreach pass has its own code variable, so the two listeners add different labels.
        foreach (var code in new[] { "Chassis", "Drivetrain" })
        {
            var entry = new LabeledEvent { _label = code };
            entry._event.AddListener(() => fired.Add(code));
            events.LabeledEvents.Add(entry);
        }
        holder.SetActive(true);
        // The configuration gets the prefix and the derivative on show gets the engine. The events
        // carry the bare codes and fire under them, although the prefix Q47_ is set.
        CarConfigRx.ClearCurrentConfiguration(new KalveroDerivativeModel { CarOptionList = new KalveroCarOptionList { techPartPrefix = "Q47_" } });
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { CarOptionList = new KalveroCarOptionList { engineID = "HY20" } };
        CarConfigRx.techParts = ["Chassis", "Drivetrain"];
        var (rig, list) = NewList<UIOptionScrollListUpdate>(UIOptionScrollListUpdate.OptionType.TechParts);
        world.StepSeconds(0.5f);
        Assert.Equal(["Chassis and suspension", "Hybrid drivetrain"], rig.View.Items.Select(i => i.text));
        Assert.Empty(fired);

        list.OnItemClicked(0);
        Assert.Equal(["Chassis"], fired);
        Assert.Equal("Chassis and suspension", LabelText(list));
        // Bold type marks the picked text cell, and the others stay normal.
        Assert.Equal(FontStyle.Bold, rig.Cell(0).message!.FontStyle);
        Assert.Equal(FontStyle.Normal, rig.Cell(1).message!.FontStyle);

        list.OnItemClicked(1);
        Assert.Equal(["Chassis", "Drivetrain"], fired);
        // The cell reads "Hybrid drivetrain" while the label names the engine, here the one for
        // HY20. Analytics keeps the cell's text.
        Assert.Equal("2.0 l plug-in hybrid, 150 kW", LabelText(list));
        Assert.Equal("press_button | name=hybrid drivetrain | label=kalvero lens/ar-mode/tech", world.Analytics.Events.Last());
        // A technical part is not stored as an option, so picking two of them leaves the rim
        // empty.
        Assert.Equal("", CarConfigRx.CurrentConfiguration.rim);
    }

    /// <summary>
    /// The channels 1, 0x0A / 255 and 0xBC / 255 become FF, 0A and BC: the leading zero is kept and
    /// the alpha of 0.2 dropped. The list does this without built cells, so the world is not
    /// stepped.
    /// </summary>
    [Fact]
    public void An_accepted_camera_colour_is_stored_as_upper_case_rgb_and_named_as_the_users_own()
    {
        using var world = new OptionsTestWorld();
        var (rig, list) = NewList<UIColorScrollListUpdate>(UIOptionScrollListUpdate.OptionType.ExtColor);
        list.OnColorPickerAcceptColor(new Color(1f, 0x0A / 255f, 0xBC / 255f, 0.2f));
        Assert.Equal("#FF0ABC", CarConfigRx.CurrentConfiguration.colorExterior);
        Assert.Equal("Your colour #FF0ABC", LabelText(list));

        // Back from the picker, the list opens again on the same name.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.Equal("Your colour #FF0ABC", LabelText(list));
    }

    [Fact]
    public void Interior_cells_take_their_materials_colours_and_the_label_names_the_chosen_interior()
    {
        using var world = new OptionsTestWorld();
        world.AddCar();
        CarConfigRx.intColors = ["FZ", "QA"];
        CarConfigRx.CurrentConfiguration.colorInterior = "QA";
        var (rig, list) = NewList<UIOptionScrollListUpdate>(UIOptionScrollListUpdate.OptionType.IntColor);
        world.StepSeconds(0.5f);

        Assert.Equal(["#1C1C1C", "#CDB89A"], rig.View.Items.Select(i => ((Color32)i.color).ColorToHex(false)));
        Assert.Equal(1, rig.View.SelectedIndex);
        // Reopening fills the label from the current interior QA, without a click.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.Equal("Sand leather", LabelText(list));

        list.OnItemClicked(0);
        Assert.Equal("Black leather", LabelText(list));
    }
}

public class ColorPickerCellTests
{
    /// <summary>
    /// The picker cell has two meanings. While another screen is current, a click opens the picker
    /// screen; while the picker is current, a click makes it accept its colour. Neither click by
    /// itself stores a colour here.
    /// </summary>
    [Fact]
    public void In_plane_mode_the_first_cell_opens_the_picker_and_forces_acceptance_once_it_is_open()
    {
        using var world = new OptionsTestWorld();
        OptionsHooks.isARNativeActive.Value = true;
        CarConfigRx.extColors = ["A2A2"];
        var controllerObject = new SceneObject("Screen Controller");
        // Inactive until its fields are set, so the controller does not start without screens.
        // They are set by name, so renaming _screensList or _defaultScreen means changing the
        // strings below.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<UIScreenController>();
        var screens = new List<BaseUIScreen>();
        foreach (var name in new[] { "AR", "ColorPicker" })
        {
            var screen = new SceneObject(name);
            screen.SetActive(false);
            screens.Add(screen.AddComponent<BaseUIScreen>());
        }
        KalveroLens.App.Tests.UI.Screens.ScreenTestWorld.Set(controller, "_screensList", screens);
        KalveroLens.App.Tests.UI.Screens.ScreenTestWorld.Set(controller, "_defaultScreen", screens[0]);
        var picker = screens[1].SceneObject.AddComponent<ColorPickerUI>();
        var rig = new CarouselRig();
        var list = rig.Root.AddComponent<UIColorScrollListUpdate>();
        list.ScreenController = controller;
        list.ColorPickerUIName = "ColorPicker";
        list.ColorPicker = picker;
        // The screens wake before the controller, which then settles on its default, AR.
        foreach (var s in screens) s.SceneObject.SetActive(true);
        controllerObject.SetActive(true);
        world.StepSeconds(0.5f);
        Assert.True(controller.IsCurrentScreen("AR"));
        // One picker cell plus the single colour A2A2.
        Assert.Equal(2, rig.View.Items.Count);

        list.OnItemClicked(0);
        world.StepSeconds(1f);
        Assert.True(controller.IsCurrentScreen("ColorPicker"));
        // Opening the picker leaves no entry for AR on the back stack.
        Assert.Empty(controller.BackStack);
        Assert.False(picker.IsForcingAccept);

        list.OnItemClicked(0);
        Assert.True(picker.IsForcingAccept);
        Assert.Equal("", CarConfigRx.CurrentConfiguration.colorExterior);
    }
}
