/*
 * Checks the utility kit's extension helpers against fixed expected values: colours, cyclic steps,
 * a clamped range, enum flags, transform searches, text replacement and the pointer test for UI.
 * The colour, number, flag and text helpers are called directly. The transform tests open a
 * KitTestWorld before creating scene objects, and also read its log through Count, because bad
 * input there is reported as a log line and not as an exception. The pointer test builds its own
 * World with a canvas and steps it before asking.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Kits;

public class ExtensionHelperTests
{
    /// <summary>
    /// Short forms double each digit, so "#8f0c" gives 88, FF, 00, CC, and a missing alpha becomes
    /// 255. Seven digits are accepted but read as the short form of the first three: "#1234567"
    /// gives 11, 22, 33. One leading hash is optional, a second one fails, and so does a trailing
    /// newline, which a regex ending in $ would let through.
    /// </summary>
    [Theory]
    [InlineData("#fff", true, 255, 255, 255, 255)]
    [InlineData("fff", true, 255, 255, 255, 255)]
    [InlineData("#8f0c", true, 0x88, 0xFF, 0x00, 0xCC)]
    [InlineData("12AB34", true, 0x12, 0xAB, 0x34, 255)]
    [InlineData("#12ab34cd", true, 0x12, 0xAB, 0x34, 0xCD)]
    [InlineData("#1234567", true, 0x11, 0x22, 0x33, 255)]
    [InlineData("#12345", false, 0, 0, 0, 0)]
    [InlineData("#ff", false, 0, 0, 0, 0)]
    [InlineData("#ggg", false, 0, 0, 0, 0)]
    [InlineData("##fff", false, 0, 0, 0, 0)]
    [InlineData("#fff\n", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void Hex_to_color(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, ColorExt.HexToColor(text, out var color));
        // Compared for failures too: a rejected text must leave the out colour at all zeros.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    [Fact]
    public void Color_to_hex_and_alpha()
    {
        Assert.Equal("#FF8000", new Color32(255, 128, 0, 7).ColorToHex(false));
        Assert.Equal("#0A0B0C0D", new Color32(10, 11, 12, 13).ColorToHex(true));
        // 0.5 * 255 is 127.5, and the expected 127 shows that the fraction is cut off, not
        // rounded.
        Assert.Equal(127, new Color32(1, 2, 3, 4).SetAlpha(0.5f).A);
        Assert.Equal(new Color(1, 0, 0, 0.25f), Color.Red.SetAlpha(0.25f));
    }

    /// <summary>
    /// The index wraps in both directions and over several rounds: 0 - 7 = -7 becomes 3 in a list
    /// of five, and 2 + 12 = 14 becomes 4. With an empty list there is nothing to wrap by, so the
    /// plain sum 2 + 3 = 5 comes back instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 0, -1, 4)]
    [InlineData(5, 0, -7, 3)]
    [InlineData(5, 4, 1, 0)]
    [InlineData(5, 2, 12, 4)]
    [InlineData(0, 2, 3, 5)]
    public void Index_delta_steps_cyclically(int count, int index, int delta, int expected) =>
        Assert.Equal(expected, new int[count].IndexDelta(index, delta));

    /// <summary>
    /// The upper bound belongs to the next round, so 360 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(370, 10)]
    [InlineData(-10, 350)]
    [InlineData(360, 0)]
    public void Value_cyclic(float value, float expected)
    {
        // The limits are wide enough that assigning 370 or -10 is not clamped before ValueCyclic
        // sees it.
        var m = new MinMax(-1000, 1000) { value = value };
        Assert.Equal(expected, m.ValueCyclic(0, 360), 3);
    }

    [Fact]
    public void Min_max_clamps_unless_disabled_and_bounds_do_not_reclamp()
    {
        var m = new MinMax(0, 1);
        Assert.Equal(0, m.value);
        m.value = 5;
        Assert.Equal(1, m.value);
        // Clamping happens when value is assigned. Lowering max to 0.5 afterwards leaves the
        // stored 1 as it is, both in the field and when read.
        m.max = 0.5f;
        Assert.Equal(1, m.value);
        m.disableClamping = true;
        m.value = 5;
        Assert.Equal(5, m.value);
    }

    [Flags]
    private enum Hud { None = 0, Back = 1, Title = 2, Exit = 4 }

    [Fact]
    public void Has_enum_flag()
    {
        Assert.True((Hud.Back | Hud.Title).HasEnumFlag(Hud.Back | Hud.Title));
        // All requested bits must be set, so having Back alone does not satisfy Back | Exit.
        Assert.False(Hud.Back.HasEnumFlag(Hud.Back | Hud.Exit));
        Assert.True(Hud.None.HasEnumFlag(Hud.None));
    }

    [Fact]
    public void Search_child_with_regex_stops_at_matches_and_walks_depth_first()
    {
        using var t = new KitTestWorld();
        SceneObject Node(string name, SceneObject? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent.Transform);
            return o;
        }
        var root = Node("Car", null);
        var front = Node("Axle_front", root);
        Node("Wheel_FL", front);
        var body = Node("Body", root);
        var wheelSpare = Node("Wheel_spare", body);
        Node("Wheel_inner", wheelSpare);

        // A match ends the descent on its branch, so Wheel_inner below Wheel_spare is not listed.
        // With true as the last argument the search ends at the first match.
        Assert.Equal(["Wheel_FL", "Wheel_spare"], root.Transform.SearchChildWithRegEx("^Wheel", false).Select(x => x.SceneObject.Name));
        Assert.Equal(["Wheel_FL"], root.Transform.SearchChildWithRegEx("^Wheel", true).Select(x => x.SceneObject.Name));
        // The start transform is tested as well: "a" matches Car itself, which hides Body and the
        // others below it.
        Assert.Equal(["Car"], root.Transform.SearchChildWithRegEx("a", false).Select(x => x.SceneObject.Name));
        Assert.Empty(root.Transform.SearchChildWithRegEx("^Door", false));
    }

    [Fact]
    public void A_pattern_from_a_scene_that_does_not_compile_matches_nothing_with_one_error_line()
    {
        using var t = new KitTestWorld();
        var root = new SceneObject("Car");

        Assert.Empty(root.Transform.SearchChildWithRegEx("(", false));
        Assert.Equal(1, t.Count("does not compile"));
    }

    [Fact]
    public void A_pattern_from_a_scene_that_backtracks_without_end_is_cut_off()
    {
        using var t = new KitTestWorld();
        // The nested quantifiers can split 40 letters in about 2^39 ways, and the closing "!"
        // makes every split fail, so an unlimited match would try them all.
        var node = new SceneObject(new string('A', 40) + "!");
        // Run apart so a missing time-out fails here instead of hanging the run; the ceiling is only a hang guard.
        List<Transform>? found = null;
        var search = Task.Run(() => found = node.Transform.SearchChildWithRegEx("^(A+)+$", false));
        // The handle is also signalled when the task fails, and waiting on it does not rethrow. An
        // exception in the search therefore shows up below as found still being null.
        Assert.True(((IAsyncResult)search).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)));
        // No match and one error line, not an exception out of the scene's call.
        Assert.NotNull(found);
        Assert.Empty(found);
        Assert.Equal(1, t.Count("took too long"));
    }

    [Fact]
    public void Reset_local_transform_and_child_at_depth()
    {
        using var t = new KitTestWorld();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        child.Transform.ResetLocalTransform(false);
        Assert.Equal((Vector3.Zero, new Vector3(2, 2, 2)), (child.Transform.LocalPosition, child.Transform.LocalScale));
        child.Transform.ResetLocalTransform(true);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        // Depth 0 is the transform itself. Asking for depth 3 where the chain ends at 1 returns
        // the deepest transform reached and logs the first missing depth, 2.
        Assert.Same(root.Transform, root.Transform.GetChildAtDepth(0));
        Assert.Same(child.Transform, root.Transform.GetChildAtDepth(1));
        Assert.Same(child.Transform, root.Transform.GetChildAtDepth(3));
        Assert.Equal(1, t.Count("[Kalv.a]: no child exists in depth 2"));
    }

    [Fact]
    public void Replace_all_listed_texts_in_order()
    {
        Assert.Equal("xx", "ab".Replace(["a", "b"], "x"));
        // Later texts also work on what earlier ones produced: "ab" becomes "ba", then its "a"
        // becomes "ba", giving "bba".
        Assert.Equal("bba", "ab".Replace(["ab", "a"], "ba"));
        // The cast picks the extension; a bare null would bind to string.Replace, which throws on
        // a null search text.
        Assert.Equal("ab", "ab".Replace((string[]?)null, "x"));
    }

    [Fact]
    public void Pointer_over_ui_ray_casts_the_ui_targets_and_is_false_without_an_event_system()
    {
        var dir = Directory.CreateTempSubdirectory("kl-pointer-").FullName;
        using var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var canvas = new SceneObject("Canvas").AddComponent<KalveroLens.Engine.UI.Canvas>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = button.AddComponent<KalveroLens.Engine.UI.RectTransform>();
        // With anchors and pivot at zero the button covers 0 to 100 on both axes, so (10, 10) hits
        // it and (200, 10) misses.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        button.AddComponent<KalveroLens.Engine.UI.Image>();
        world.Step(1f / 60);
        // The image already lies under this point, so the false comes from the absent event system
        // alone.
        Assert.False(EventSystemExt.IsPointerOverUIElement(new Vector2(10, 10)));

        new SceneObject("EventSystem").AddComponent<KalveroLens.Engine.UI.EventSystem>();
        world.Step(1f / 60);
        Assert.True(EventSystemExt.IsPointerOverUIElement(new Vector3(10, 10, 0)));
        Assert.False(EventSystemExt.IsPointerOverUIElement(new Vector2(200, 10)));
        // The world is still open here, as its using ends with the method, so a folder that can't
        // be deleted yet must not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
