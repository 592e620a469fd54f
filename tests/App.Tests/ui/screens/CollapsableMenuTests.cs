/*
 * Checks a menu whose buttons slide to a fold point and back, either at once or staggered by 0.05
 * s per button. Rig builds the menu with its arrow, target and button list, then runs one frame so
 * that the creation behaviour is over before a test starts. For timed moves a test starts the fold
 * or unfold and then calls Watch, which steps the frames itself and records when each button first
 * moves and when it goes inactive. Other tests wait, or read the end positions directly.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class CollapsableMenuTests
{
    private sealed class Rig
    {
        public Rig(ScreenTestWorld t, int count)
        {
            var obj = t.Object("Tools");
            var target = t.Object("Fold Point", obj);
            ScreenTestWorld.Activate(target);
            target.Transform.Position = new Vector3(0, -50, 0);
            Arrow = t.Object("Arrow", obj).AddComponent<Image>();
            ScreenTestWorld.Activate(Arrow.SceneObject);
            for (var i = 0; i < count; i++)
            {
                var button = t.Button("Tool " + i, obj);
                button.Transform.Position = Unfolded(i);
                Buttons.Add(button);
            }
            FoldPoint = target.Transform.Position;
            // The menu's fields are filled in before obj is activated, so its start-up code finds
            // the arrow, target and buttons in place.
            Menu = ScreenTestWorld.Add<CollapsableMenuUI>(obj,
                ("_collapseArrow", Arrow), ("_collapseTarget", target.GetComponent<RectTransform>()), ("_buttonsList", Buttons));
            ScreenTestWorld.Activate(obj);
            t.Step();
        }

        public CollapsableMenuUI Menu { get; }
        public Image Arrow { get; }
        public Vector3 FoldPoint { get; }
        public List<Button> Buttons { get; } = new();
        /// <summary>
        /// Turns the Euler angle into a signed one, so that 270 degrees reads as the -90 the tests
        /// expect for the unfolded arrow.
        /// </summary>
        public float ArrowZ => MathX.DeltaAngle(0, Arrow.Transform.LocalEulerAngles.Z);

        public static Vector3 Unfolded(int i) => new(0, 100 * (i + 1), 0);
    }

    /// <summary>For each button, the clock time of the first frame it moved and of the frame it went inactive.</summary>
    private static (float[] Started, float[] Hidden) Watch(ScreenTestWorld t, Rig rig, float seconds)
    {
        var n = rig.Buttons.Count;
        // Movement is measured from where the buttons stand now, so Watch has to be called before
        // any frame of the move has run.
        var start = rig.Buttons.Select(b => b.Transform.Position).ToArray();
        // NaN means not seen yet. It also makes a missed event fail later, because NaN sorts below
        // every number and so falls outside the asserted range.
        var started = Enumerable.Repeat(float.NaN, n).ToArray();
        var hidden = Enumerable.Repeat(float.NaN, n).ToArray();
        // Rounded, since a float quotient just below a whole number would otherwise lose a frame
        // in the cast.
        var frames = (int)MathF.Round(seconds / ScreenTestWorld.Frame);
        for (var f = 1; f <= frames; f++)
        {
            t.Step();
            var time = f * ScreenTestWorld.Frame;
            for (var i = 0; i < n; i++)
            {
                var b = rig.Buttons[i];
                if (float.IsNaN(started[i]) && Vector3.Distance(b.Transform.Position, start[i]) > 0.001f) started[i] = time;
                if (float.IsNaN(hidden[i]) && !b.SceneObject.ActiveSelf) hidden[i] = time;
            }
        }
        return (started, hidden);
    }

    [Fact]
    public void Creation_unfolds_at_once_whatever_the_flag_held()
    {
        using var t = new ScreenTestWorld();
        var rig = new Rig(t, 3);
        Assert.False(rig.Menu.IsCollapsed);
        Assert.Equal(-90, rig.ArrowZ, 3);
        Assert.All(rig.Buttons, b => Assert.True(b.SceneObject.ActiveSelf));

        // No frame is stepped between the immediate call and the asserts, so everything must be
        // final on return.
        rig.Menu.Collapse(true);
        Assert.True(rig.Menu.IsCollapsed);
        Assert.Equal(90, rig.ArrowZ, 3);
        Assert.All(rig.Buttons, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(rig.Buttons, b => Assert.Equal(rig.FoldPoint, b.Transform.Position));

        rig.Menu.Uncollapse(true);
        for (var i = 0; i < 3; i++) Assert.Equal(Rig.Unfolded(i), rig.Buttons[i].Transform.Position);
    }

    [Fact]
    public void Unfolding_starts_with_the_last_button_and_folding_with_the_first()
    {
        const float frame = ScreenTestWorld.Frame;
        using var t = new ScreenTestWorld();
        var rig = new Rig(t, 4);
        rig.Menu.Collapse(true);

        rig.Menu.Uncollapse(false);
        Assert.All(rig.Buttons, b => Assert.True(b.SceneObject.ActiveSelf));
        var (started, _) = Watch(t, rig, 0.6f);
        // With four buttons the delay is (3 - i) * 0.05, so button 0 waits 0.15 s and button 3
        // starts at once. Two frames of slack cover a move that only shows after a step.
        float[] unfoldDelays = [0.15f, 0.10f, 0.05f, 0f];
        for (var i = 0; i < 4; i++) Assert.InRange(started[i], unfoldDelays[i], unfoldDelays[i] + 2 * frame);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(Rig.Unfolded(i), rig.Buttons[i].Transform.Position) < 0.001f);
        Assert.Equal(-90, rig.ArrowZ, 3);

        rig.Menu.Collapse(false);
        var (foldStarted, hidden) = Watch(t, rig, 0.6f);
        for (var i = 0; i < 4; i++)
        {
            // A move lasts 0.25 s: button 3 starts at 0.15 and goes inactive near 0.40, well
            // inside the 0.6 s watched.
            var delay = i * 0.05f;
            Assert.InRange(foldStarted[i], delay, delay + 2 * frame);
            // Each button goes when its own move ends, not when the last one does.
            Assert.InRange(hidden[i], delay + 0.25f - frame, delay + 0.25f + 2 * frame);
            Assert.Equal(rig.FoldPoint, rig.Buttons[i].Transform.Position);
        }
        Assert.Equal(90, rig.ArrowZ, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unfolding_during_a_fold_leaves_every_button_shown_where_it_belongs(bool immediate)
    {
        using var t = new ScreenTestWorld();
        var rig = new Rig(t, 4);
        rig.Menu.Collapse(false);
        // At 0.1 s the first buttons are moving, the last still waits for its 0.15 s, and none has
        // been hidden yet, as the earliest goes at 0.25 s.
        t.Wait(0.1f);

        rig.Menu.Uncollapse(immediate);
        // Longer than the whole fold of 0.40 s, so a hide left over from it would have struck by
        // now.
        t.Wait(1f);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(rig.Buttons[i].SceneObject.ActiveSelf);
            Assert.True(Vector3.Distance(Rig.Unfolded(i), rig.Buttons[i].Transform.Position) < 0.001f);
        }
        Assert.False(rig.Menu.IsCollapsed);
        Assert.Equal(-90, rig.ArrowZ, 3);
    }
}
