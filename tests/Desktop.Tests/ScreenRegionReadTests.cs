/*
 * Checks that reading a small rectangle of the window gives the same bytes as cutting it out of a
 * capture of the whole window. The test paints four coloured quarters and adds a reader component,
 * whose routine does both reads at the end of the same frame and leaves the results in its fields.
 * Once the run is over, the test compares the two.
 */
using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests;

public sealed class ScreenRegionReadTests
{
    /// <summary>At the end of a frame reads a small rectangle from the window and cuts the same one out of a whole capture.</summary>
    public sealed class RegionReader : Behaviour
    {
        /// <summary>
        /// Both arrays stay null until the routine has run, which the test's null check would
        /// report.
        /// </summary>
        public byte[]? Region;
        public byte[]? FromWhole;

        protected override void Start() => StartRoutine(Read());

        private IEnumerator Read()
        {
            // The reads happen at the fifth end of frame, well inside the ten frames the test
            // runs.
            for (var i = 0; i < 5; i++) yield return WaitEndOfFrame.Instance;
            Region = ScreenCapture.ReadScreenPixels(X, Y, Width, Height);
            var whole = GraphicsBackend.Current!.CaptureScreen()!;
            FromWhole = new byte[Width * Height * 4];
            // Y counts from the bottom but the capture's rows start at the top, so the first row
            // to copy is 640 - (316 + 7) = 317.
            var top = whole.Height - (Y + Height);
            for (var row = 0; row < Height; row++)
                whole.Pixels.Slice(((top + row) * whole.Width + X) * 4, Width * 4).CopyTo(FromWhole.AsSpan(row * Width * 4));
            // The capture can go now, because the loop has copied the needed rows into an array of
            // their own.
            Destroy(whole);
        }
    }

    // Straddles the corner where four coloured quarters meet, so a shifted or flipped read shows.
    private const int X = 176, Y = 316, Width = 9, Height = 7;

    [WindowFact]
    public void A_rectangle_read_from_the_window_is_the_same_rectangle_of_a_whole_capture()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-region-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Each pair holds a quarter's lower left anchor and its colour. The quarters meet at 180,
        // 320, inside the rectangle's columns 176 to 184 and rows 316 to 322.
        var quarters = new[] { (Vector2.Zero, new Color(1, 0, 0)), (new Vector2(0.5f, 0), new Color(0, 1, 0)), (new Vector2(0, 0.5f), new Color(0, 0, 1)), (new Vector2(0.5f, 0.5f), new Color(1, 1, 0)) };
        foreach (var (min, colour) in quarters)
            Child(canvas, "Quarter", min, min + new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>().Color = colour;
        var reader = new SceneObject("Reader").AddComponent<RegionReader>();

        Shoot(world, Path.Combine(dir, "region.png"), 360, 640, frames: 10);

        Assert.NotNull(reader.Region);
        Assert.Equal(reader.FromWhole, reader.Region);
        // The four colours all lie inside the rectangle.
        var colours = Enumerable.Range(0, Width * Height).Select(i => (reader.Region![i * 4], reader.Region[i * 4 + 1], reader.Region[i * 4 + 2])).Distinct().Count();
        // Guards against two equal but blank reads: a rectangle of one colour would pass the
        // comparison above and fail here.
        Assert.True(colours >= 4, $"{colours} colours in the rectangle");
    }
}
