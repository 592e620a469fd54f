using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// The parent of the AR camera and of everything the session tracks. Moving, turning or scaling it moves the whole
/// real world relative to the virtual content, which is how content is placed without being moved itself.
/// </summary>
public sealed class ARSessionOrigin : Behaviour
{
    private Camera? _camera;
    private Transform? _trackables;
    private Transform? _content;

    internal readonly List<ARPlaneManager> PlaneManagers = new();

    /// <summary>The AR camera: the one set, else the first camera below the origin (inactive ones included).</summary>
    public Camera? Camera
    {
        get => _camera ??= GetComponentInChildren<Camera>(includeInactive: true);
        set => _camera = value;
    }

    /// <summary>Where tracked planes and the camera image live; created when first asked for.</summary>
    public Transform TrackablesParent
    {
        get
        {
            if (_trackables is not null && !_trackables.IsDestroyed) return _trackables;
            var existing = Transform.Find("Trackables");
            if (existing is null)
            {
                existing = new SceneObject("Trackables").Transform;
                existing.SetParent(Transform, worldPositionStays: false);
            }
            return _trackables = existing;
        }
    }

    /// <summary>Uniform scale of the session space; 10 makes the real world ten times larger, so content looks ten times smaller.</summary>
    /// <remarks>The content last made to appear somewhere keeps its pose: the session scales about it.</remarks>
    public float Scale
    {
        get => Transform.LocalScale.X;
        set => KeepingContent(() => Transform.LocalScale = new Vector3(value));
    }

    /// <remarks>The content last made to appear somewhere keeps its pose: the session turns about it.</remarks>
    public Quaternion Rotation
    {
        get => Transform.LocalRotation;
        set => KeepingContent(() => Transform.LocalRotation = value);
    }

    /// <summary>Moves the origin so that <paramref name="content"/> appears at <paramref name="position"/> (a world point of the current session space).</summary>
    public void MakeContentAppearAt(Transform content, Vector3 position)
    {
        Transform.Position += content.Position - position;
        _content = content;
    }

    // Turning or scaling the session about its own origin would slide the world under the content; the session
    // point under the content is put back beneath it, so the content stays where it was asked to appear.
    private void KeepingContent(Action change)
    {
        var content = _content is { IsDestroyed: false } c ? c : null;
        var anchor = content is null ? Vector3.Zero : Transform.InverseTransformPoint(content.Position);
        change();
        if (content is not null) Transform.Position += content.Position - Transform.TransformPoint(anchor);
    }

    /// <summary>
    /// Moves and turns the origin so that <paramref name="content"/> appears at <paramref name="position"/> with
    /// <paramref name="rotation"/> (both as seen in the current session space).
    /// </summary>
    public void MakeContentAppearAt(Transform content, Vector3 position, Quaternion rotation)
    {
        // Turn the session about the target point until that orientation lines up with the content's, then shift.
        var turn = Quaternion.Normalize(content.Rotation * Quaternion.Inverse(rotation));
        Transform.Rotation = turn * Transform.Rotation;
        Transform.Position = position + Vector3.Transform(Transform.Position - position, turn);
        MakeContentAppearAt(content, position);
    }

    /// <summary>A session-space point as a world point.</summary>
    public Vector3 SessionToWorld(Vector3 sessionPoint) => Transform.TransformPoint(sessionPoint);

    public Quaternion SessionToWorld(Quaternion sessionRotation) => Quaternion.Normalize(Transform.Rotation * sessionRotation);

    /// <summary>A world ray as a ray in session space (directions lose the origin's scale).</summary>
    public Ray WorldToSession(Ray ray)
    {
        var origin = Transform.InverseTransformPoint(ray.Origin);
        return new Ray(origin, Transform.InverseTransformPoint(ray.Origin + ray.Direction) - origin);
    }
}
