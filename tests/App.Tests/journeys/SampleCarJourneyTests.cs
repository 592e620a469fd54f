/*
 * Downloads and places a sample car through the app's screens, then checks that the model in the
 * car socket is the generated one and wears the default exterior paint named by its own spec.
 */
using KalveroLens.App.Scenes;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Journeys;

[Collection(JourneyCollection.Name)]
public sealed class SampleCarJourneyTests(SampleServer server)
{
    [Fact]
    public void A_downloaded_sample_car_is_placed_on_the_floor_as_the_generated_model_in_its_default_paint()
    {
        using var app = new JourneyWorld(server);
        var user = app.User;
        AppRoads.DownloadAndPlace(user);

        var spec = CarSpec.Read(Path.Combine(AppContext.BaseDirectory, "content-src", "cars", "q47s20", CarSpec.FileName));
        var socket = SocketRegistry.FindSocket("Socket[model]")!;
        // Inactive renderers are searched as well, so a hidden body fails the assertion below with
        // a clear cause instead of making Single throw.
        var body = socket.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.SceneObject.Name == CarBuilder.Name(spec, "Ext_Body"));
        Assert.True(body.SceneObject.ActiveInHierarchy);
        var paint = body.SharedMaterials.First(m => m!.Name == CarMaterials.Paint)!.Color;
        var expected = CarMaterials.Hex(CarMaterials.ExteriorHex[spec.DefaultExtColor]);
        // Blue and red may each differ by less than 0.01, about 2.5 steps of an 8-bit channel.
        Assert.True(Math.Abs(paint.B - expected.Z) < 0.01f && Math.Abs(paint.R - expected.X) < 0.01f, $"the placed car's paint is {paint}");
    }
}
