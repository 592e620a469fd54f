using System.Collections;
using System.Numerics;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

public static class CameraExt
{
    /// <summary>The scene's main camera.</summary>
    public static Camera? mainOrSceneview => Camera.Main;

    /// <summary>Orthographic flag, field of view and both clip planes.</summary>
    public static void CopyCameraValues(this Camera destination, Camera source)
    {
        destination.Orthographic = source.Orthographic;
        destination.FieldOfView = source.FieldOfView;
        destination.FarClipPlane = source.FarClipPlane;
        destination.NearClipPlane = source.NearClipPlane;
    }
}

public static class EnumExt
{
    /// <summary>True when every bit of the flag is set in the set; a flag of 0 is always contained.</summary>
    public static bool HasEnumFlag<T>(this T set, T flag) where T : struct, Enum
    {
        var f = Convert.ToInt32(flag, System.Globalization.CultureInfo.InvariantCulture);
        return (Convert.ToInt32(set, System.Globalization.CultureInfo.InvariantCulture) & f) == f;
    }
}

public static class EventSystemExt
{
    /// <summary>Whether a UI ray-cast target lies at a screen position; nothing is hit while no UI event system is current.</summary>
    public static bool IsPointerOverUIElement(Vector2 screenPosition) =>
        KalveroLens.Engine.UI.EventSystem.Current is not null && KalveroLens.Engine.UI.EventSystem.IsPointerOverUI(screenPosition);

    public static bool IsPointerOverUIElement(Vector3 screenPosition) => IsPointerOverUIElement(new Vector2(screenPosition.X, screenPosition.Y));
}

public static class IListExt
{
    /// <summary>Steps an index cyclically by any positive or negative delta; an empty list gives index + delta.</summary>
    public static int IndexDelta(this IList list, int index, int delta)
    {
        var n = list.Count;
        if (n == 0) return index + delta;
        return (index + delta % n + n) % n;
    }
}

public static class StringExtensions
{
    /// <summary>Replaces every occurrence of each text, one after the other in array order.</summary>
    public static string Replace(this string text, string[]? oldValues, string? replacement)
    {
        var result = text;
        oldValues?.Where(v => !string.IsNullOrEmpty(v)).Apply(v => result = result.Replace(v, replacement ?? "", StringComparison.Ordinal));
        return result;
    }
}

public static class ArrayExtensions
{
    /// <summary>Runs the action on every element in order and returns the same sequence.</summary>
    public static IEnumerable<T>? Apply<T>(this IEnumerable<T>? sequence, Action<T>? action)
    {
        if (sequence is null || action is null) return sequence;
        foreach (var item in sequence) action(item);
        return sequence;
    }
}

/// <summary>Shows an enum field as a flag set in editors.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagsAttribute : Attribute;

[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxAttribute : Attribute;

[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute(float minLimit, float maxLimit) : Attribute
{
    public float MinLimit = minLimit;
    public float MaxLimit = maxLimit;
    public bool ShowEditRange;
    public bool ShowDebugValues;
}

public enum HelpBoxMessageType
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 3
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class HelpBoxAttribute(string text, HelpBoxMessageType messageType = HelpBoxMessageType.None) : Attribute
{
    public string text = text;
    public HelpBoxMessageType messageType = messageType;
}
