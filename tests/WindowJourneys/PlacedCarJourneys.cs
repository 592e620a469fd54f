namespace KalveroLens.WindowJourneys;

/// <summary>The placed car's roads (hotspots, drive), through the real mouse and keys.</summary>
public sealed class PlacedCarJourneys
{
    /// <summary>The titles a marker's popup or a tour stop shows.</summary>
    private static readonly string[] PopupTitles =
        ["Headlights", "Aerodynamic wheels", "High-voltage battery", "Charging port", "Digital cockpit", "Comfort seats", "Tail lights", "Matrix LED headlights"];

    // The markers' blue ring, brighter than the Solenne's paint.
    private static bool IsMarkerRing(Rgb p) => p.B > 200 && p.R < 120 && p.G is > 70 and < 170;

    [BlackBoxFact]
    public void Every_marker_on_the_car_opens_its_popup_and_the_tours_step_through_their_own_stops()
    {
        using var app = BlackBoxApp.Start("hotspots");
        app.PlaceACar();
        app.TapText("Spots");
        var spots = app.WaitForText("Interior");
        BlackBoxApp.Wait(1500);
        spots = app.Shot("markers");
        // A marker is a white ball inside a blue ring; balls side by side stay apart where their rings touch.
        var markers = Blobs(spots.Picture, app.View(), p => p.R > 225 && p.G > 225 && p.B > 225, cell: 3)
            .Where(ball => RingAround(spots.Picture, ball)).ToList();
        Assert.True(markers.Count >= 4, $"only {markers.Count} markers show on the car");

        // Each marker, low or high on the car, opens a popup.
        foreach (var marker in markers)
        {
            app.Tap(marker.CentreX, marker.CentreY);
            var popup = app.WaitFor(s => PopupTitles.Any(s.Has), $"a popup for the marker at {marker.CentreX},{marker.CentreY}");
            Assert.True(popup.Has("Exterior"), "the hotspot screen stays");
        }
        app.Shot("popup");

        // The tours: the Exterior opens on the headlights; the Design tour has stops of its own.
        app.TapText("Exterior");
        app.WaitForText("Matrix LED headlights");
        app.TapText("Next");
        app.WaitForText("Aerodynamic wheels");
        app.TapText("Design");
        var design = app.WaitForText("Tail lights");
        Assert.False(design.Has("Matrix LED headlights"), "the design tour repeats the headlights");
        BlackBoxApp.Wait(1500);
        var stop = app.Shot("design-tour");
        // The page shows a picture of the car, not a flat disc: its left half has many tones.
        var picture = stop.Find("Tail lights") is { } title ? new Box(title.X, title.Bottom + 8, app.Width / 3, 90) : app.View();
        Assert.True(Tones(stop.Picture, picture) > 60, "the stop's picture is flat");
    }

    /// <summary>Regions of the picture where the test holds, found on a coarse grid, largest first.</summary>
    private static List<Box> Blobs(Picture picture, Box region, Func<Rgb, bool> test, int cell = 6)
    {
        var columns = region.Width / cell;
        var rows = region.Height / cell;
        var hit = new bool[columns, rows];
        for (var cx = 0; cx < columns; cx++)
            for (var cy = 0; cy < rows; cy++)
            {
                var count = 0;
                for (var x = 0; x < cell; x++)
                    for (var y = 0; y < cell; y++)
                        if (test(picture[region.X + cx * cell + x, region.Y + cy * cell + y])) count++;
                hit[cx, cy] = count >= 3;
            }
        var seen = new bool[columns, rows];
        var blobs = new List<(Box Box, int Cells)>();
        for (var cx = 0; cx < columns; cx++)
            for (var cy = 0; cy < rows; cy++)
            {
                if (!hit[cx, cy] || seen[cx, cy]) continue;
                var stack = new Stack<(int X, int Y)>([(cx, cy)]);
                seen[cx, cy] = true;
                int minX = cx, maxX = cx, minY = cy, maxY = cy, cells = 0;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    cells++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        if (nx >= 0 && ny >= 0 && nx < columns && ny < rows && hit[nx, ny] && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                blobs.Add((new Box(region.X + minX * cell, region.Y + minY * cell, (maxX - minX + 1) * cell, (maxY - minY + 1) * cell), cells));
            }
        return blobs.Where(b => b.Cells >= 3).OrderByDescending(b => b.Cells).Select(b => b.Box).ToList();
    }

    private static bool RingAround(Picture picture, Box ball)
    {
        var ring = 0;
        for (var x = ball.X - 14; x <= ball.Right + 14; x += 2)
            for (var y = ball.Y - 14; y <= ball.Bottom + 14; y += 2)
                if (IsMarkerRing(picture[x, y])) ring++;
        return ring > 20;
    }

    /// <summary>How many different (coarsely quantised) colours a region shows.</summary>
    private static int Tones(Picture picture, Box region)
    {
        var tones = new HashSet<int>();
        for (var x = region.X; x < region.Right; x++)
            for (var y = region.Y; y < region.Bottom; y++)
            {
                var p = picture[x, y];
                tones.Add(p.R / 8 << 10 | p.G / 8 << 5 | p.B / 8);
            }
        return tones.Count;
    }
}
