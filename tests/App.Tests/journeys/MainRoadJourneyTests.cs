/*
 * Walks the main road from catalogue to placed car through AppRoads, which reports each step by
 * name; comparing the whole list catches skipped, repeated or reordered steps.
 */
using KalveroLens.Journeys;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class MainRoadJourneyTests(SampleServer server)
{
    [Fact]
    public void A_new_user_goes_from_the_catalogue_through_a_download_to_a_placed_car_and_shows_it_again()
    {
        using var app = new JourneyWorld(server);
        var steps = new List<string>();
        AppRoads.MainRoad(app.User, steps.Add);
        Assert.Equal(["home", "derivatives", "derivative", "scan", "place", "placed", "show", "shown"], steps);
    }
}
