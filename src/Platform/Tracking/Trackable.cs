using System.Numerics;

namespace KalveroLens.Platform.Tracking;

/// <summary>How well a trackable is followed; the values are fixed because apps store and compare them.</summary>
public enum TrackingStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4
}

/// <summary>A target of a loaded data set, known by its name.</summary>
public abstract class Trackable
{
    private static int _nextId;

    protected Trackable(string name, DataSet dataSet)
    {
        Name = name;
        DataSet = dataSet;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public DataSet DataSet { get; }
}

/// <summary>A flat printed image; its size is width and height in metres.</summary>
public sealed class ImageTarget(string name, DataSet dataSet, Vector2 size) : Trackable(name, dataSet)
{
    public Vector2 Size { get; } = size;
}

/// <summary>An object recognised by its 3D shape; its size (width, height, length in metres) may be changed to track a scale model.</summary>
public sealed class ModelTarget(string name, DataSet dataSet, Vector3 size, IReadOnlyList<GuideView> guideViews) : Trackable(name, dataSet)
{
    public Vector3 Size { get; set; } = size;

    /// <summary>Where the user is asked to hold the camera; at least one.</summary>
    public IReadOnlyList<GuideView> GuideViews { get; } = guideViews;
}

/// <summary>A camera pose in the model target's own frame (its footprint centre, front along +Z) from which recognition starts.</summary>
public sealed class GuideView
{
    public GuideView(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; }

    /// <summary>The pose as one matrix (row vectors: rotation, then the translation in the last row); setting it drops any scale.</summary>
    public Matrix4x4 Pose
    {
        get => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        set
        {
            if (!Matrix4x4.Decompose(value, out _, out var rotation, out var translation)) return;
            Position = translation;
            Rotation = Quaternion.Normalize(rotation);
        }
    }
}
