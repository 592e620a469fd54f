/*
 * Tests the animated UI widgets by stepping a KitTestWorld by hand and then reading the scene
 * state: sprite animation, the hold-to-start button, the springy slider stick, the snapping list
 * and the shared video player. A test creates its world first, builds scene objects, drives them
 * with direct calls such as Play or OnPointerDown, and steps the clock. Expected values follow
 * from the number of steps times their length. Private widget fields are set by name through
 * Fields, so the compiler does not catch a renamed field.
 */
using System.Numerics;
using KalveroLens.App.Tests.Core;
using KalveroLens.App.Tests.UI.Styling;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Widgets;

public class SpriteAnimatorTests
{
    // 4 fps on a fixed 0.1 s clock: a frame lasts three steps (0.3 s > 0.25 s), the surplus is dropped.
    private const float Step = 0.1f;

    private static SpriteAnimation Animation(int frames, SpriteAnimation.LoopType loop, float fps = 4f) => new()
    {
        spriteFrames = Enumerable.Range(0, frames).Select(i => (Sprite?)Sprite.Create(new Texture2D(1, 1) { Name = "f" + i })).ToList(),
        fps = fps,
        loopType = loop,
    };

    /// <summary>
    /// With no arguments the animator starts with an empty list, for tests that hand the asset to
    /// Play or Sample themselves. The Image is on the same object and is returned because the shown
    /// sprite is read from it.
    /// </summary>
    private static (SpriteAnimator Animator, Image Image) Animator(params SpriteAnimation[] animations)
    {
        var obj = new SceneObject("Anim");
        var image = obj.AddComponent<Image>();
        var animator = Fields.Add<SpriteAnimator>(obj, ("_animations", animations.Cast<SpriteAnimation?>().ToList()));
        return (animator, image);
    }

    /// <summary>
    /// A sprite outside the animation, or none at all, gives "-1", which matches no expected
    /// sequence.
    /// </summary>
    private static string Shown(SpriteAnimation animation, Image image) => animation.spriteFrames.IndexOf(image.Sprite).ToString();

