using System.Numerics;
using KalveroLens.CarModeller;

namespace KalveroLens.Desktop.Tests.Cars;

/// <summary>The room's cars are drawn at a lower level of detail: far fewer triangles, the same outline.</summary>
public sealed class SampleRoomDetailTests
{
    [Theory]
    [InlineData("q47s20")]
    [InlineData("k23o15")]
    public void A_room_car_keeps_its_outline_with_far_fewer_triangles(string id)
    {
        var car = CarSpec.Read(Path.Combine(AppContext.BaseDirectory, "content-src", "cars", id, CarSpec.FileName));
        var full = Measure(SampleRoom.RoomModel(car, cell: 0).Node);
        var simplified = Measure(SampleRoom.RoomModel(car, SampleRoom.DetailCell).Node);

        Assert.True(simplified.Triangles < full.Triangles * 0.7, $"{simplified.Triangles} of {full.Triangles} triangles");
        // The model is one unit long; its corners move by less than two cells.
        var cell = SampleRoom.DetailCell;
        Assert.True(Vector3.Distance(simplified.Min, full.Min) < cell * 2 && Vector3.Distance(simplified.Max, full.Max) < cell * 2,
            $"bounds {simplified.Min}..{simplified.Max} against {full.Min}..{full.Max}");
    }

    private static (int Triangles, Vector3 Min, Vector3 Max) Measure(PartNode node)
    {
        var mesh = node.Mesh;
        var used = mesh.Triangles.Values.SelectMany(list => list.Select(i => mesh.Positions[i])).ToList();
        return (mesh.TriangleCount, used.Aggregate(new Vector3(float.MaxValue), Vector3.Min), used.Aggregate(new Vector3(float.MinValue), Vector3.Max));
    }
}
