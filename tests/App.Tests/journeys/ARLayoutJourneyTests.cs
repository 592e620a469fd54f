/*
 * Checks the AR screen's layout by bringing a fresh world in a given locale to a named moment and
 * asking ScreenLayout which controls are misplaced or cut off.
 */
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>The AR screen keeps the car in view and its rows whole, in every language, at each moment a user reaches.</summary>
[Collection(JourneyCollection.Name)]
public sealed class ARLayoutJourneyTests(SampleServer server)
{
    /// <summary>
    /// Crosses the three locales with the moment names, so a new name in ARScreenMoments adds three
    /// cases.
    /// </summary>
    public static TheoryData<string, string> Moments()
    {
        var data = new TheoryData<string, string>();
        foreach (var locale in new[] { "en-GB", "de-DE", "fr-FR" })
        foreach (var moment in ARScreenMoments.Names) data.Add(locale, moment);
        return data;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void No_control_stands_in_the_middle_of_the_view_and_no_row_is_clipped(string locale, string moment)
    {
        using var app = new JourneyWorld(server, locale);
        ARScreenMoments.PlaceTheCar(app.User, ARScreenMoments.SampleCarIn(locale));
        ARScreenMoments.Reach(app.User, moment);

        // Moments not meant to keep the view free skip this check, but not the clipping check
        // below.
        if (ARScreenMoments.KeepsViewFree(moment)) Assert.True(ScreenLayout.ControlsInMiddleBand() is [], "controls in the middle of the view:\n" + string.Join("\n", ScreenLayout.ControlsInMiddleBand()));
        Assert.True(ScreenLayout.ClippedCells() is [], "clipped:\n" + string.Join("\n", ScreenLayout.ClippedCells()));
    }
}
