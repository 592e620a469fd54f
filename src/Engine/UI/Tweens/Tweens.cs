/*
 * Builds tweens for UI and transform properties. The property factories hand Start a function that
 * reads the current value and returns the setter for later frames; Start registers the tween with
 * the current world's runner, which steps it before drawing. The start value is read only once the
 * delay has passed, so a delayed tween picks up from wherever earlier ones left the property.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>The app's one tween kit: factories for the animated values, and killing by target.</summary>
public static class Tweens
{
    public static Tween Alpha(CanvasGroup group, float to, float duration) =>
        Start(group, duration, () => { var from = group.Alpha; return t => group.Alpha = MathX.LerpUnclamped(from, to, t); });

    public static Tween Alpha(Graphic graphic, float to, float duration) =>
        Start(graphic, duration, () =>
        {
            var from = graphic.Color.A;
            // Replaces only alpha on the colour the graphic has at that moment, so red, green and
            // blue changed elsewhere meanwhile survive.
            return t => graphic.Color = graphic.Color with { A = MathX.LerpUnclamped(from, to, t) };
        });

    public static Tween Color(Graphic graphic, Color to, float duration) =>
        Start(graphic, duration, () => { var from = graphic.Color; return t => graphic.Color = LerpUnclamped(from, to, t); });

    /// <summary>
    /// System.Numerics' Vector3.Lerp does not clamp its weight, so back and elastic eases can
    /// overshoot the end.
    /// </summary>
    public static Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        Start(transform, duration, () => { var from = transform.LocalPosition; return t => transform.LocalPosition = Vector3.Lerp(from, to, t); });

    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        Start(transform, duration, () => { var from = transform.Position; return t => transform.Position = Vector3.Lerp(from, to, t); });

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tween AnchorMove(RectTransform rect, Vector2 to, float duration) =>
        Start(rect, duration, () => { var from = rect.AnchoredPosition; return t => rect.AnchoredPosition = Vector2.Lerp(from, to, t); });

    /// <summary>Turns to Euler angles in degrees, through the angles given (so 0 to 360 is a full turn).</summary>
    public static Tween LocalRotate(Transform transform, Vector3 toEuler, float duration) =>
        Start(transform, duration, () =>
        {
            var from = transform.LocalEulerAngles;
            var target = from + new Vector3(MathX.DeltaAngle(from.X, toEuler.X), MathX.DeltaAngle(from.Y, toEuler.Y), MathX.DeltaAngle(from.Z, toEuler.Z));
            // A difference of 360 or more on one axis switches all three to the given angles: 0 to
            // 360 turns fully, while 10 to 360 differs by 350 and keeps the DeltaAngle target.
            if (MathF.Abs(toEuler.X - from.X) >= 360 || MathF.Abs(toEuler.Y - from.Y) >= 360 || MathF.Abs(toEuler.Z - from.Z) >= 360) target = toEuler;
            return t => transform.LocalEulerAngles = Vector3.Lerp(from, target, t);
        });

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Start(transform, duration, () => { var from = transform.LocalScale; return t => transform.LocalScale = Vector3.Lerp(from, to, t); });

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>; <paramref name="target"/> lets it be killed with others.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? target = null) =>
        Start(target, duration, () => t => onUpdate(MathX.LerpUnclamped(from, to, t)));

    /// <summary>Stops every tween of the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static void Kill(object target, bool complete = false) => TweenRunner.For(World.Current).Kill(target, complete);

    /// <summary>
    /// IsActive is checked because a tween stopped through its own Kill stays listed until the
    /// runner's next sweep. One still waiting out its delay counts as tweening.
    /// </summary>
    public static bool IsTweening(object target) => TweenRunner.For(World.Current).Running.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    /// <summary>
    /// Applies nothing yet: the first step comes from the runner, so the caller can still chain
    /// delay and ease.
    /// </summary>
    private static Tween Start(object? target, float duration, Func<Action<float>> begin)
    {
        var tween = new Tween(target, duration, begin);
        TweenRunner.For(World.Current).Add(tween);
        return tween;
    }

    /// <summary>
    /// Weights above 1 carry on past b: a channel going from 0.2 to 0.8 is 0.86 at 1.1.
    /// </summary>
    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
