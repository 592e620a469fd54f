using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>A printed image lying somewhere in the room: its front faces the pose's +Y, its width runs along +X and its height along +Z.</summary>
public sealed record RoomImageTarget(string Name, Vector2 Size, Vector3 Position, Quaternion Rotation)
{
    /// <summary>What is printed; a plain card is drawn without one.</summary>
    public Texture2D? Picture { get; init; }

    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>A real car (or a scale model of one) standing in the room; the pose is its footprint's centre on the ground, its front along +Z.</summary>
public sealed record RoomModelTarget(string Name, Vector3 Size, Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// Builds what the car looks like below the given object (its footprint's centre, front along +Z, at the target's
    /// size); without it the room shows a plain box of the target's size.
    /// </summary>
    public Func<Transform, SceneObject>? Look { get; init; }

    /// <summary>The middle of its body, which the camera has to see.</summary>
    public Vector3 Centre => Position + Vector3.Transform(new Vector3(0, Size.Y / 2, 0), Rotation);
}

/// <summary>
/// The simulated room the phone stands in, in the AR session's own space (metres, floor at y = 0, centred on the origin):
/// the floor that plane detection finds, optional walls around it, and the printed images and cars that tracking finds.
/// </summary>
public sealed record VirtualRoom
{
    /// <summary>Floor width along X and depth along Z.</summary>
    public Vector2 FloorSize { get; init; } = new(8, 8);

    /// <summary>Zero means the room has no walls (an open hall).</summary>
    public float WallHeight { get; init; } = 2.6f;

    public IReadOnlyList<RoomImageTarget> Images { get; init; } = [];

    public IReadOnlyList<RoomModelTarget> Cars { get; init; } = [];

    /// <summary>QR code posters on the walls; the camera image shows them, tracking does not look for them.</summary>
    public IReadOnlyList<RoomPoster> Posters { get; init; } = [];

    public bool HasWalls => WallHeight > 0;

    /// <summary>Whether a point of the floor plane lies on the floor.</summary>
    public bool IsOnFloor(Vector3 point) =>
        MathF.Abs(point.X) <= FloorSize.X / 2 && MathF.Abs(point.Z) <= FloorSize.Y / 2;

    /// <summary>The floor point that a ray in session space meets, if it meets the floor at all.</summary>
    public bool RaycastFloor(Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        if (!new InfinitePlane(Vector3.UnitY, Vector3.Zero).Raycast(ray, out distance)) return false;
        point = ray.GetPoint(distance);
        return IsOnFloor(point);
    }

    /// <summary>
    /// A showroom matching the sample content: the poster on the floor in front of the start point, the flyer and the
    /// card on a low table to the left, a full-size car to the right, a 1:18 model on a plinth behind and the QR code
    /// posters on the wall behind the start point.
    /// </summary>
    /// <summary>What the sample content dresses the sample room with (the printed pictures, the cars' looks).</summary>
    public static Func<VirtualRoom, VirtualRoom>? SampleDressing { get; set; }

    public static VirtualRoom Sample()
    {
        var room = SampleLayout();
        return SampleDressing?.Invoke(room) ?? room;
    }

    private static VirtualRoom SampleLayout() => new()
    {
        Posters = RoomPosters.Sample(-6f + 0.01f, 1.45f),
        FloorSize = new Vector2(12, 12),
        Images =
        [
            new RoomImageTarget("Poster_Solenne_Hybrid", new Vector2(0.594f, 0.841f), new Vector3(0, 0, 1.5f), Quaternion.Identity),
            new RoomImageTarget("Flyer_Solenne_e", new Vector2(0.148f, 0.21f), new Vector3(-1.5f, 0.45f, 0.8f), Quaternion.Identity),
            new RoomImageTarget("Card_Orvane", new Vector2(0.085f, 0.055f), new Vector3(-1.3f, 0.45f, 0.8f), Quaternion.Identity)
        ],
        Cars =
        [
            new RoomModelTarget("Solenne", new Vector3(1.9f, 1.5f, 4.7f), new Vector3(3.5f, 0, 2), Quaternion.Identity),
            new RoomModelTarget("Orvane", new Vector3(1.8f, 1.45f, 4.3f) / 18f, new Vector3(0, 1f, -2.5f), MathX.FromEuler(0, 90, 0))
        ]
    };
}
