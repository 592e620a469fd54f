/*
 * Stateless maths for rotations, angles, easing and movement steps. Rotation helpers take and
 * return degrees and work in radians only inside. Wrapping goes through Repeat, which the Euler,
 * ping-pong and angle-difference helpers share, and several helpers give a fixed answer where a
 * zero length would otherwise be a divisor. SmoothDamp is the one helper that carries state from
 * call to call, and it keeps it in the caller's velocity variable.
 */
using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>Angle and interpolation helpers in degrees, matching the engine's Euler convention (Z, then X, then Y).</summary>
public static class MathX
{
    public const float Epsilon = 1e-5f;

    public static float DegToRad(float degrees) => degrees * (MathF.PI / 180f);
    public static float RadToDeg(float radians) => radians * (180f / MathF.PI);

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(DegToRad(y), DegToRad(x), DegToRad(z));

    /// <summary>Euler degrees in [0, 360), the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The element formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        var r12 = 2f * (q.Y * q.Z - q.W * q.X);
        float x, y, z;
        // Near straight up or down (pitch beyond about 89.7 degrees) yaw and roll turn about the
        // same axis and can't be told apart. Roll is set to 0 and yaw takes the whole turn, so
        // (90, 50, 20) comes back as (90, 30, 0).
        if (MathF.Abs(r12) > 0.99999f)
        {
            x = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            var r20 = 2f * (q.X * q.Z - q.W * q.Y);
            var r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        else
        {
            // Asin yields only -90 to 90 degrees, so a steeper pitch returns as an equal rotation
            // with other numbers: (100, 0, 0) reads back as (80, 180, 180).
            x = MathF.Asin(-r12);
            var r02 = 2f * (q.X * q.Z + q.W * q.Y);
            var r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            var r10 = 2f * (q.X * q.Y + q.W * q.Z);
            var r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        return new Vector3(Repeat(RadToDeg(x), 360f), Repeat(RadToDeg(y), 360f), Repeat(RadToDeg(z), 360f));
    }

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The forward vector must not be zero, because normalising divides by its length.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes and gives no right axis. World
        // Y then stands in for up, or world X if forward is itself almost vertical.
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the X, Y and Z axes, as the row-vector convention of
        // System.Numerics requires.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value. The cap
        // at 1 keeps rounding from pushing Acos out of its domain.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Rotations less than about 0.51 degrees apart count as equal.
        return dot > 1f - Epsilon ? 0f : RadToDeg(MathF.Acos(dot) * 2f);
    }

    /// <summary>Angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        return RadToDeg(MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)));
    }

    /// <summary>
    /// Positive when the turn is counter-clockwise seen from the tip of the axis: X to Y about +Z
    /// is 90, Y to X is -90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        // Angle reports 0 for nearly equal rotations, so this snaps onto the target and also
        // avoids a division by zero.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends give 0 instead of a division by zero; values outside the range clamp to 0 or 1.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) =>
        MathF.Abs(a - b) < float.Epsilon ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// Floor rounds down for negatives too, so -30 with length 360 becomes 330.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is twice the length: t = 4 with length 3 gives 3 - |4 - 3| = 2, already
        // on the way back.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// The result isn't wrapped: from 350 to 10 at t = 1 it returns 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// The tolerance is relative, one part in a million of the larger value. The tiny floor lets
    /// two zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Critically damped spring toward a target, frame-rate independent.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed: maxSpeed 10 with smoothTime 0.5 chases a point
        // at most 5 away.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Compares against the caller's target, not the limited one; a step that would pass it is
        // pinned to it.
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = (output - original) / deltaTime;
        }
        return output;
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal)
    {
        // Dividing by the squared length lets the normal have any length: (3, 4, 0) against (0, 2,
        // 0) gives (3, 0, 0).
        var sq = normal.LengthSquared();
        return sq < 1e-15f ? vector : vector - normal * (Vector3.Dot(vector, normal) / sq);
    }
}
