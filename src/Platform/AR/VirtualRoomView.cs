using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// Builds the room (floor, walls, ceiling, printed images, cars, the tables they stand on) as unlit textured meshes on one layer, with
/// solid colliders for the floor, walls, tables and cars that a driving car meets.
/// </summary>
public static class VirtualRoomView
{
    private static readonly Color CarColour = new(0.2f, 0.22f, 0.25f);

    /// <summary>A new object below <paramref name="parent"/> (local identity pose) holding everything of the room, all on <paramref name="layer"/>.</summary>
    public static SceneObject Build(VirtualRoom room, Transform parent, int layer)
    {
        var root = new SceneObject("Camera Image Room") { Layer = layer };
        root.Transform.SetParent(parent, worldPositionStays: false);

        var floor = Box(root, "Floor", Tiled(MeshPrimitives.Plane(), room.FloorSize / RoomTextures.FloorTile), Vector3.Zero, Quaternion.Identity,
            new Vector3(room.FloorSize.X / 10, 1, room.FloorSize.Y / 10), Color.White, layer, RoomTextures.Floor());
        // A slab under the floor's face, so a car driving on the detected floor has ground under its wheels.
        var slab = floor.AddComponent<BoxCollider>();
        slab.Size = new Vector3(10, 0.1f, 10);
        slab.Center = new Vector3(0, -0.05f, 0);
        if (room.HasWalls) AddWalls(root, room, layer);

        foreach (var image in room.Images.Concat(room.Posters.Select(p => p.ToImage())))
        {
            // Lifted a few millimetres so the print never fights with whatever it lies on.
            var lift = image.Normal * 0.003f;
            var quad = Box(root, image.Name, MeshPrimitives.Quad(), image.Position + lift, image.Rotation * MathX.FromEuler(90, 0, 0),
                new Vector3(image.Size.X, image.Size.Y, 1), Color.White, layer);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = image.Picture;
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
                var solid = holder.AddComponent<BoxCollider>();
                solid.Center = new Vector3(0, car.Size.Y / 2, 0);
                solid.Size = car.Size;
            }
            else Box(root, car.Name, MeshPrimitives.Cube(), car.Centre, car.Rotation, car.Size, CarColour, layer).AddComponent<BoxCollider>();
        }
        var wood = room.Tables.Count > 0 ? RoomTextures.Table() : null;
        foreach (var table in room.Tables)
            Box(root, table.Name, Shaded(MeshPrimitives.Cube()), new Vector3(table.Top.X, table.Top.Y / 2, table.Top.Z), table.Rotation,
                new Vector3(table.Size.X, table.Top.Y, table.Size.Y), Color.White, layer, wood).AddComponent<BoxCollider>();
        AddOccluders(root, room);
        return root;
    }

    /// <summary>Layer of the table occluders: the content camera's, which draws over the room image.</summary>
    public const int OccluderLayer = 0;

    // The room is only a picture behind the content; depth-only copies of its tables in the content's own pass let
    // them hide the planes and content behind them. Tops sit a centimetre low so a table's plane stays seen. The
    // room's cars get none: a tracked car is covered by the content shown on it.
    private static void AddOccluders(SceneObject root, VirtualRoom room)
    {
        const float below = 0.01f;
        foreach (var table in room.Tables)
            Occluder(root, table.Name + " Occluder", new Vector3(table.Top.X, (table.Top.Y - below) / 2, table.Top.Z), table.Rotation,
                new Vector3(table.Size.X, MathF.Max(table.Top.Y - below, 0.001f), table.Size.Y));
    }

    private static void Occluder(SceneObject root, string name, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var o = Box(root, name, MeshPrimitives.Cube(), position, rotation, scale, Color.White, OccluderLayer);
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Material.DepthMaskShader) { Name = "Room Occluder", RenderQueue = 1900 };
    }

    private static void AddWalls(SceneObject root, VirtualRoom room, int layer)
    {
        var (w, d, h) = (room.FloorSize.X, room.FloorSize.Y, room.WallHeight);
        var plaster = RoomTextures.Wall();
        // Each wall is a quad facing into the room (a quad's front faces its local -Z).
        (Vector3 Centre, float Yaw, float Width)[] walls =
        [
            (new Vector3(0, h / 2, d / 2), 0, w),
            (new Vector3(0, h / 2, -d / 2), 180, w),
            (new Vector3(w / 2, h / 2, 0), 90, d),
            (new Vector3(-w / 2, h / 2, 0), 270, d)
        ];
        foreach (var (centre, yaw, width) in walls)
        {
            // The room's light falls from one side: each wall shows a little brighter or darker than the next.
            var light = 0.9f + 0.1f * MathF.Cos((yaw - 45) * MathF.PI / 180);
            var wall = Box(root, "Wall", Tiled(MeshPrimitives.Quad(), new Vector2(width / RoomTextures.WallTile, 1)), centre, MathX.FromEuler(0, yaw, 0),
                new Vector3(width, h, 1), new Color(light, light, light), layer, plaster);
            // Solid behind its face, outside the room.
            var solid = wall.AddComponent<BoxCollider>();
            solid.Size = new Vector3(1, 1, 0.2f);
            solid.Center = new Vector3(0, 0, 0.1f);
        }
        // The ceiling closes the room over the walls, facing down (a quad faces its local −Z).
        Box(root, "Ceiling", Tiled(MeshPrimitives.Quad(), new Vector2(w, d) / RoomTextures.CeilingTile), new Vector3(0, h, 0), MathX.FromEuler(-90, 0, 0),
            new Vector3(w, d, 1), Color.White, layer, RoomTextures.Ceiling());
    }

    /// <summary>A box lit from above as the room's lamps light it: the top full, the sides less, each side its own.</summary>
    private static Mesh Shaded(Mesh mesh)
    {
        mesh.Colors = mesh.Normals.Select(n =>
        {
            var v = n.Y > 0.5f ? 1f : n.Y < -0.5f ? 0.45f : 0.74f + 0.08f * n.X + 0.04f * n.Z;
            return new Color(v, v, v);
        }).ToArray();
        return mesh;
    }

    /// <summary>A copy of a primitive whose texture repeats the given number of times along U and V.</summary>
    private static Mesh Tiled(Mesh mesh, Vector2 repeats)
    {
        mesh.Uv = mesh.Uv.Select(uv => uv * repeats).ToArray();
        return mesh;
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        for (var i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }

    private static SceneObject Box(SceneObject root, string name, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color colour, int layer, Texture2D? texture = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { Color = colour, Name = "Room " + name, MainTexture = texture };
        return o;
    }
}
