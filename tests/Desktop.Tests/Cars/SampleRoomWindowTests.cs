using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.Desktop.Tests.Cars;

/// <summary>The sample room as the AR camera sees it: the poster shows a car picture, and the room's car is the generated car.</summary>
public sealed class SampleRoomWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-room-window-").FullName;

    public void Dispose()
    {
        VirtualRoom.SampleDressing = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Texture2D Photograph(string name, Action<SimulatedPhone> aim)
    {
        var world = new World(new WorldOptions { DataPath = Path.Combine(_dir, name), LogToConsole = false, LogToFile = false });
        VirtualRoom.SampleDressing = SampleRoomDressing.From(AppContext.BaseDirectory);
        var rig = ARRig.Create(VirtualRoom.Sample());
        world.StepFrames(2);
        aim(rig.Phone);
        world.StepFrames(2);
        var shots = Environment.GetEnvironmentVariable("KL_CAR_SHOTS") is { Length: > 0 } keep ? keep : _dir;
        return ScreenshotRuns.Shoot(world, Path.Combine(shots, name + ".png"), 480, 640, frames: 3);
    }

    [WindowFact]
    public void The_poster_shows_a_car_picture_and_the_room_car_is_the_generated_car()
    {
        WindowTests.RequireDisplay();
        var poster = Photograph("room-poster", phone =>
        {
            phone.SetPose(new Vector3(0, 1.3f, 0.9f), 0, 80);
        });
        // The print's dark name band and its blue car both show: a blank card would be all white.
        int Count(Texture2D image, Func<byte, byte, byte, bool> test)
        {
            var count = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                    if (test(r, g, b)) count++;
                }
            return count;
        }
        Assert.True(Count(poster, (r, g, b) => b > r + 40 && b > 90) > 300, "no blue car on the poster");
        Assert.True(Count(poster, (r, g, b) => r < 40 && g < 40 && b < 50) > 300, "no name band on the poster");

        var car = Photograph("room-car", phone =>
        {
            phone.SetPose(new Vector3(0.5f, 1.5f, -2.5f), 0, 0);
            phone.LookAt(new Vector3(3.5f, 0.7f, 2f));
        });
        Assert.True(Count(car, (r, g, b) => b > r + 20 && b > 35) > 300, $"the room's Solenne is not the blue generated car: {Count(car, (r, g, b) => b > r + 20 && b > 35)} samples, {car.GetPixel(180, 330)} at the door");
    }
}
