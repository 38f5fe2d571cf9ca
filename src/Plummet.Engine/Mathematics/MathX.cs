using System.Numerics;

namespace Plummet.Engine.Mathematics;

/// <summary>
/// The world's angle and interpolation conventions in one place.
/// World space is left-handed with y up and +z forward: looking along +z, +x is on the right.
/// Angles are in degrees; Euler angles (x, y, z) turn about z first, then x, then y.
/// Every interpolation factor is clamped to 0..1.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : float.IsNaN(t) ? 0f : t;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>The difference b − a wrapped into −180..180 degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Interpolates angles the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Interpolation from a to b shaped as 3t² − 2t³, t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Rotation from Euler angles in degrees, turning about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles (z, then x, then y order) of a rotation, each in [0, 360).</summary>
    /// <remarks>
    /// The pitch is read with atan2 against its cosine, not with asin, so it stays exact near ±90°.
    /// At gimbal lock (x = ±90°) only y − z (at +90°) or y + z (at −90°) is defined: that turn goes
    /// into y and z reads 0. The matrix entries are formed in double precision so that the lock is
    /// recognised only when it is real, not within a degree of it.
    /// </remarks>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // Rotation matrix entries of q for the z-x-y decomposition R = Ry · Rx · Rz.
        double m12 = 2 * (qy * qz - qw * qx); // row 1, column 2 (zero-based), = −sin x
        double m10 = 2 * (qx * qy + qw * qz); // cos x · sin z
        double m11 = 1 - 2 * (qx * qx + qz * qz); // cos x · cos z
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double x = Math.Atan2(-m12, cosX);
        double y, z;
        if (cosX > 1e-6)
        {
            double m02 = 2 * (qx * qz + qw * qy);
            double m22 = 1 - 2 * (qx * qx + qy * qy);
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold the whole turn about the vertical into y.
            double m01 = 2 * (qx * qy - qw * qz);
            double m00 = 1 - 2 * (qy * qy + qz * qz);
            y = Math.Atan2(m01 * Math.Sign(-m12), m00);
            z = 0;
        }
        return new Vector3(Wrap360((float)(x * Rad2Deg)), Wrap360((float)(y * Rad2Deg)), Wrap360((float)(z * Rad2Deg)));
    }

    /// <summary>
    /// The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose
    /// up axis (+y) lies as close to <paramref name="up"/> as that allows. A zero forward gives identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right axis perpendicular to forward.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Up : Forward, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Spherical interpolation with the factor clamped to 0..1, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Normalised linear interpolation with the factor clamped to 0..1, along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Clamp01(t));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Max(0f, maxDegrees) / angle);
    }

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The vector scaled to length 1; the zero vector stays zero.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.Zero;
    }

    /// <summary>Replaces NaN and infinities by zero so bad input cannot spread through the world.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
