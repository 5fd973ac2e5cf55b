using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Rotation helpers in the game's convention: Euler angles in degrees, applied z, then x, then y; +z forward, +y up.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Quaternion from Euler angles in degrees, composed z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = DMath.AxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = DMath.AxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = DMath.AxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column-vector form).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2 * (x * y - w * z), m22 = 1 - 2 * (x * x + z * z), m32 = 2 * (y * z + w * x);
        float m31 = 2 * (x * z - w * y), m33 = 1 - 2 * (x * x + y * y);
        float m11 = 1 - 2 * (y * y + z * z), m13 = 2 * (x * z + w * y);
        float sx = Math.Clamp(-(2 * (y * z - w * x)), -1f, 1f);
        float ex, ey, ez;
        ex = DMath.Asin(sx);
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = DMath.Atan2(m13, m33);
            ez = DMath.Atan2(2 * (x * y + w * z), m22);
        }
        else
        {
            // Gimbal lock: fold z into y.
            ey = DMath.Atan2(-m31, m11);
            ez = 0;
        }
        _ = m12; _ = m32;
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>Rotation whose forward (+z) axis points along <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up hint: pick any perpendicular right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Row-vector matrix: rows are the images of the basis axes.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Spherical interpolation that also extrapolates for t outside [0, 1] (overshooting eases), the short way round.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        var delta = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * DMath.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f || angle < 1e-6f) return DMath.Lerp(a, b, t);
        var axis = new Vector3(delta.X / s, delta.Y / s, delta.Z / s);
        return Quaternion.Normalize(a * DMath.AxisAngle(axis, angle * t));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
