/*
 * Tests how mouse input is turned into touches, without opening a window. A simulator is fed one
 * pointer snapshot per frame and returns that frame's touches; it remembers earlier frames, so
 * snapshots must come in time order and each test starts with a new simulator. The table covers
 * phases and the extra fingers of the modifiers, and the other tests cover movement, repeated taps
 * and the conversion of window points to pixels.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class TouchSimulatorTests
{
    // One frame per row: time, mouse x, y, button, pinch modifier, three-finger modifier,
    // then the expected touches as "id:phase@x,y" separated by blanks ("" for none).
    public static TheoryData<string, (double T, float X, float Y, bool Down, bool Pinch, bool Three)[], string[]> Cases => new()
    {
        {
            "press, drag, hold, release",
            new[] { (0.0, 10f, 20f, false, false, false), (0.1, 10f, 20f, true, false, false), (0.2, 15f, 25f, true, false, false), (0.3, 15f, 25f, true, false, false), (0.4, 18f, 25f, false, false, false), (0.5, 18f, 25f, false, false, false) },
            new[] { "", "0:Began@10,20", "0:Moved@15,25", "0:Stationary@15,25", "0:Ended@18,25", "" }
        },
        {
            "pinch modifier mirrors a second finger about the point between the two",
            new[] { (0.0, 100f, 100f, true, true, false), (0.1, 80f, 90f, true, true, false), (0.2, 80f, 90f, false, true, false) },
            new[] { "0:Began@100,100 1:Began@220,100", "0:Moved@80,90 1:Moved@240,110", "0:Ended@80,90 1:Ended@240,110" }
        },
        {
            "dragging towards the second finger closes the pinch",
            new[] { (0.0, 100f, 100f, true, true, false), (0.1, 140f, 100f, true, true, false) },
            new[] { "0:Began@100,100 1:Began@220,100", "0:Moved@140,100 1:Moved@180,100" }
        },
        {
            "three-finger modifier gives three fingers side by side",
            new[] { (0.0, 100f, 50f, true, false, true), (0.1, 100f, 60f, true, false, true) },
            new[] { "0:Began@100,50 1:Began@40,50 2:Began@160,50", "0:Moved@100,60 1:Moved@40,60 2:Moved@160,60" }
        },
        {
            "the finger count is fixed when the button goes down",
            new[] { (0.0, 5f, 5f, true, false, false), (0.1, 6f, 5f, true, true, true), (0.2, 6f, 5f, false, true, true) },
            new[] { "0:Began@5,5", "0:Moved@6,5", "0:Ended@6,5" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MouseFramesBecomeTouches(string name, (double T, float X, float Y, bool Down, bool Pinch, bool Three)[] frames, string[] expected)
    {
        // One simulator serves all frames of a case, since a phase such as Moved or Ended depends
        // on the frame before.
        var simulator = new TouchSimulator();
        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            // In the pinch case the second finger starts 120 to the right, so the midpoint is 160,
            // 100. That point stays fixed: with the mouse at 80, 90 the second finger is at 2 *
            // 160 - 80 = 240 and 2 * 100 - 90 = 110.
            var touches = simulator.Update(new PointerSnapshot(f.T, new Vector2(f.X, f.Y), f.Down, f.Pinch, f.Three));
            // No touches join to an empty string, which is what the rows with "" expect. The order
            // of the touches matters too.
            var actual = string.Join(" ", touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0.#},{t.Position.Y:0.#}"));
            Assert.True(expected[i] == actual, $"{name}, frame {i}: expected '{expected[i]}', got '{actual}'");
        }
    }

    [Fact]
    public void DeltaIsTheMoveSinceTheLastFrame()
    {
        var simulator = new TouchSimulator();
        // A finger that has just gone down has not moved, so its delta is zero although it is not
        // at the origin.
        Assert.Equal(Vector2.Zero, simulator.Update(new PointerSnapshot(0, new Vector2(1, 1), true))[0].DeltaPosition);
        // 5 - 1 = 4 and -1 - 1 = -2.
        Assert.Equal(new Vector2(4, -2), simulator.Update(new PointerSnapshot(0.1, new Vector2(5, -1), true))[0].DeltaPosition);
    }

    [Theory]
    [InlineData(0.2, 10f, 2)]
    [InlineData(0.5, 10f, 1)]
    [InlineData(0.2, 80f, 1)]
    public void QuickNearbyPressesCountAsRepeatedTaps(double secondPressAt, float secondX, int expectedTaps)
    {
        var simulator = new TouchSimulator();
        simulator.Update(new PointerSnapshot(0, new Vector2(10, 10), true));
        // The release ends the first touch; without it the next snapshot would continue that touch
        // and not begin a second one.
        simulator.Update(new PointerSnapshot(0.05, new Vector2(10, 10), false));
        // The wait counts from the release at 0.05, so 0.2 means a press at 0.25. Waiting 0.5, or
        // pressing 70 pixels away, starts the count again at 1.
        var touch = simulator.Update(new PointerSnapshot(0.05 + secondPressAt, new Vector2(secondX, 10), true))[0];
        Assert.Equal(TouchPhase.Began, touch.Phase);
        Assert.Equal(expectedTaps, touch.TapCount);
    }

    [Theory]
    [InlineData(0f, 0f, 540f, 960f, 1f, 0f, 960f)]
    [InlineData(100f, 900f, 540f, 960f, 1f, 100f, 60f)]
    [InlineData(100f, 900f, 540f, 960f, 2f, 200f, 120f)]
    public void WindowPointsBecomeBottomLeftPixels(float x, float y, float width, float height, float scale, float expectedX, float expectedY)
    {
        // The vertical axis is flipped and then both are scaled: 100, 900 in a window 960 high at
        // scale 2 becomes 100 * 2 = 200 and (960 - 900) * 2 = 120.
        var p = TouchSimulator.ToBottomLeftPixels(new Vector2(x, y), new Vector2(width, height), new Vector2(width, height) * scale);
        Assert.Equal(new Vector2(expectedX, expectedY), p);
    }
}
