using System.Numerics;

namespace Spindrome.Engine;

/// <summary>
/// The simulation's own maths, giving the same bits on every machine: the transcendental functions (the platform's
/// come from each system's C library and differ in the last bits), and the vector and matrix operations that
/// System.Numerics fuses into multiply-adds on processors that have them and not on others. Everything here is made of
/// IEEE additions, multiplications, divisions and square roots, which round the same everywhere. The float functions
/// work in double and round once, so they stay within about an ulp of the exact result. Engine and game code use
/// these; an analyzer refuses the platform's versions in both projects.
/// </summary>
public static class DMath
{
    private const double HalfPi = 1.5707963267948966;          // π/2 rounded to a double
    private const double HalfPiLow = 6.123233995736766e-17;    // what that rounding left out
    // π/2 again as a head of 33 bits (so k times it is exact for any k below 2^20) and the rest.
    private const double HalfPiHead = 1.57079632673412561417e+00;
    private const double HalfPiTail = 6.07710050650619224932e-11;
    private const double TwoOverPi = 0.6366197723675814;
    private const double QuarterPi = 0.7853981633974483;
    private const double Ln2High = 6.93147180369123816490e-01; // ln 2 in two parts, the first with a short mantissa
    private const double Ln2Low = 1.90821492927058770002e-10;
    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;
    private const double Sqrt2 = 1.4142135623730951;
    // Past this the reduction by π/2 would run out of exact multiples; such angles are reduced by a remainder first.
    private const double ReduceLimit = 1e9;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)(Sin((double)x) / Cos((double)x));
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Log(float x) => (float)Log((double)x);
    public static float Log2(float x) => (float)Log2((double)x);
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    public static double Sin(double x) => SinCosOf(x, 0);
    public static double Cos(double x) => SinCosOf(x, 1);

    // Reduces x to r in [-π/4, π/4] with x = r + k·π/2, then picks sin or cos of r and its sign from k (+ shift).
    private static double SinCosOf(double x, int shift)
    {
        if (!(Math.Abs(x) <= ReduceLimit))
        {
            if (!double.IsFinite(x)) return double.NaN;
            x = Math.IEEERemainder(x, 4 * HalfPi);
        }
        long k = (long)Math.Round(x * TwoOverPi);
        double r = (x - k * HalfPiHead) - k * HalfPiTail;
        int quadrant = ((int)k + shift) & 3;
        double v = (quadrant & 1) == 0 ? SinKernel(r) : CosKernel(r);
        return (quadrant & 2) == 0 ? v : -v;
    }

    // Taylor series on |r| <= π/4: the first term left out is below 5e-17 of the result.
    private static double SinKernel(double r)
    {
        double z = r * r;
        return r + r * z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
            + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000)))))));
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1.0 + z * (-0.5 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800
            + z * (1.0 / 479001600 + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool negative = x < 0;
        double a = Math.Abs(x);
        bool inverted = a > 1;
        if (inverted) a = 1 / a; // an infinite x gives 0 here, then π/2
        // Two halvings (atan t = 2 atan(t / (1 + √(1 + t²)))) bring [0, 1] down to [0, 0.0985], where the odd series
        // converges within eight terms.
        a /= 1 + Math.Sqrt(1 + a * a);
        a /= 1 + Math.Sqrt(1 + a * a);
        double z = a * a;
        double s = a + a * z * (-1.0 / 3 + z * (1.0 / 5 + z * (-1.0 / 7 + z * (1.0 / 9 + z * (-1.0 / 11
            + z * (1.0 / 13 + z * (-1.0 / 15 + z * (1.0 / 17))))))));
        double result = 4 * s;
        if (inverted) result = HalfPi - result + HalfPiLow;
        return negative ? -result : result;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y; // keeps y's sign
            return y > 0 ? HalfPi : -HalfPi;
        }
        if (double.IsInfinity(x) && double.IsInfinity(y))
        {
            double corner = x > 0 ? QuarterPi : 3 * QuarterPi;
            return y > 0 ? corner : -corner;
        }
        double angle = Atan(y / x);
        if (x > 0) return angle;
        return double.IsNegative(y) ? angle - Math.PI : angle + Math.PI;
    }

    public static double Asin(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    public static double Acos(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.78) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        double k = Math.Round(x * InvLn2);
        double r = (x - k * Ln2High) - k * Ln2Low;
        // |r| <= 0.347: the Taylor series to r^13 leaves out less than 5e-18.
        double p = 1 + r * (1 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720 + r * (1.0 / 5040
            + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800 + r * (1.0 / 479001600
            + r * (1.0 / 6227020800)))))))))))));
        return Scale(p, (int)k);
    }

    // p · 2^k, in two steps when 2^k alone is not a normal double.
    private static double Scale(double p, int k)
    {
        if (k > 1023) { p *= PowerOfTwo(1023); k -= 1023; }
        else if (k < -1022) { p *= PowerOfTwo(-1022); k += 1022; }
        return p * PowerOfTwo(Math.Clamp(k, -1022, 1023));
    }

    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    public static double Log(double x)
    {
        if (!Split(x, out double m, out int e, out double special)) return special;
        return e * Ln2High + (LogOfMantissa(m) + e * Ln2Low);
    }

    public static double Log2(double x)
    {
        if (!Split(x, out double m, out int e, out double special)) return special;
        return e + LogOfMantissa(m) * InvLn2;
    }

    // x = m · 2^e with m in [√½, √2); false (with the answer) for zero, negatives, infinities and NaN.
    private static bool Split(double x, out double m, out int e, out double special)
    {
        m = 0; e = 0; special = 0;
        if (double.IsNaN(x) || x < 0) { special = double.NaN; return false; }
        if (x == 0) { special = double.NegativeInfinity; return false; }
        if (double.IsPositiveInfinity(x)) { special = x; return false; }
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0)
        {
            // A subnormal: scale it into the normal range first.
            bits = BitConverter.DoubleToInt64Bits(x * PowerOfTwo(54));
            exponent = (int)((bits >> 52) & 0x7FF) - 54;
        }
        e = exponent - 1023;
        m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > Sqrt2) { m *= 0.5; e++; }
        return true;
    }

    // ln m = 2 atanh s with s = (m - 1) / (m + 1), |s| <= 0.1716: eleven odd terms leave out less than 1e-19.
    private static double LogOfMantissa(double m)
    {
        double s = (m - 1) / (m + 1);
        double z = s * s;
        return 2 * (s + s * z * (1.0 / 3 + z * (1.0 / 5 + z * (1.0 / 7 + z * (1.0 / 9 + z * (1.0 / 11 + z * (1.0 / 13
            + z * (1.0 / 15 + z * (1.0 / 17 + z * (1.0 / 19 + z * (1.0 / 21)))))))))));
    }

    /// <summary>x to the power y, with the usual special cases (a negative x only with a whole y).</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0 || x == 1) return 1;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool wholeY = Math.Floor(y) == y;
        bool oddY = wholeY && Math.Abs(y) < 9007199254740992.0 && Math.Abs(y % 2) == 1;
        if (x == 0)
        {
            double zero = y > 0 ? 0 : double.PositiveInfinity;
            return oddY && double.IsNegative(x) ? -zero : zero;
        }
        if (x < 0)
        {
            if (!wholeY) return double.NaN;
            double magnitude = Pow(-x, y);
            return oddY ? -magnitude : magnitude;
        }
        if (double.IsPositiveInfinity(x)) return y > 0 ? double.PositiveInfinity : 0;
        if (double.IsInfinity(y)) return (x > 1) == (y > 0) ? double.PositiveInfinity : 0;
        return Exp(y * Log(x));
    }

    // ------------------------------------------------------------------ vectors and matrices

    /// <summary>A rotation of <paramref name="radians"/> about a unit axis.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        double half = radians * 0.5;
        float s = (float)Sin(half), c = (float)Cos(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>The same as Vector3.Transform(v, m): the point v in row-vector form times m.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>The same as Vector3.TransformNormal(v, m): a direction, without the translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>a·(1 - t) + b·t: exactly a at 0 and b at 1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <summary>The same as Quaternion.Lerp: the blend the short way round, normalised.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float u = 1f - t;
        if (Quaternion.Dot(a, b) < 0f) t = -t;
        return Quaternion.Normalize(new Quaternion(u * a.X + t * b.X, u * a.Y + t * b.Y, u * a.Z + t * b.Z, u * a.W + t * b.W));
    }

    /// <summary>a·b in row-vector form (a applied first).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>Scale, then rotation, then translation: the same matrix as CreateScale · CreateFromQuaternion ·
    /// CreateTranslation, made directly.</summary>
    public static Matrix4x4 Compose(Vector3 scale, Quaternion q, Vector3 translation)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xy + wz)), scale.X * (2f * (xz - wy)), 0f,
            scale.Y * (2f * (xy - wz)), scale.Y * (1f - 2f * (zz + xx)), scale.Y * (2f * (yz + wx)), 0f,
            scale.Z * (2f * (xz + wy)), scale.Z * (2f * (yz - wx)), scale.Z * (1f - 2f * (yy + xx)), 0f,
            translation.X, translation.Y, translation.Z, 1f);
    }

    /// <summary>The inverse of m by cofactors; false (and a matrix of NaN) when m cannot be inverted.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;
        float a11 = f * kp_lo - g * jp_ln + h * jo_kn;
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = e * jp_ln - f * ip_lm + h * in_jm;
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);
        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;
        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;
        result = new Matrix4x4(
            a11 * inv, -(b * kp_lo - c * jp_ln + d * jo_kn) * inv, (b * gp_ho - c * fp_hn + d * fo_gn) * inv, -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv, (a * kp_lo - c * ip_lm + d * io_km) * inv, -(a * gp_ho - c * ep_hm + d * eo_gm) * inv, (a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv, -(a * jp_ln - b * ip_lm + d * in_jm) * inv, (a * fp_hn - b * ep_hm + d * en_fm) * inv, -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv, (a * jo_kn - b * io_km + c * in_jm) * inv, -(a * fo_gn - b * eo_gm + c * en_fm) * inv, (a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }

    /// <summary>A turn by <paramref name="radians"/> in the plane, as Matrix3x2.CreateRotation.</summary>
    public static Matrix3x2 Rotation2D(float radians)
    {
        float c = Cos(radians), s = Sin(radians);
        return new Matrix3x2(c, s, -s, c, 0f, 0f);
    }
}
