/*
 * Checks the on-screen diagnostics: frame rate, memory, object state, hierarchy, version, message
 * log, translation browser and AR values. The tests build a small scene in a test world, step it
 * by chosen frame times and compare the exact label text, so spacing and colour tags are part of
 * what is checked. Fields.Add sets component fields by their names as strings, so renaming such a
 * field also means changing the test. Several components reach shared state through static
 * members, such as ScreenLog.Instance and VehicleState.currentDerivative.
 */
using System.Numerics;
using KalveroLens.App.Tests.Core.Localisation;
using KalveroLens.App.Tests.UI.Styling;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Diagnostics;

public class FrameRateOverlayTests
{
    /// <summary>
    /// The label and ShowFPS sit on the same object, and the overlay writes its text into that
    /// label.
    /// </summary>
    private static Label Overlay(out SceneObject obj)
    {
        obj = new SceneObject("Fps");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<ShowFPS>();
        return label;
    }

    /// <summary>
    /// Returns what follows " name: " on its line. The prefix is one space, the name, a colon and a
    /// space, so name.Length + 3 characters are cut: 8 for "count". Single throws if the row is
    /// missing or appears twice.
    /// </summary>
    private static string Row(string text, string name) =>
        text.Split('\n').Single(l => l.StartsWith(" " + name + ": ", StringComparison.Ordinal))[(name.Length + 3)..];

    [Fact]
    public void Steady_sixty_fills_the_last_slot_of_the_window()
    {
        using var t = new KitTestWorld();
        var label = Overlay(out _);
        // 30 frames last half a second, well inside the first window, so the window's row and the
        // total agree.
        t.World.StepFrames(30, 1f / 60);
        Assert.Equal("0 0 0 0 * ", Row(label.Text, "count"));
        Assert.Equal("0 0 0 0 * ", Row(label.Text, "total"));
        // As a float, 1f / 60 is slightly more than a sixtieth, so the rate is just under 60 and
        // is cut to 59.
        Assert.StartsWith(" fps:59(min:59  max:59)", label.Text);
    }

    // Rates from frame times with a safe margin around each ceiling (10, 15, 31, 59).
    [Theory]
    [InlineData(4.5f, 4, "* 0 0 0 0 ")]
    [InlineData(14.5f, 14, "0 * 0 0 0 ")]
    [InlineData(15.5f, 15, "0 0 * 0 0 ")]
    [InlineData(30.5f, 30, "0 0 * 0 0 ")]
    [InlineData(58.5f, 58, "0 0 0 * 0 ")]
    [InlineData(59.5f, 59, "0 0 0 0 * ")]
    [InlineData(120.5f, 120, "0 0 0 0 * ")]
    public void A_rate_counts_in_the_first_slot_whose_ceiling_is_above_it(float rate, int fps, string row)
    {
        using var t = new KitTestWorld();
        var label = Overlay(out _);
        // One frame of 1 / rate seconds yields that rate. 14.5 is past the ceiling 10 but below
        // 15, so it lands in the second slot; 59.5 and 120.5 have no ceiling above them and land
        // in the fifth.
        t.World.Step(1f / rate);
        Assert.StartsWith(" fps:" + fps + "(", label.Text);
        // With a single sample one slot holds everything, which the overlay shows as a star
        // instead of a number.
        Assert.Equal(row, Row(label.Text, "total"));
    }

