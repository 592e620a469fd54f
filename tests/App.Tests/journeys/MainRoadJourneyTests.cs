using KalveroLens.App.Scenes;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class MainRoadJourneyTests(SampleServer server)
{
    [Fact]
    public void A_new_user_goes_from_the_catalogue_through_a_derivative_and_its_download_to_the_scan_screen()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;

        app.WaitForScreen(HomeScreen.Name);
        user.WaitForText("Catalogue");
        user.Tap("Solenne");
        user.WaitForText("Solenne Hybrid 2.0");
        user.Tap("Solenne Hybrid 2.0");
        user.Tap("Download");
        app.WaitForScreen(ScanScreen.Name);
        user.WaitForText("Move the phone slowly to find the floor");
    }
}
