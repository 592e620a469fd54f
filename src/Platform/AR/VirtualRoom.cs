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

/// <summary>A table (or plinth) standing on the floor: its top's centre, the top's width along its X and depth along its Z.</summary>
public sealed record RoomTable(string Name, Vector3 Top, Vector2 Size, Quaternion Rotation)
{
    /// <summary>Where a ray first meets the table's box, and whether that is its top.</summary>
    public bool Raycast(Ray ray, out float distance, out bool onTop)
    {
        // In the table's own frame the box runs from the floor to the top, centred under the top.
        var inverse = Quaternion.Inverse(Rotation);
        var origin = Vector3.Transform(ray.Origin - new Vector3(Top.X, 0, Top.Z), inverse);
        var direction = Vector3.Transform(ray.Direction, inverse);
        var min = new Vector3(-Size.X / 2, 0, -Size.Y / 2);
        var max = new Vector3(Size.X / 2, Top.Y, Size.Y / 2);
        distance = 0;
        onTop = false;
        float near = 0, far = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; enterAxis = axis; }
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        distance = near;
        onTop = enterAxis == 1 && direction.Y < 0;
        return true;
    }

    public bool ContainsOnTop(Vector3 point)
    {
        var local = Vector3.Transform(point - Top, Quaternion.Inverse(Rotation));
        return MathF.Abs(local.X) <= Size.X / 2 + 1e-4f && MathF.Abs(local.Z) <= Size.Y / 2 + 1e-4f;
    }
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

    /// <summary>Width and depth a table reaches beyond what lies on it.</summary>
    public const float TableMargin = 0.1f;

    /// <summary>
    /// The tables under the images and cars that do not lie on the floor; things at the same height whose tables
    /// would overlap share one table.
    /// </summary>
    public IReadOnlyList<RoomTable> Tables
    {
        get
        {
            // A copy made with `with` carries this cache along; it holds only for the lists it was built from.
            if (_tables is not { } t || !ReferenceEquals(t.Images, Images) || !ReferenceEquals(t.Cars, Cars)) _tables = t = (Images, Cars, BuildTables());
            return t.Tables;
        }
    }

    private (IReadOnlyList<RoomImageTarget> Images, IReadOnlyList<RoomModelTarget> Cars, IReadOnlyList<RoomTable> Tables)? _tables;

    private List<RoomTable> BuildTables()
    {
        var tables = new List<RoomTable>();
        var raised = Images.Where(static i => i.Position.Y > 0.01f).Select(static i => (i.Name, Top: i.Position, Size: i.Size, i.Rotation))
            .Concat(Cars.Where(static c => c.Position.Y > 0.01f).Select(static c => (c.Name, Top: c.Position, Size: new Vector2(c.Size.X, c.Size.Z), c.Rotation)));
        foreach (var (name, top, size, rotation) in raised)
        {
            var table = new RoomTable(name + " Table", top, size + new Vector2(TableMargin), rotation);
            var shared = tables.FindIndex(t => Overlaps(t, table));
            if (shared < 0) tables.Add(table);
            else tables[shared] = Merge(tables[shared], table);
        }
        return tables;
    }

    private static bool Overlaps(RoomTable a, RoomTable b)
    {
        if (MathF.Abs(a.Top.Y - b.Top.Y) > 0.01f || a.Rotation != b.Rotation) return false;
        var d = Vector3.Transform(b.Top - a.Top, Quaternion.Inverse(a.Rotation));
        return MathF.Abs(d.X) <= (a.Size.X + b.Size.X) / 2 && MathF.Abs(d.Z) <= (a.Size.Y + b.Size.Y) / 2;
    }

    private static RoomTable Merge(RoomTable a, RoomTable b)
    {
        var inverse = Quaternion.Inverse(a.Rotation);
        var d = Vector3.Transform(b.Top - a.Top, inverse);
        var min = Vector2.Min(-a.Size / 2, new Vector2(d.X, d.Z) - b.Size / 2);
        var max = Vector2.Max(a.Size / 2, new Vector2(d.X, d.Z) + b.Size / 2);
        var centre = (min + max) / 2;
        var top = a.Top + Vector3.Transform(new Vector3(centre.X, 0, centre.Y), a.Rotation);
        return a with { Top = top, Size = max - min };
    }

    /// <summary>
    /// The surface a session-space ray sees first: 0 for the floor, 1 + i for the top of table i, -1 when it sees
    /// neither (a table's side, or nothing). A table hides the floor behind it.
    /// </summary>
    public int RaycastSurface(Ray ray, out Vector3 point, out float distance)
    {
        var surface = RaycastFloor(ray, out point, out distance) ? 0 : -1;
        if (surface < 0) distance = float.PositiveInfinity;
        for (var i = 0; i < Tables.Count; i++)
        {
            if (!Tables[i].Raycast(ray, out var d, out var onTop) || d >= distance) continue;
            distance = d;
            point = ray.GetPoint(d);
            surface = onTop ? 1 + i : -1;
        }
        return surface;
    }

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
