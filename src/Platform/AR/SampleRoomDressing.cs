using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// Dresses the sample room with what the build made of the sample cars: the printed images show the pictures in the
/// room folder ("poster_solenne_hybrid.png" for the print "Poster_Solenne_Hybrid"), and the room's cars are the
/// models of "room-cars.bundle" ("solenne.glb" for the car "Solenne", one metre long). What is missing stays plain.
/// </summary>
public static class SampleRoomDressing
{
    public const string RoomFolder = "assets/room";
    public const string CarsBundle = "room-cars.bundle";

    /// <summary>A dressing for <see cref="VirtualRoom.SampleDressing"/> reading the room folder below <paramref name="baseDirectory"/>.</summary>
    public static Func<VirtualRoom, VirtualRoom> From(string baseDirectory) => room => Dress(room, Path.Combine(baseDirectory, RoomFolder));

    public static VirtualRoom Dress(VirtualRoom room, string roomFolder)
    {
        var images = room.Images.Select(image =>
        {
            var path = Path.Combine(roomFolder, image.Name.ToLowerInvariant() + ".png");
            if (image.Picture is not null || !File.Exists(path)) return image;
            var picture = Texture2D.FromImageBytes(File.ReadAllBytes(path), image.Name);
            // The prints are only drawn (the trackers read the room's description, not its pixels).
            picture?.MakeNoLongerReadable();
            return image with { Picture = picture };
        }).ToList();
        var bundlePath = Path.Combine(roomFolder, CarsBundle);
        var cars = room.Cars.Select(car => car.Look is not null || !File.Exists(bundlePath)
            ? car
            : car with { Look = parent => Build(bundlePath, car.Name.ToLowerInvariant() + ".glb", parent, car.Size) }).ToList();
        return room with { Images = images, Cars = cars };
    }

    /// <summary>The model of that name below <paramref name="parent"/>, scaled to the target's length; an empty holder when it cannot be read.</summary>
    private static SceneObject Build(string bundlePath, string model, Transform parent, Vector3 size)
    {
        var root = new SceneObject(model);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.LocalScale = Vector3.One * size.Z;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(bundlePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The room's car {model} is not shown: {ex.Message}");
            return root;
        }
        if (!AssetBundle.TryLoadFromMemory(bytes, BundleLimits.Default, out var bundle, out var error) || bundle is null)
        {
            Log.Warning($"The room's car {model} is not shown: {error}");
            return root;
        }
        try
        {
            if (bundle.InstantiateModel(model, root.Transform) is null) Log.Warning($"The room's car {model} is not in {CarsBundle}.");
        }
        finally
        {
            // Its meshes and materials stay with the room; the name is free for the next room.
            bundle.Unload(false);
        }
        return root;
    }
}
