using System.Numerics;
using System.Text.RegularExpressions;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

public static class TransformExt
{
    /// <summary>Local position zero and rotation identity; local scale one only when asked.</summary>
    public static void ResetLocalTransform(this Transform transform, bool scale)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        if (scale) transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Depth first from the transform itself: a transform whose object name matches is taken and its subtree is not
    /// searched further. With <paramref name="first"/> the search ends at the first match. Empty when nothing matches.
    /// </summary>
    public static List<Transform> SearchChildWithRegEx(this Transform transform, string pattern, bool first)
    {
        var found = new List<Transform>();
        var regex = DataPatterns.Compile(pattern, RegexOptions.None, typeof(TransformExt));
        if (regex is not null)
        {
            // One time-out ends the whole search: every further name would likely take as long.
            try
            {
                Search(transform, regex, first, found);
            }
            catch (RegexMatchTimeoutException e)
            {
                DataPatterns.ReportTimeout(regex, e.Input, typeof(TransformExt));
                found.Clear();
            }
        }
        return found;
    }

    private static bool Search(Transform t, Regex regex, bool first, List<Transform> found)
    {
        if (regex.IsMatch(t.SceneObject.Name))
        {
            found.Add(t);
            return first;
        }
        for (var i = 0; i < t.ChildCount; i++)
            if (Search(t.GetChild(i), regex, first, found)) return true;
        return false;
    }

    /// <summary>World pose (and lossy scale into the local scale) when <paramref name="global"/>, else the local values.</summary>
    public static void CopyValues(this Transform destination, Transform source, bool scale, bool global)
    {
        if (global)
        {
            destination.Position = source.Position;
            destination.Rotation = source.Rotation;
            if (scale) destination.LocalScale = source.LossyScale;
        }
        else
        {
            destination.LocalPosition = source.LocalPosition;
            destination.LocalRotation = source.LocalRotation;
            if (scale) destination.LocalScale = source.LocalScale;
        }
    }

    /// <summary>Follows the first child <paramref name="depth"/> times; stops with an assertion line at a level without children.</summary>
    public static Transform GetChildAtDepth(this Transform transform, int depth)
    {
        var current = transform;
        for (var level = 1; level <= depth; level++)
        {
            if (current.ChildCount == 0)
            {
                DebugZDL.Assert(current, false, "no child exists in depth " + level);
                return current;
            }
            current = current.GetChild(0);
        }
        return current;
    }
}

/// <summary>A stored pose: position, rotation and scale.</summary>
public class TransformValue
{
    public Vector3 position = Vector3.Zero;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    public void GetValuesFrom(Transform transform)
    {
        position = transform.LocalPosition;
        rotation = transform.LocalRotation;
        scale = transform.LocalScale;
    }

    public void GetWorldValuesFrom(Transform transform)
    {
        position = transform.Position;
        rotation = transform.Rotation;
        scale = transform.LossyScale;
    }

    /// <summary>Applies the stored values as local values.</summary>
    public void SetValuesTo(Transform transform)
    {
        transform.LocalPosition = position;
        transform.LocalRotation = rotation;
        transform.LocalScale = scale;
    }

    public static void Lerp(Transform transform, TransformValue a, TransformValue b, float t)
    {
        t = MathX.Clamp01(t);
        transform.LocalPosition = Vector3.Lerp(a.position, b.position, t);
        transform.LocalRotation = Quaternion.Slerp(a.rotation, b.rotation, t);
        transform.LocalScale = Vector3.Lerp(a.scale, b.scale, t);
    }
}
