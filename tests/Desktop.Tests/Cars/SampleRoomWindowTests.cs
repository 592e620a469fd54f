/*
 * Photographs the sample room through a simulated phone and judges the pictures by their colours.
 * Photograph builds a world, dresses the room, creates the AR rig, lets the test aim the phone and
 * then shoots. One test counts samples of a given colour to find the poster and the car; the other
 * measures mean and spread of brightness in a patch to tell textured surfaces from flat ones.
 * Patches and thresholds depend on the poses and on the 480 by 640 picture size.
 */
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
        // The dressing is static, so it is cleared here or it would stay on for rooms built by
        // later tests.
        VirtualRoom.SampleDressing = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Texture2D Photograph(string name, Action<SimulatedPhone> aim)
    {
        var world = new World(new WorldOptions { DataPath = Path.Combine(_dir, name), LogToConsole = false, LogToFile = false });
        // Set before Sample is called, so that the room is built with the dressing in place.
        VirtualRoom.SampleDressing = SampleRoomDressing.From(AppContext.BaseDirectory);
        var rig = ARRig.Create(VirtualRoom.Sample());
        world.StepFrames(2);
        aim(rig.Phone);
        // The new pose needs frames of its own to reach the camera before the picture is taken.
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
            // The last number is the pitch in degrees: positive looks down, as here and for the
            // floor, negative looks up, as for the ceiling.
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
        // The two colour tests cannot count the same sample, since one wants blue above 90 and the
        // other below 50.
        Assert.True(Count(poster, (r, g, b) => b > r + 40 && b > 90) > 300, "no blue car on the poster");
        Assert.True(Count(poster, (r, g, b) => r < 40 && g < 40 && b < 50) > 300, "no name band on the poster");

        var car = Photograph("room-car", phone =>
        {
            phone.SetPose(new Vector3(0.5f, 1.5f, -2.5f), 0, 0);
            // LookAt replaces the angles given to SetPose, so only the position from that call
            // matters.
            phone.LookAt(new Vector3(3.5f, 0.7f, 2f));
        });
        Assert.True(Count(car, (r, g, b) => b > r + 20 && b > 35) > 300, $"the room's Solenne is not the blue generated car: {Count(car, (r, g, b) => b > r + 20 && b > 35)} samples, {car.GetPixel(180, 330)} at the door");
    }

    [WindowFact]
    public void The_room_has_textured_floor_walls_and_tables_and_a_ceiling_above_the_walls()
    {
        WindowTests.RequireDisplay();
        // Luminance spread over a patch: a flat colour has none, planks, plaster and grain have some.
        static (float Mean, float Spread) Patch(Texture2D image, int x0, int y0, int size)
        {
            var values = new List<float>();
            for (var y = y0; y < y0 + size; y++)
                for (var x = x0; x < x0 + size; x++)
                {
                    var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                    values.Add(0.3f * r + 0.59f * g + 0.11f * b);
                }
            var mean = values.Average();
            // The spread is the standard deviation: a patch half at 100 and half at 112 has mean
            // 106 and spread 6, which would just fail the floor check.
            return (mean, MathF.Sqrt(values.Average(v => (v - mean) * (v - mean))));
        }
        var down = Photograph("room-floor", phone => phone.SetPose(new Vector3(-2, 1.5f, -2), 30, 70));
        var floor = Patch(down, 140, 320, 200);
        Assert.True(floor.Spread > 6, $"the floor is one flat colour (spread {floor.Spread})");

        var up = Photograph("room-ceiling", phone => phone.SetPose(new Vector3(0, 1.5f, 0), 0, -75));
        var ceiling = Patch(up, 140, 220, 200);
        Assert.True(ceiling.Mean > 150, $"above the walls the view is dark (mean {ceiling.Mean}): no ceiling");

        var table = Photograph("room-table", phone =>
        {
            phone.SetPose(new Vector3(0, 1.5f, 0), 0, 0);
            // LookAt puts the table top in the middle of the picture, at (240, 320), and the 80
            // pixel patch below is centred there.
            phone.LookAt(VirtualRoom.Sample().Tables[0].Top);
        });
        var wood = Patch(table, 200, 280, 80);
        Assert.True(wood.Spread > 3 && wood.Mean < 140, $"the table is not dark grained wood (mean {wood.Mean}, spread {wood.Spread})");
    }
}
