namespace KalveroLens.WindowJourneys;

/// <summary>The effects the car scene places, seen in the real window.</summary>
public sealed class EffectJourneys
{
    [BlackBoxFact]
    public void The_drive_target_ring_pulses_where_the_car_is_sent()
    {
        using var app = BlackBoxApp.Start("drive-target-pulse");
        app.PlaceACar();
        // The ring at the screen's centre lies beside a table-top model, not under the car.
        app.MakeTheCarAModel();
        app.TapAREntry("Discover", "Drive");
        app.WaitForText("Brake");
        app.TapText("Target");
        // The ring lies on the floor at the screen's centre; its pulse grows out of it frame by frame while
        // nothing else there moves, so looks a moment apart differ around the centre.
        var centre = new Box(app.Width / 2 - 90, app.Height / 2 - 90, 180, 180);
        var last = app.WaitFor(s => s.Picture.Share(centre, p => p.B > p.R + 60 && p.B > 150) > 0.01, "the drive target's blue ring at the centre");
        app.Shot("drive-target");
        var changed = 0.0;
        for (var look = 0; look < 8; look++)
        {
            BlackBoxApp.Wait(140);
            var next = app.Look();
            changed = Math.Max(changed, next.Picture.ChangedShare(last.Picture, centre, tolerance: 40));
            last = next;
        }
        Assert.True(changed > 0.004, $"the ring does not pulse: at most {changed:P2} of the centre changed between looks");
    }
}
