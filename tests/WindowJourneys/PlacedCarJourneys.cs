namespace KalveroLens.WindowJourneys;

/// <summary>The placed car's roads (hotspots, drive), through the real mouse and keys.</summary>
public sealed class PlacedCarJourneys
{
    /// <summary>The titles a marker's popup or a tour stop shows.</summary>
    private static readonly string[] PopupTitles =
        ["Headlights", "Aerodynamic wheels", "High-voltage battery", "Charging port", "Digital cockpit", "Comfort seats", "Tail lights", "Matrix LED headlights"];

    // The markers' blue ring, brighter than the Solenne's paint.
    private static bool IsMarkerRing(Rgb p) => p.B > 235 && Math.Abs(p.R - 104) < 22 && Math.Abs(p.G - 206) < 16;

    [BlackBoxFact]
    public void Every_marker_on_the_car_opens_its_popup_and_the_tours_step_through_their_own_stops()
    {
        using var app = BlackBoxApp.Start("hotspots");
        app.PlaceACar();
        app.SheetEntry("Discover", 0, 3);
        var spots = app.WaitForText("Interior");
        // Looked at around the 1:18 model, as on a table: its markers float apart around it instead of hiding
        // behind the large car placed first.
        app.MakeTheCarAModel();
        BlackBoxApp.Wait(1500);
        spots = app.Shot("markers");
        // A marker is a white ball inside a blue ring; balls side by side stay apart where their rings touch.
        var markers = Blobs(spots.Picture, app.View(), p => p.R > 235 && p.G > 235 && p.B > 235, cell: 3)
            .Where(ball => RingAround(spots.Picture, ball)).ToList();
        Assert.True(markers.Count >= 3, $"only {markers.Count} markers show on the car");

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

    [BlackBoxFact]
    public void The_arrow_keys_drive_and_steer_at_once_the_target_ring_keeps_the_car_in_view_and_back_leads_to_the_AR_screen()
    {
        using var app = BlackBoxApp.Start("drive");
        app.PlaceACar();
        app.SheetEntry("Discover", 2, 3);
        app.WaitForText("Brake");
        BlackBoxApp.Wait(1500);
        var view = app.View();
        var before = app.Shot("drive");
        var paint = before.Picture.Share(view, Roads.IsSolenneBlue);

        // ↑ and → held together: the car drives off and turns, which one mouse on Go and the slider cannot do.
        app.KeyDown("Up");
        app.KeyDown("Right");
        BlackBoxApp.Wait(2500);
        app.KeyUp("Right");
        app.KeyUp("Up");
        app.KeyDown("Down");
        BlackBoxApp.Wait(1200);
        app.KeyUp("Down");
        var driven = app.Shot("driven");
        Assert.True(driven.Picture.ChangedShare(before.Picture, view) > 0.01, "the keys did not move the car");

        // "Target": the hint says what to do; held Go takes the car to the ring and keeps it in view.
        app.TapText("Target");
        app.WaitFor(s => s.Has("Aim the ring"), "the target controller's hint");
        app.Hold(app.Width - 79, app.Height - 119, 4000);
        BlackBoxApp.Wait(800);
        var target = app.Shot("target");
        Assert.True(target.Picture.Share(view, Roads.IsSolenneBlue) > paint * 0.3, "the car left the view with the target controller");

        // The title bar's back (at its left end, where no OCR reads) leads to the AR screen, not home.
        app.Tap(44, 36);
        var ar = app.WaitFor(s => s.Has("Discover") && !s.Has("Brake"), "the AR screen");
        Assert.False(ar.Has("Catalogue"), "back from the drive left the AR view");
    }

    [BlackBoxFact]
    public void Prints_and_cars_say_what_to_do_and_tapped_again_put_the_car_back_on_the_floor()
    {
        using var app = BlackBoxApp.Start("tracking-modes");
        var placed = app.PlaceACar();
        var view = app.View();
        var paint = placed.Picture.Share(view, Roads.IsSolenneBlue);
        // Turned away from the poster ahead, so no print is in view.
        app.Press("q", 1000);
        // The place sheet closes after each of its entries.
        void Entry(string name) => app.SheetEntry("Place", Array.IndexOf(["Move", "Size", "Prints", "Cars", "1:18", "1:1"], name), 6);
        Entry("Prints");
        app.WaitForText("Point the phone at a print");
        app.Shot("prints-hint");
        Entry("Prints");
        app.WaitForNoText("Point the phone at a print");

        Entry("Cars");
        var guide = app.WaitFor(s => s.Has("outline"), "the cars' guide");
        app.Shot("cars-guide");
        // The guide is the car's outline: a thin bright line in the middle of the view, the camera view around it.
        var middle = new Box(app.Width / 2 - 150, app.Height / 2 - 120, 300, 240);
        var bright = guide.Picture.Share(middle, p => p.Brightness > 235);
        Assert.InRange(bright, 0.003, 0.4);
        Assert.True(guide.Picture.Share(middle, p => p.Brightness < 20) < 0.3, "the guide covers the view with black");
        Entry("Cars");
        app.WaitForNoText("outline");

        // "1:18" switches to the cars too, looking for the scale model.
        Entry("1:18");
        // "Looking for the 1:18 model": small white words on the lit floor, whose end the OCR does not always read.
        app.WaitFor(s => s.Has("1:18 model") || s.Has("model") || s.Has("Looking for the"), "the scale model's hint");
        Entry("Cars");
        app.WaitForNoText("outline");
        app.Press("e", 1000);
        var floor = app.Shot("floor-again");
        Assert.True(floor.Picture.Share(view, Roads.IsSolenneBlue) > paint * 0.3, "the car is not back on the floor");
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

    // A marker's ball has its ring on every side: left, right, above and below; a highlight on the paint has not.
    private static bool RingAround(Picture picture, Box ball)
    {
        var radius = Math.Max(ball.Width, ball.Height) / 2;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var found = false;
            for (var d = radius + 1; d <= radius + 14 && !found; d++)
                found = IsMarkerRing(picture[ball.CentreX + dx * d, ball.CentreY + dy * d]);
            if (!found) return false;
        }
        return true;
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