    [Fact]
    public void The_window_restarts_every_five_seconds_while_the_total_keeps_counting()
    {
        using var t = new KitTestWorld();
        var label = Overlay(out _);
        t.World.Step(1f / 4.5f);            // opens the first window (slot 0)
        t.World.StepFrames(9, 1f / 20.5f);  // slot 2
        // The opening frame still sets the minimum: 4.5 is shown as 4.
        Assert.StartsWith(" fps:20(min:4  max:20)", label.Text);
        // The frame that opened the window is missing from its row, so slot 2 holds the whole
        // window and gets the star. The total below has both, 1 and 9.
        Assert.Equal("0 0 * 0 0 ", Row(label.Text, "count"));
        Assert.Equal("1 0 9 0 0 ", Row(label.Text, "total"));

        // 110 frames at 20.5 per second take about 5.4 seconds, which together with the 0.66
        // before them passes the five-second mark.
        t.World.StepFrames(110, 1f / 20.5f); // past five seconds: min and max start again from the current rate
        t.World.Step(1f / 40.5f);
        // The early 4 is gone from the minimum, while the last frame lifts the maximum to 40.
        Assert.StartsWith(" fps:40(min:20  max:40)", label.Text);
    }

    [Fact]
    public void A_frame_without_duration_is_not_counted()
    {
        using var t = new KitTestWorld();
        var label = Overlay(out _);
        t.World.Step(1f / 20.5f);
        // A zero duration has no finite rate, so the overlay keeps its previous figures and the
        // total its single sample.
        t.World.Step(0f);
        Assert.Equal("0 0 * 0 0 ", Row(label.Text, "total"));
        Assert.StartsWith(" fps:20(min:20  max:20)", label.Text);
    }
}

public class MemoryOverlayTests
{
    /// <summary>
    /// Splitting at the heading gives one piece more than there are headings, hence the minus one.
    /// </summary>
    private static int Blocks(string text) => text.Split("<b>memory</b>").Length - 1;

    [Fact]
    public void Alone_on_its_label_it_keeps_one_block_after_the_text_it_found()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("Mem");
        var label = obj.AddComponent<Label>();
        // Set before the overlay is added, so it counts as text that was already there.
        label.Text = "head\n";
        obj.AddComponent<ShowMemoryConsumption>();
        // Many frames, so a block that was appended instead of replaced would show up more than
        // once.
        t.Step(20);
        Assert.Equal(1, Blocks(label.Text));
        Assert.StartsWith("head\n<b>memory</b>\n  allocated: ", label.Text);
        // The sizes differ from run to run, so only their form is checked.
        Assert.Matches(@"reserved: \d+MiB\n  unsused: \d+MiB\n$", label.Text);
    }

    [Fact]
    public void Beside_the_frame_rate_both_blocks_show_once()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("Stats");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<ShowFPS>();
        obj.AddComponent<ShowMemoryConsumption>();
        t.Step(20);
        Assert.Equal(1, Blocks(label.Text));
        // The piece before the first " fps:" starts with the memory heading and is filtered out.
        // What remains is one piece for each frame rate block, so Single fails on none or on two.
        Assert.Single(label.Text.Split(" fps:"), s => s.Length > 0 && !s.StartsWith("<b>", StringComparison.Ordinal));
        Assert.StartsWith("<b>memory</b>", label.Text);
    }
}

public class StateOverlayTests
{
    [Fact]
    public void Shows_marks_red_where_they_changed_and_stays_silent_while_nothing_does()
    {
        using var t = new KitTestWorld();
        var root = new SceneObject("Root");
        var car = new SceneObject("Car");
        // The parent gives Car a depth of one, which shows as two spaces of indent; Lamp has no
        // parent and gets none.
        car.Transform.SetParent(root.Transform);
        var image = car.AddComponent<Image>();
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var obj = new SceneObject("State");
        var label = obj.AddComponent<Label>();
        Fields.Add<ShowState>(obj, ("_trackedObjects", new List<ShowState.TrackedObject>
        {
            new() { sceneObject = car, components = [image, car.Transform] },
            new() { sceneObject = lamp },
        }));

        // The first frame has no earlier state to compare with, so each mark counts as changed and
        // is red.
        t.Step();
        Assert.Equal(
            "  <color=red>O</color> Car\n      <color=red>O</color> Image\n      <color=red>O</color> Transform\n<color=red>X</color> Lamp\n",
            label.Text);
        // The log gets the same tree without the colour tags.
        Assert.Equal(1, t.Count("  O Car\n      O Image\n      O Transform\nX Lamp\n"));

        var lines = t.Lines.Count;
        t.Step(3);
        // Three frames without a change must add no log line.
        Assert.Equal(lines, t.Lines.Count);

        image.Enabled = false;
        t.Step();
        // Only the mark that flipped is red now; the marks that were red before are plain again.
        Assert.Equal("  O Car\n      <color=red>X</color> Image\n      O Transform\nX Lamp\n", label.Text);
        Assert.Equal(1, t.Count("  O Car\n      X Image\n"));
    }

