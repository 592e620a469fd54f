using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.Platform.Tracking;

/// <summary>When the simulated camera recognises a target. Distances are multiples of the target's largest side, angles degrees.</summary>
public sealed record RecognitionRules
{
    public float ImageRange { get; init; } = 8f;
    public float ImageMaxAngle { get; init; } = 65f;
    public float ModelRange { get; init; } = 4f;
    /// <summary>
    /// Largest angle between the camera's direction and the guide view's, both seen from the target. The tracker
    /// knows the car from every side, as a person walks round it; the guide view only shows one place to start from.
    /// </summary>
    public float ModelMaxAngle { get; init; } = 180f;
    /// <summary>How far the data set's size may be from the real object's before it no longer matches (0.15 = 15 %).</summary>
    public float ModelSizeTolerance { get; init; } = 0.15f;
}

/// <summary>Pure tests of whether a camera pose (in session space) sees a room target well enough to recognise it.</summary>
public static class TargetVisibility
{
    /// <summary>Viewport position of a session point for a camera, x and y 0..1 across the view, z the depth in front.</summary>
    public delegate Vector3 Project(Vector3 sessionPoint);

    public static bool SeesImage(RoomImageTarget image, Vector3 cameraPosition, Project project, RecognitionRules rules)
    {
        var toCamera = cameraPosition - image.Position;
        var range = rules.ImageRange * MathF.Max(image.Size.X, image.Size.Y);
        return InView(project(image.Position)) && toCamera.Length() <= range && MathX.Angle(image.Normal, toCamera) <= rules.ImageMaxAngle;
    }

    public static bool SeesModel(RoomModelTarget car, ModelTarget target, Vector3 cameraPosition, Project project, RecognitionRules rules)
    {
        if (!SizeMatches(car.Size, target.Size, rules.ModelSizeTolerance)) return false;
        var centre = car.Centre;
        var toCamera = cameraPosition - centre;
        var range = rules.ModelRange * MathF.Max(car.Size.X, MathF.Max(car.Size.Y, car.Size.Z));
        if (!InView(project(centre)) || toCamera.Length() > range) return false;
        if (target.GuideViews.Count == 0) return true;
        // The guide view is stored at the data set's size; compare directions in the target's own frame.
        var local = Vector3.Transform(toCamera, Quaternion.Inverse(car.Rotation));
        var guide = target.GuideViews[0].Position - new Vector3(0, target.Size.Y / 2, 0);
        return MathX.Angle(local, guide) <= rules.ModelMaxAngle;
    }

    public static bool SizeMatches(Vector3 real, Vector3 expected, float tolerance)
    {
        var a = MathF.Max(real.X, MathF.Max(real.Y, real.Z));
        var b = MathF.Max(expected.X, MathF.Max(expected.Y, expected.Z));
        return a > 0 && b > 0 && MathF.Abs(a / b - 1) <= tolerance;
    }

    private static bool InView(Vector3 viewport) =>
        viewport.Z > 0 && viewport.X is >= 0 and <= 1 && viewport.Y is >= 0 and <= 1;
}