    /// <summary>
    /// Each expected string holds the first frame plus eight changes. PingPong turns round without
    /// repeating an end frame (3 is followed by 2), None stays on the last frame and stops, and a
    /// single PingPong frame stays at 0 yet still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(4, SpriteAnimation.LoopType.Loop, "0 1 2 3 0 1 2 3 0", true)]
    [InlineData(4, SpriteAnimation.LoopType.PingPong, "0 1 2 3 2 1 0 1 2", true)]
    [InlineData(4, SpriteAnimation.LoopType.None, "0 1 2 3 3 3 3 3 3", false)]
    [InlineData(1, SpriteAnimation.LoopType.PingPong, "0 0 0 0 0 0 0 0 0", true)]
    public void Frames_follow_the_loop_type(int frames, SpriteAnimation.LoopType loop, string expected, bool playingAtEnd)
    {
        using var t = new KitTestWorld();
        var animation = Animation(frames, loop);
        var (animator, image) = Animator();
        animator.Play(animation);
        var seen = new List<string> { Shown(animation, image) };
        for (var i = 0; i < 8; i++)
        {
            // Two steps reach 0.2 s, short of the 0.25 s a frame lasts, so the sprite must not
            // have moved; the third reaches 0.3 s and moves it. Checking both sides catches early
            // changes as well as late ones.
            t.World.StepFrames(2, Step);
            Assert.Equal(seen[^1], Shown(animation, image));
            t.World.Step(Step);
            seen.Add(Shown(animation, image));
        }
        Assert.Equal(expected, string.Join(' ', seen));
        Assert.Equal(playingAtEnd, animator.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_positive_rate_logs_and_changes_only_the_animation_index()
    {
        using var t = new KitTestWorld();
        var good = Animation(3, SpriteAnimation.LoopType.Loop);
        var still = Animation(3, SpriteAnimation.LoopType.Loop, fps: 0f);
        var (animator, image) = Animator(good, still);
        animator.Play(0);
        t.World.StepFrames(3, Step);
        // The rate of 0 makes this call log once and move CurrentAnimation to 1, while the frame,
        // the playing state and the shown sprite stay as the first animation left them. Index 7
        // below is out of range and changes nothing.
        animator.Play(1);
        Assert.Equal(1, t.Count(SpriteAnimator.FrameRateError));
        Assert.Equal((1, 1, true), (animator.CurrentAnimation, animator.CurrentFrame, animator.IsPlaying));
        Assert.Same(good.spriteFrames[1], image.Sprite);
        animator.Play(7);
        Assert.Equal(1, animator.CurrentAnimation);
    }

    [Fact]
    public void Play_by_asset_adds_it_once_and_sample_shows_one_frame_stopped()
    {
        using var t = new KitTestWorld();
        var animation = Animation(4, SpriteAnimation.LoopType.Loop);
        var (animator, image) = Animator();
        animator.Play(animation);
        animator.Play(animation);
        Assert.Single(animator.Animations);
        animator.Sample(animation, 2);
        // Ten steps are 1 s, enough for three changes at 4 fps, so an unchanged sprite shows that
        // Sample ended the playback begun by Play.
        t.World.StepFrames(10, Step);
        Assert.Same(animation.spriteFrames[2], image.Sprite);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Without_an_image_each_shown_frame_warns()
    {
        using var t = new KitTestWorld();
        var animator = new SceneObject("Bare").AddComponent<SpriteAnimator>();
        // No step is taken: Play shows frame 0 at once, and that one display gives the one
        // warning.
        animator.Play(Animation(2, SpriteAnimation.LoopType.Loop));
        Assert.Equal(1, t.Count(SpriteAnimator.RendererWarning));
    }

    /// <summary>
    /// With both components on one object the renderer gets the sprite and the image stays empty. A
    /// renderer without an image is a full target, so neither object logs the warning.
    /// </summary>
    [Fact]
    public void A_sprite_renderer_beside_the_image_takes_the_frames_and_alone_needs_no_warning()
    {
        using var t = new KitTestWorld();
        var animation = Animation(3, SpriteAnimation.LoopType.Loop);
        var both = new SceneObject("Both");
        var renderer = both.AddComponent<SpriteRenderer>();
        var image = both.AddComponent<Image>();
        var onBoth = both.AddComponent<SpriteAnimator>();
        var alone = new SceneObject("In the scene");
        var lone = alone.AddComponent<SpriteRenderer>();
        var onAlone = alone.AddComponent<SpriteAnimator>();

        onBoth.Sample(animation, 2);
        onAlone.Sample(animation, 1);

        Assert.Same(animation.spriteFrames[2], renderer.Sprite);
        Assert.Null(image.Sprite);
        Assert.Same(animation.spriteFrames[1], lone.Sprite);
        Assert.Equal(0, t.Count(SpriteAnimator.RendererWarning));
    }

    [Theory]
    [InlineData(true, 3, false)]
    [InlineData(false, 0, true)]
    public void Transition_plays_its_animation_or_jumps_to_the_last_frame(bool instant, int frame, bool playing)
    {
        using var t = new KitTestWorld();
        var show = Animation(4, SpriteAnimation.LoopType.None);
        var (animator, image) = Animator();
        var transition = Fields.Add<SpriteAnimatiorTransition>(animator.SceneObject, ("_showAnimation", show), ("_animator", animator));
        // Show ends within one step in both cases: without instant it starts the animation and
        // does not wait for the last frame, so the animator is still playing when the routine is
        // done.
        var routine = Routines.Start(transition.Show(instant));
        t.Step();
        Assert.False(routine.IsRunning);
        Assert.Same(show.spriteFrames[frame], image.Sprite);
        Assert.Equal(playing, animator.IsPlaying);
    }
}

public class StartButtonTests
{
    /// <summary>
    /// Records both ways a trigger is announced, the C# event as "code" and the scene event as
    /// "scene", in order of arrival. One trigger therefore adds two entries.
    /// </summary>
    private static (StartButtonUI Button, Image Fill, List<string> Fired) Button(bool continuous)
    {
        var fill = new SceneObject("Fill").AddComponent<Image>();
        var button = Fields.Add<StartButtonUI>(new SceneObject("Start"), ("_progressImage", fill), ("_requireContiniousPress", continuous));
        var fired = new List<string>();
        button.OnTrigger += () => fired.Add("code");
        button.OnTriggerEvent.AddListener(() => fired.Add("scene"));
        return (button, fill, fired);
    }

    private static readonly PointerEventData Pointer = new();

    [Fact]
    public void Letting_go_early_with_continuous_press_starts_over()
    {
        using var t = new KitTestWorld();
        var (button, fill, fired) = Button(continuous: true);
        button.OnPointerDown(Pointer);
        // 20 steps are 2 s of a 3 s hold, hence the fill of 2/3. The 2 s stepped after the release
        // would complete the hold if filling went on.
        t.World.StepFrames(20, 0.1f);
        Assert.Equal(2f / 3f, fill.FillAmount, 3);
        button.OnPointerUp(Pointer);
        Assert.Equal(0f, fill.FillAmount);
        t.World.StepFrames(20, 0.1f);
        Assert.Empty(fired);

        button.OnPointerDown(Pointer);
        // 2.9 s is just short of the hold and 3.1 s just past it. Stepping over 3.0 s instead of
        // onto it keeps rounding in the summed steps from deciding the result.
        t.World.StepFrames(29, 0.1f);
        Assert.Empty(fired);
        t.World.StepFrames(2, 0.1f);
        Assert.Equal(["code", "scene"], fired);
        Assert.Equal((1f, true, false), (fill.FillAmount, button.IsTriggered, button.IsPressed));
    }

    [Fact]
    public void Without_continuous_press_a_release_keeps_filling_until_it_fires_once()
    {
        using var t = new KitTestWorld();
        var (button, _, fired) = Button(continuous: false);
        button.OnPointerDown(Pointer);
        t.World.StepFrames(5, 0.1f);
        button.OnPointerUp(Pointer);
        // 5 steps before the release and 26 after it make 3.1 s, so time from both sides of the
        // release counts. The 40 steps that follow outlast another whole hold without a second
        // trigger.
        t.World.StepFrames(26, 0.1f);
        Assert.Equal(["code", "scene"], fired);
        t.World.StepFrames(40, 0.1f);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Re_enabling_resets_the_hold()
    {
        using var t = new KitTestWorld();
        var (button, fill, _) = Button(continuous: true);
        button.OnPointerDown(Pointer);
        // 1 s of holding fills a third, so the zero below comes from switching the object off and
        // on, with no release in between.
        t.World.StepFrames(10, 0.1f);
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        Assert.Equal((0f, false), (fill.FillAmount, button.IsPressed));
    }
}

public class SliderStickTests
{
    [Fact]
    public void Released_stick_decays_by_the_frame_fraction_and_snaps_to_zero()
    {
        using var t = new KitTestWorld();
        var obj = new SceneObject("Stick");
        obj.AddComponent<RectTransform>();
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = -1f;
        // The curve doubles the slider's value, so what listeners hear (2 for 1) can be told apart
        // from the slider's own position.
        var stick = Fields.Add<SliderStick>(obj, ("_transferCurve", new AnimationCurve(new Keyframe(-1, -2), new Keyframe(1, 2))));
        var heard = new List<float>();
        stick.OnValueChanged.AddListener(heard.Add);

        stick.OnPointerDown(new PointerEventData());
        slider.Value = 1f;
        Assert.Equal(2f, heard[^1]);
        t.World.StepFrames(5, 0.1f);
        Assert.Equal(1f, slider.Value);   // held: no spring-back

        // After the release a step multiplies the value by 1 minus its length: 1 becomes 0.9, then
        // 0.81. The stick reports 0.9 through the curve as 1.8.
        stick.OnPointerUp(new PointerEventData());
        t.World.Step(0.1f);
        Assert.Equal(0.9f, slider.Value, 5);
        Assert.Equal(1.8f, stick.value, 5);
        t.World.Step(0.1f);
        Assert.Equal(0.81f, slider.Value, 5);

        // 0.9^n falls to 0.001 or below after 66 frames in all; the next value is then exactly 0.
        t.World.StepFrames(63, 0.1f);
        // 65 steps have passed since the release and 0.9^65 is about 0.00106, just above the
        // limit. The 66th would give about 0.00095, so it snaps to 0, clears Released and leaves 0
        // as the last value heard.
        Assert.True(slider.Value > 0f);
        Assert.True(stick.Released);
        t.World.Step(0.1f);
        Assert.Equal(0f, slider.Value);
        Assert.False(stick.Released);
        Assert.Equal(0f, heard[^1]);
    }
}

public class SnapScrollingTests
{
    private sealed class Rig
    {
        public required SnapScrolling Snap { get; init; }
        public required RectTransform Content { get; init; }
        public required RectTransform Target { get; init; }
        public required List<RectTransform> Items { get; init; }
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 80);
        rect.AnchoredPosition = position;
        return rect;
    }

    // A 540 x 960 canvas; the list's parent 130 above the centre, items 100 apart downwards. The list settles its
    // selected item at the origin of the view's parent, so the snap line marks the canvas centre.
    private static Rig Build(KitTestWorld t, float radius = 200f, float yScale = 0.005f)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = Rect("View", canvas.Transform, new Vector2(0, 130));
        var content = Rect("Content", view.Transform, Vector2.Zero);
        // With the view 130 above the centre, the items start at heights 130, 30, -70, -170 and
        // -270 from it, so Item1 begins nearest to the snap line.
        var items = Enumerable.Range(0, 5).Select(i => Rect("Item" + i, content.Transform, new Vector2(0, -100 * i))).ToList();
        var target = Rect("SnapLine", canvas.Transform, Vector2.Zero);
        canvas.UpdateLayout();
        var snap = Fields.Add<SnapScrolling>(view.SceneObject,
            ("_scrollContent", content), ("_snapTarget", target), ("_snapSpeed", 5f),
            ("_circleRadius", radius), ("_circleYScale", yScale));
        t.Step();
        return new Rig { Snap = snap, Content = content, Target = target, Items = items };
    }

    [Fact]
    public void Picks_the_item_nearest_to_the_snap_line_and_bends_the_others_away()
    {
        using var t = new KitTestWorld();
        var rig = Build(t);
        t.World.StepFrames(120, 1f / 60);
        var selected = rig.Snap.selectedChildIndex;
        var snapY = rig.Target.Transform.Position.Y;
        var distances = rig.Items.Select(i => MathF.Abs(i.Transform.Position.Y - snapY)).ToList();
        Assert.Equal(distances.IndexOf(distances.Min()), selected);
        // The bend moves the other items to a larger X than the selected one, so the least X must
        // belong to the selected index. It works sideways only: the vertical gaps stay at 100.
        var xs = rig.Items.Select(i => i.Transform.Position.X).ToList();
        Assert.Equal(xs.IndexOf(xs.Min()), selected);
        for (var i = 1; i < rig.Items.Count; i++)
            Assert.Equal(100f, rig.Items[i - 1].Transform.Position.Y - rig.Items[i].Transform.Position.Y, 2);
    }

    private static float SelectedY(Rig rig) => rig.Items[rig.Snap.selectedChildIndex].Transform.Position.Y;

    [Fact]
    public void Settles_when_let_go_and_holds_still_while_dragged()
    {
        using var t = new KitTestWorld();
        var rig = Build(t);
        t.World.StepFrames(900, 1f / 60);
        var settled = rig.Content.Transform.LocalPosition.Y;
        t.World.StepFrames(10, 1f / 60);
        Assert.Equal(settled, rig.Content.Transform.LocalPosition.Y, 2);
        Assert.Equal(SelectedY(rig), rig.Target.Transform.Position.Y, 1);
        var first = rig.Snap.selectedChildIndex;

        // Between OnBeginDrag and OnEndDrag snapping must leave the content alone, so the position
        // set by hand is still there after 30 frames.
        rig.Snap.OnBeginDrag(new PointerEventData());
        rig.Content.Transform.LocalPosition = new Vector3(0, settled + 230, 0);
        t.World.StepFrames(30, 1f / 60);
        Assert.True(rig.Snap.IsScrolling);
        Assert.Equal(settled + 230, rig.Content.Transform.LocalPosition.Y, 2);

        rig.Snap.OnEndDrag(new PointerEventData());
        t.World.StepFrames(900, 1f / 60);
        var again = rig.Content.Transform.LocalPosition.Y;
        t.World.StepFrames(10, 1f / 60);
        Assert.Equal(again, rig.Content.Transform.LocalPosition.Y, 2);
        Assert.Equal(SelectedY(rig), rig.Target.Transform.Position.Y, 1);
        // Moving the content up by 230 leaves the formerly selected item 230 above the line, the
        // next 130 above, the one after that 30 above and the following one 70 below. The item two
        // places on is nearest and gets selected.
        Assert.Equal(first + 2, rig.Snap.selectedChildIndex);
    }
}

public class VideoAnimatorTests
{
    [Fact]
    public void The_switcher_enabled_last_owns_the_shared_player()
    {
        using var t = new KitTestWorld();
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.TargetTexture = new Texture2D(2, 2);
        // White makes the clearing visible: an untouched texture would still read white in the
        // pixel check below.
        player.TargetTexture.Fill(Color.White);
        player.Enabled = false;
        var clipA = new VideoClip("a.mp4");
        var clipB = new VideoClip("b.mp4");
        // The object stays inactive until player, clip and looping are assigned, because
        // activation is the moment the switcher takes over the player and applies them.
        VideoAnimator Switcher(string name, VideoClip clip, VideoAnimator.LoopType loop)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            var animator = obj.AddComponent<VideoAnimator>();
            (animator.Player, animator.Clip, animator.Looping) = (player, clip, loop);
            return animator;
        }
        var a = Switcher("A", clipA, VideoAnimator.LoopType.Loop);
        var b = Switcher("B", clipB, VideoAnimator.LoopType.None);

        a.SceneObject.SetActive(true);
        Assert.True(player.Enabled && player.IsLooping);
        Assert.Same(clipA, player.Clip);
        // The previous clip's last frame is cleared to black before the new one shows.
        Assert.Equal(Color.Black, player.TargetTexture.GetPixel(0, 0));
        b.SceneObject.SetActive(true);
        Assert.Same(clipB, player.Clip);
        Assert.False(player.IsLooping);

        // B took over the player while A was still active, so A going inactive must not switch it
        // off. Deactivating B, the present owner, does.
        a.SceneObject.SetActive(false);
        Assert.True(player.Enabled);
        Assert.Same(b, VideoAnimator.Owner);
        b.SceneObject.SetActive(false);
        Assert.False(player.Enabled);
    }
}
