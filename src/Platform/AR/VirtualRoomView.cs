using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>Builds the room's look (floor, walls, printed images, cars, the tables they stand on) as unlit meshes on one layer.</summary>
public static class VirtualRoomView
{
    private static readonly Color FloorColour = new(0.52f, 0.5f, 0.47f);
    private static readonly Color WallColour = new(0.78f, 0.77f, 0.74f);
    private static readonly Color CarColour = new(0.2f, 0.22f, 0.25f);
    private static readonly Color TableColour = new(0.45f, 0.33f, 0.22f);

    /// <summary>A new object below <paramref name="parent"/> (local identity pose) holding everything of the room, all on <paramref name="layer"/>.</summary>
    public static SceneObject Build(VirtualRoom room, Transform parent, int layer)
    {
        var root = new SceneObject("Camera Image Room") { Layer = layer };
        root.Transform.SetParent(parent, worldPositionStays: false);

        Box(root, "Floor", MeshPrimitives.Plane(), Vector3.Zero, Quaternion.Identity,
            new Vector3(room.FloorSize.X / 10, 1, room.FloorSize.Y / 10), FloorColour, layer);
        if (room.HasWalls) AddWalls(root, room, layer);

        foreach (var image in room.Images.Concat(room.Posters.Select(p => p.ToImage())))
        {
            // Lifted a few millimetres so the print never fights with whatever it lies on.
            var lift = image.Normal * 0.003f;
            var quad = Box(root, image.Name, MeshPrimitives.Quad(), image.Position + lift, image.Rotation * MathX.FromEuler(90, 0, 0),
                new Vector3(image.Size.X, image.Size.Y, 1), Color.White, layer);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = image.Picture;
            if (image.Position.Y > 0.01f && MathF.Abs(image.Normal.Y) > 0.5f) AddTable(root, image.Name, image.Position, image.Rotation, image.Size.X, image.Size.Y, layer);
        }

        foreach (var car in room.Cars)
        {
            if (car.Look is { } look)
            {
                var holder = new SceneObject(car.Name) { Layer = layer };
                holder.Transform.SetParent(root.Transform, worldPositionStays: false);
                holder.Transform.LocalPosition = car.Position;
                holder.Transform.LocalRotation = car.Rotation;
                look(holder.Transform);
                SetLayer(holder.Transform, layer);
            }
            else Box(root, car.Name, MeshPrimitives.Cube(), car.Centre, car.Rotation, car.Size, CarColour, layer);
            if (car.Position.Y > 0.01f) AddTable(root, car.Name, car.Position, car.Rotation, car.Size.X, car.Size.Z, layer);
        }
        return root;
    }

    private static void AddWalls(SceneObject root, VirtualRoom room, int layer)
    {
        var (w, d, h) = (room.FloorSize.X, room.FloorSize.Y, room.WallHeight);
        // Each wall is a quad facing into the room (a quad's front faces its local -Z).
        (Vector3 Centre, float Yaw, float Width)[] walls =
        [
            (new Vector3(0, h / 2, d / 2), 0, w),
            (new Vector3(0, h / 2, -d / 2), 180, w),
            (new Vector3(w / 2, h / 2, 0), 90, d),
            (new Vector3(-w / 2, h / 2, 0), 270, d)
        ];
        foreach (var (centre, yaw, width) in walls)
            Box(root, "Wall", MeshPrimitives.Quad(), centre, MathX.FromEuler(0, yaw, 0), new Vector3(width, h, 1), WallColour, layer);
    }

    private static void AddTable(SceneObject root, string name, Vector3 top, Quaternion rotation, float width, float depth, int layer)
    {
        var margin = 0.1f;
        Box(root, name + " Table", MeshPrimitives.Cube(), new Vector3(top.X, top.Y / 2, top.Z), rotation,
            new Vector3(width + margin, top.Y, depth + margin), TableColour, layer);
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        for (var i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }

    private static SceneObject Box(SceneObject root, string name, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color colour, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { Color = colour, Name = "Room " + name };
        return o;
    }
}
