using System.Numerics;
using KalveroLens.CarModeller;
using KalveroLens.Engine;

namespace KalveroLens.Desktop.Tests.Cars;

/// <summary>The room's cars are drawn at a lower level of detail: far fewer triangles, the same outline.</summary>
public sealed class SampleRoomDetailTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-room-detail-").FullName;
    private readonly World _world;

    public SampleRoomDetailTests() => _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("q47s20")]
    [InlineData("k23o15")]
    public void A_room_car_keeps_its_outline_with_far_fewer_triangles(string id)
    {
        var car = CarSpec.Read(Path.Combine(AppContext.BaseDirectory, "content-src", "cars", id, CarSpec.FileName));
        var size = new Vector3(1.9f, 1.5f, 4.7f);
        var simplified = SampleRoom.Build(car, new SceneObject("simplified").Transform, size);
        var full = Measure(car, cell: 0);
        var (triangles, min, max) = Measure(simplified);

        Assert.True(triangles < full.Triangles * 0.7, $"{triangles} of {full.Triangles} triangles");
        var cell = SampleRoom.DetailCell * Proportions.For(car).Length;
        Assert.True(Vector3.Distance(min, full.Min) < cell * 2 && Vector3.Distance(max, full.Max) < cell * 2, $"bounds {min}..{max} against {full.Min}..{full.Max}");
    }

    // A cell of 0 keeps every vertex apart, as the car was before it was simplified.
    private static (int Triangles, Vector3 Min, Vector3 Max) Measure(CarSpec car, float cell)
    {
        var root = SampleRoom.Build(car, new SceneObject("full").Transform, new Vector3(1.9f, 1.5f, 4.7f), cell);
        return Measure(root);
    }

    private static (int Triangles, Vector3 Min, Vector3 Max) Measure(SceneObject root)
    {
        var meshes = root.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SharedMesh!).ToList();
        var used = meshes.SelectMany(m => m.Triangles.Select(i => m.Vertices[i])).ToList();
        return (meshes.Sum(m => m.Triangles.Length / 3),
            used.Aggregate(new Vector3(float.MaxValue), Vector3.Min), used.Aggregate(new Vector3(float.MinValue), Vector3.Max));
    }
}