    [Fact]
    public void Counts_at_most_the_entry_limit()
    {
        using var t = new KitTestWorld();
        // Ten objects over the limit, without components, so each one shown takes exactly one
        // line.
        var tracked = Enumerable.Range(0, ShowState.MaxEntries + 10)
            .Select(i => new ShowState.TrackedObject { sceneObject = new SceneObject("O" + i) }).ToList();
        var obj = new SceneObject("State");
        var label = obj.AddComponent<Label>();
        Fields.Add<ShowState>(obj, ("_trackedObjects", tracked));
        t.Step();
        Assert.Equal(ShowState.MaxEntries, label.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}

public class HierarchyOverlayTests
{
    /// <summary>
    /// With both flags off, Car is listed from Root down to itself, and each tracked object starts
    /// after a blank line. With both on, Car keeps its chain, its child Wheel follows, and Lamp
    /// comes without the blank line in front.
    /// </summary>
    [Theory]
    [InlineData(false, false,
        "no camera active   ---\n\nRoot active local p:(0.00, 0.00, 0.00) r:(0.00, 0.00, 0.00)  l:0\nCar active local p:(1.00, 2.00, 0.00) r:(0.00, 0.00, 0.00)  l:5\n   ---\n"
        + "\nLamp inactive local p:(0.00, 0.00, 0.00) r:(0.00, 0.00, 0.00)  l:0\n   ---\n")]
    [InlineData(true, true,
        "no camera active   ---\n\nRoot active local p:(0.00, 0.00, 0.00) r:(0.00, 0.00, 0.00)  l:0\nCar active local p:(1.00, 2.00, 0.00) r:(0.00, 0.00, 0.00)  l:5"
        + "\nWheel active local p:(0.00, 0.00, 0.00) r:(0.00, 90.00, 0.00)  l:0\n   ---\n"
        + "Lamp inactive local p:(0.00, 0.00, 0.00) r:(0.00, 0.00, 0.00)  l:0\n   ---\n")]
    public void Lists_chains_from_the_root_or_only_the_objects_after_the_first(bool firstOnly, bool firstChild, string expected)
    {
        using var t = new KitTestWorld();
        var root = new SceneObject("Root");
        var car = new SceneObject("Car") { Layer = 5 };
        car.Transform.SetParent(root.Transform, false);
        car.Transform.LocalPosition = new Vector3(1, 2, 0);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(car.Transform, false);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var overlay = Fields.Add<ShowObjectHierarchy>(new SceneObject("Overlay"),
            ("_trackedObjects", new SceneObject?[] { car, lamp }), ("_firstOnly", firstOnly), ("_firstChild", firstChild));
        // Describe is called directly, without a frame. A rotation can yield negative zero, which
        // .NET prints as "-0.00", so the sign is removed before comparing.
        Assert.Equal(expected, overlay.Describe().Replace("-0.00", "0.00"));
    }
}

public class VersionOverlayTests
{
    [Theory]
    [InlineData("b42\n", "version 1.0.0 (b42) beta", "Kalvero Lens version 1.0.0 build (b42)")]
    [InlineData(null, "version 1.0.0 beta", "Kalvero Lens version 1.0.0 build")]
    public void Shows_and_logs_the_build_number_when_there_is_one(string? file, string label, string line)
    {
        using var t = new KitTestWorld();
        var shipped = Directory.CreateTempSubdirectory("kl-version-").FullName;
        try
        {
            // Point the app at an empty folder before the overlay exists, so it finds this test's
            // version file or none.
            t.World.App.ContentPath = shipped;
            // The null case leaves the file out. The "b42" case ends in a line break, which must
            // not reach the label or the log.
            if (file is not null) File.WriteAllText(Path.Combine(shipped, "~version.txt"), file);
            var obj = new SceneObject("Version");
            var text = obj.AddComponent<Label>();
            Fields.Add<ShowVersion>(obj, ("_addtionalText", " beta"));
            t.Step();
            Assert.Equal(label, text.Text);
            // The extra text " beta" belongs to the label alone; the logged line ends with the
            // build.
            Assert.Single(t.Lines, l => l.Text.EndsWith(line, StringComparison.Ordinal));
            Assert.Equal(1, t.Count("device model: "));
        }
        finally
        {
            Directory.Delete(shipped, true);
        }
    }
}

public class ScreenLogTests
{
    [Fact]
    public void Messages_age_in_unscaled_time_and_negative_lifetimes_stay()
    {
        using var t = new KitTestWorld();
        ScreenLog.Log("short", 2f);
        ScreenLog.Log("forever", -1f);
        // With scaled time stopped, a message can only expire if its age follows unscaled time.
        t.World.Clock.TimeScale = 0f;
        // 119 frames are about 1.98 seconds, just short of the 2 second lifetime; two more make
        // about 2.02.
        t.World.StepFrames(119, 1f / 60);
        Assert.Equal(["short", "forever"], ScreenLog.Instance!.Messages);
        t.World.StepFrames(2, 1f / 60);
        Assert.Equal(["forever"], ScreenLog.Instance!.Messages);
        var label = ScreenLog.Instance.GetComponentInChildren<Label>(includeInactive: true)!;
        Assert.Equal("forever", label.Text);
        Assert.Equal(ScreenLog.MessageFontSize, label.FontSize);
    }

    [Fact]
    public void The_overlay_shows_only_while_there_are_messages()
    {
        using var t = new KitTestWorld();
        ScreenLog.Log("a", 0.5f);
        ScreenLog.Log("b", 1f);
        t.Step();
        // includeInactive finds the label whether or not it is showing at the moment.
        var label = ScreenLog.Instance!.GetComponentInChildren<Label>(includeInactive: true)!;
        Assert.Equal("a\nb", label.Text);
        Assert.True(label.SceneObject.ActiveInHierarchy);
        // 61 frames are just over a second, longer than both lifetimes, so no message is left to
        // show.
        t.World.StepFrames(61, 1f / 60);
        Assert.False(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_flood_keeps_only_the_newest_messages()
    {
        using var t = new KitTestWorld();
        for (var i = 0; i < ScreenLog.MaxMessages + 5; i++) ScreenLog.Log("m" + i, -1f);
        var messages = ScreenLog.Instance!.Messages;
        Assert.Equal(ScreenLog.MaxMessages, messages.Count);
        // Five messages too many push out m0 to m4, so m5 is the oldest one left.
        Assert.Equal("m5", messages[0]);
        Assert.Equal("m" + (ScreenLog.MaxMessages + 4), messages[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Messages_from_worker_threads_all_arrive_while_frames_run(bool instanceFirst)
    {
        using var t = new KitTestWorld();
        // In the other case no message has been logged when the workers start, so they race to be
        // the first.
        if (instanceFirst) ScreenLog.Log("main", -1f);
        const int threads = 4, each = 200;
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            for (var i = 0; i < each; i++) ScreenLog.Log("w" + w + "-" + i, 60f);
        })).ToList();
        // The main thread keeps running frames while the workers log, so messages arrive in the
        // middle of updates.
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive)) t.Step();
        // A worker may log after the last frame of the loop and then end; one more frame takes
        // those messages in.
        t.Step();
        var messages = ScreenLog.Instance!.Messages;
        Assert.Equal(ScreenLog.MaxMessages, messages.Count);
        // Each worker's own messages keep their order.
        for (var w = 0; w < threads; w++)
        {
            // Takes the number after the dash, so "w2-17" gives 17.
            var own = messages.Where(m => m.StartsWith("w" + w + "-", StringComparison.Ordinal)).Select(m => int.Parse(m[(m.IndexOf('-') + 1)..])).ToList();
            // Comparing with the sorted list checks order without asking for a complete run, since
            // the limit drops older messages.
            Assert.Equal(own.OrderBy(i => i), own);
        }
        // Several threads logging at once must still end up with a single ScreenLog.
        Assert.Single(EngineObject.FindObjectsOfType<ScreenLog>());
        Assert.DoesNotContain(t.Lines, l => l.Type == LogType.Exception);
    }
}

public class TranslationBrowserTests
{
    [Fact]
    public void Steps_through_the_english_terms_and_the_listed_languages()
    {
        using var world = new I18nTestWorld("de-DE");
        world.ShipLanguage("en");
        world.ShipLanguage("de");
        world.Start(I18nTestWorld.Document(["en", "de"]));
        // The culture "de-DE" settles on the listed language "de".
        Assert.Equal("de", world.Store.CurrentLanguageCode);

        var panel = new SceneObject("Panel");
        static Button Button(string name)
        {
            var button = new SceneObject(name).AddComponent<Button>();
            // The caption is a label under the button, where Caption finds it later.
            I18nTestWorld.AddLabel(name + " caption", button.SceneObject);
            return button;
        }
        var (left, right, langLeft, langRight, langCurrent, close) = (Button("L"), Button("R"), Button("LL"), Button("LR"), Button("LC"), Button("X"));
        var (phrase, textLeft, textRight) = (I18nTestWorld.AddLabel("P"), I18nTestWorld.AddLabel("TL"), I18nTestWorld.AddLabel("TR"));
        var browser = Fields.Add<DebugI18NTerms>(panel,
            ("_textPhrase", phrase), ("_textLeft", textLeft), ("_textRight", textRight),
            ("_buttonLeft", left), ("_buttonRight", right), ("_buttonClose", close),
            ("_buttonLangLeft", langLeft), ("_buttonLangRight", langRight), ("_buttonLangCurrent", langCurrent));
        // Set-up finishes over several frames, so wait for the terms and for a usable button
        // before reading or clicking anything.
        Assert.True(world.Until(() => browser.Terms.Count > 0 && right.Interactable), "the browser never finished its set-up");

        string Caption(Button b) => b.GetComponentInChildren<Label>()!.Text;
        Assert.Equal(["en", "de"], browser.Locales);
        Assert.Equal(["Menu/Hello", "AppState/DisablePropertySwitches"], browser.Terms);
        // With two languages both neighbours of "de" are "en", since the list wraps around at its
        // ends.
        Assert.Equal(("de", "en", "en"), (Caption(langCurrent), Caption(langLeft), Caption(langRight)));
        Assert.Equal(("Menu/Hello", "hello de", "hello de"), (phrase.Text, textLeft.Text, textRight.Text));

        // Going right from "de", the last entry, wraps to "en" and switches the language of the
        // store itself, not just the panel.
        langRight.OnClick.Invoke();
        Assert.Equal("en", world.Store.CurrentLanguageCode);
        Assert.Equal(("en", "hello en"), (Caption(langCurrent), textRight.Text));

        // Going left from the first term wraps to the last.
        left.OnClick.Invoke();
        Assert.Equal("AppState/DisablePropertySwitches", phrase.Text);

        close.OnClick.Invoke();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_new_document_replaces_the_lists()
    {
        using var world = new I18nTestWorld("en-US");
        world.ShipLanguage("en");
        world.Start(I18nTestWorld.Document(["en"]));
        // No labels or buttons are assigned; the lists must still be filled without them.
        var browser = Fields.Add<DebugI18NTerms>(new SceneObject("Panel"));
        world.World.Step(1f / 60);
        Assert.True(world.Until(() => browser.Terms.Count == 2));
        browser.SetupLanguages(I18nTestWorld.Document(["en", "fr"]));
        // The term count may be 2 from the start, so the second locale is the sign that the new
        // document has been taken in.
        Assert.True(world.Until(() => browser.Terms.Count == 2 && browser.Locales.Count == 2));
        // Extra frames give late set-up work time to finish; had it appended to the lists, the
        // counts would exceed two.
        world.World.StepFrames(5, 1f / 60);
        Assert.Equal(["en", "fr"], browser.Locales);
        Assert.Equal(2, browser.Terms.Count);
    }
}

public class AROverlayTests
{
    [Fact]
    public void Scale_and_light_overlays_show_the_current_AR_values()
    {
        using var t = new KitTestWorld();
        var state = new SceneObject("AR").AddComponent<KalveroLens.App.AR.ARState>();
        var light = state.SceneObject.AddComponent<KalveroLens.App.AR.ARLightEstimation>();
        var scale = new SceneObject("Scale").AddComponent<Label>();
        scale.SceneObject.AddComponent<ShowARScale>();
        var estimate = new SceneObject("Light").AddComponent<Label>();
        estimate.SceneObject.AddComponent<ShowARLightEstimation>();

        state.OnScaleValueChanged(12.5f);
        light.FrameChanged(new KalveroLens.App.AR.ARLightEstimateFrame(0.75f, 6500f, new Color(1f, 0.5f, 0.25f)));
        // The overlays are read after one frame, in which they pick up the new values.
        t.World.Step(1f / 60);

        Assert.Equal("scale   1 : 12.5", scale.Text);
        // The colour was made without an alpha, which shows as 1.000.
        Assert.Equal("brightness : 0.75\ncolor temp : 6500\ncolor corr : RGBA(1.000, 0.500, 0.250, 1.000)\n", estimate.Text);
    }

    [Fact]
    public void Sky_changer_shows_its_buttons_only_with_a_car_and_a_sky_and_steps_cyclically()
    {
        using var t = new KitTestWorld();
        var buttons = new SceneObject("SkyButtons");
        var changer = new SceneObject("Sky").AddComponent<SkydomeChanger>();
        changer.Visuals = buttons;
        var cubes = Enumerable.Range(0, 4).Select(_ => (Texture?)new Texture2D(1, 1)).ToList();
        changer.Environments.AddRange(cubes);

        // A car alone is not enough: without a sky in the scene the buttons stay hidden and
        // stepping leaves the index at -1.
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { KalveroId = "Q47S20" };
        Assert.False(buttons.ActiveSelf);
        changer.NextEnvironment();
        Assert.Equal(-1, changer.Index);

        var sky = new SceneObject("Car").AddComponent<KalveroLens.Platform.ImageBasedLightingSky>();
        // The sky now exists, and this change of car is what makes the changer look again and show
        // the buttons.
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { KalveroId = "Q47S25" };
        Assert.True(buttons.ActiveSelf);
        changer.PrevEnvironment();
        // Stepping back from -1 among four gives -2, which wraps to 2.
        Assert.Equal(2, changer.Index);
        Assert.Same(cubes[2], sky.SpecularCube);
        changer.NextEnvironment();
        changer.NextEnvironment();
        // Two steps forward from 2 go to 3 and then wrap to 0.
        Assert.Same(cubes[0], sky.SpecularCube);

        VehicleState.currentDerivative.Value = null;
        Assert.False(buttons.ActiveSelf);
        // Losing the car also resets the index to its starting value, so the next car does not
        // continue from the old choice.
        Assert.Equal(-1, changer.Index);
    }
}
