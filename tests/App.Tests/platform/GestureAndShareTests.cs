/*
 * Checks the tap, one-finger rotation and swipe recognisers, and the sharing of a picture with its
 * text. Most gesture tests build frames of touches by hand and push them through Feed into a
 * recogniser, then look at what its events reported; one goes through the engine's input and
 * GestureRunner instead. The tests that share run in a PlatformWorld, whose data folder receives
 * the files, and must step it before the result callback runs. ShareSheet.Target is static, so a
 * test that replaces it has to put it back.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.Gestures;
using KalveroLens.Platform.Share;

namespace KalveroLens.App.Tests.Platform;

public class GestureAndShareTests
{
    private static Touch T(TouchPhase phase, float x, float y, int finger = 0) => new(finger, new Vector2(x, y), Vector2.Zero, phase);

    // One frame per entry, a sixtieth of a second apart.
    private static void Feed(GestureRecognizer recognizer, params Touch[][] frames)
    {
        // Time restarts at zero on each call, so a recogniser fed twice sees its clock jump back.
        for (var i = 0; i < frames.Length; i++) recognizer.Process(frames[i], i / 60f);
    }

    [Theory]
    [InlineData(5f, 6, true)]     // short and still
    [InlineData(40f, 6, false)]   // moved too far
    [InlineData(2f, 40, false)]   // held too long
    public void Tap_needs_a_short_still_press(float movement, int heldFrames, bool tapped)
    {
        var tap = new TapRecognizer();
        var taps = new List<Vector2>();
        tap.Tapped += r => taps.Add(r.Location);
        var frames = new List<Touch[]> { new[] { T(TouchPhase.Began, 100, 100) } };
        // The finger lifts in frame heldFrames + 1: six held frames end the press after 7/60 s,
        // about 0.12 s, and forty after 41/60 s, about 0.68 s.
        for (var i = 0; i < heldFrames; i++) frames.Add([T(TouchPhase.Stationary, 100, 100)]);
        frames.Add([T(TouchPhase.Ended, 100 + movement, 100)]);
        Feed(tap, [.. frames]);
        // The reported location is where the finger lifted, not where it landed: (105, 100) in the
        // first row.
        Assert.Equal(tapped ? [new Vector2(100 + movement, 100)] : Array.Empty<Vector2>(), taps);
    }

    [Fact]
    public void A_second_finger_cancels_the_tap()
    {
        var tap = new TapRecognizer();
        var count = 0;
        tap.Tapped += _ => count++;
        // Both fingers keep still and lift after 2/60 s, so the second touch is the one thing that
        // can rule out the tap.
        Feed(tap,
            [T(TouchPhase.Began, 10, 10)],
            [T(TouchPhase.Stationary, 10, 10), T(TouchPhase.Began, 200, 200, 1)],
            [T(TouchPhase.Ended, 10, 10), T(TouchPhase.Ended, 200, 200, 1)]);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Rotation_reports_degrees_about_the_target_and_completes_with_the_last_step()
    {
        var rotation = new OneFingerRotationRecognizer { TargetPoint = new Vector2(100, 100) };
        var steps = new List<float>();
        float? completed = null;
        rotation.Rotated += r => steps.Add(r.DeltaRotation);
        rotation.Completed += r => completed = r.DeltaRotation;
        // A quarter turn counter-clockwise in three moves at radius 100, the last one ending as the finger lifts.
        Feed(rotation,
            [T(TouchPhase.Began, 200, 100)],
            [T(TouchPhase.Moved, 100 + 100 * MathF.Cos(0.5f), 100 + 100 * MathF.Sin(0.5f))],
            [T(TouchPhase.Moved, 100 + 100 * MathF.Cos(1f), 100 + 100 * MathF.Sin(1f))],
            [T(TouchPhase.Ended, 100, 200)]);

        // The lifting frame raises Rotated as well as Completed. The steps are 0.5, 0.5 and pi/2 -
        // 1 = 0.571 radians, which is 28.65 + 28.65 + 32.70 = 90 degrees.
        Assert.Equal(3, steps.Count);
        Assert.Equal(90, steps.Sum(), 2);
        // Completed carries the last step alone, 32.70 degrees, not the whole turn.
        Assert.Equal(MathX.RadToDeg(MathF.PI / 2 - 1f), completed!.Value, 2);
    }

    [Fact]
    public void Small_movements_are_no_rotation_and_a_reset_silences_the_gesture()
    {
        var rotation = new OneFingerRotationRecognizer { TargetPoint = Vector2.Zero };
        var events = 0;
        rotation.Rotated += _ => events++;
        rotation.Completed += _ => events++;
        // Moving 5 across at radius 100 turns by about 2.9 degrees, too little to start the
        // gesture, so the lift has nothing to complete.
        Feed(rotation, [T(TouchPhase.Began, 100, 0)], [T(TouchPhase.Moved, 100, 5)], [T(TouchPhase.Ended, 100, 5)]);
        Assert.Equal(0, events);

        // Moving 50 across turns by about 26.6 degrees and is reported in the same frame.
        Feed(rotation, [T(TouchPhase.Began, 100, 0)], [T(TouchPhase.Moved, 100, 50)]);
        Assert.Equal(1, events);
        rotation.Reset();
        // After the reset no new Began arrives, so neither the further move nor the lift may raise
        // an event.
        Feed(rotation, [T(TouchPhase.Moved, 100, 90)], [T(TouchPhase.Ended, 100, 90)]);
        Assert.Equal(1, events);
    }

    [Theory]
    [InlineData(300, 100, 100, 110, 12, true)]   // quick move to the left
    [InlineData(300, 100, 280, 100, 12, false)]  // too short
    [InlineData(300, 100, 100, 100, 60, false)]  // too slow
    public void Swipe_reports_start_and_end_of_a_quick_long_move(float x0, float y0, float x1, float y1, int frames, bool swiped)
    {
        var swipe = new SwipeRecognizer();
        (Vector2, Vector2)? seen = null;
        swipe.Swiped += r => seen = (r.StartPoint, r.EndPoint);
        var sequence = new List<Touch[]> { new[] { T(TouchPhase.Began, x0, y0) } };
        // The moves are spread evenly and the lift is frame number frames, so 12 frames make a 0.2
        // s swipe and 60 a 1 s one.
        for (var i = 1; i < frames; i++) sequence.Add([T(TouchPhase.Moved, x0 + (x1 - x0) * i / frames, y0 + (y1 - y0) * i / frames)]);
        sequence.Add([T(TouchPhase.Ended, x1, y1)]);
        Feed(swipe, [.. sequence]);
        Assert.Equal(swiped ? (new Vector2(x0, y0), new Vector2(x1, y1)) : null, seen);
    }

    [Fact]
    public void Runner_feeds_the_engine_touches_to_added_recognisers()
    {
        using var world = new PlatformWorld();
        var tap = new TapRecognizer();
        var count = 0;
        tap.Tapped += _ => count++;
        GestureRunner.Add(tap);
        // Touches are set before the step because the runner hands them to the recogniser during
        // it; the tap needs one step for the press and another for the lift.
        world.World.Input.SetTouches([T(TouchPhase.Began, 50, 50)]);
        world.Step();
        world.World.Input.SetTouches([T(TouchPhase.Ended, 50, 50)]);
        world.Step();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Share_writes_the_picture_and_text_into_the_shared_folder_and_completes_next_frame()
    {
        using var world = new PlatformWorld();
        var image = new Texture2D(3, 2);
        image.Fill(new Color(0.2f, 0.4f, 0.6f));
        // One odd pixel in a corner makes a flipped or mirrored picture fail the comparison at the
        // end.
        image.SetPixel(2, 1, Color.Red);
        world.World.Input.SetMouse(new Vector2(120, 80), false);
        ShareRequest? request = null;
        // The wrapper keeps the request for the checks below and still saves through the real
        // folder code.
        ShareSheet.Target = r => { request = r; return SharedFolder.Save(r); };
        ShareResult? result = null;
        try
        {
            ShareSheet.Share(image, "Mein Kalvero ✓", r => result = r, "../../escape/My Car");
            Assert.Null(result);
            world.Step();
        }
        finally
        {
            ShareSheet.Target = SharedFolder.Save;
        }

        Assert.Equal(ShareOutcome.Shared, result!.Outcome);
        Assert.Equal(new Vector2(120, 80), request!.Anchor);
        var folder = Path.Combine(world.DataPath, "Shared");
        Assert.Equal(Path.Combine(folder, "My_Car.png"), result.Location);
        Assert.Equal("Mein Kalvero ✓", File.ReadAllText(Path.Combine(folder, "My_Car.txt")));
        var decoded = Texture2D.FromImageBytes(File.ReadAllBytes(result.Location))!;
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels.ToArray(), decoded.Pixels.ToArray());
    }

    /// <summary>
    /// Both kinds of slash separate folders. A picture extension goes but other endings stay, a
    /// space becomes an underscore, forbidden characters are dropped, and a reserved device name
    /// gets a leading underscore. Null means that nothing usable was left.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData("C:\\Windows\\win.png", "win")]
    [InlineData("...", null)]
    [InlineData("  ", null)]
    [InlineData("con", "_con")]
    [InlineData("photo 1.final", "photo_1.final")]
    [InlineData("a<b>|c?", "abc")]
    public void Shared_file_names_are_reduced_to_a_safe_leaf(string given, string? expected)
    {
        Assert.Equal(expected, SharedFolder.SanitizeName(given));
    }

    [Fact]
    public void A_second_share_of_the_same_name_keeps_the_first()
    {
        using var world = new PlatformWorld();
        var image = new Texture2D(1, 1);
        var results = new List<ShareResult>();
        // Both requests are made before the step, so the second must find a free name although the
        // two complete in the same frame.
        ShareSheet.Share(image, "one", results.Add, "shot");
        ShareSheet.Share(image, "two", results.Add, "shot");
        world.Step();
        Assert.Equal(["shot.png", "shot-2.png"], results.Select(r => Path.GetFileName(r.Location)));
        Assert.Equal("one", File.ReadAllText(Path.Combine(world.DataPath, "Shared", "shot.txt")));
    }
}
