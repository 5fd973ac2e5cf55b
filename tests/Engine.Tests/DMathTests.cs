/*
 * Compares the DMath functions with the platform's own maths. Random samples must lie within one
 * float step of the double result, special inputs must give their defined values, and a few
 * results are pinned to exact bits. Vector, matrix and quaternion operations are held against
 * System.Numerics through the Near helpers, with tolerances that grow with the expected value
 * where values can be large.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class DMathTests
{
    /// <summary>
    /// Counts the float steps between two values. Bit patterns of floats with the same sign are
    /// ordered like the numbers, so their difference is the count: 1 and the next float above it
    /// give 1. The equality test comes first so that 0 and -0, whose bits are far apart, count as
    /// equal; values of different sign are never close.
    /// </summary>
    private static int Ulps(float a, float b)
    {
        if (float.IsNaN(a) && float.IsNaN(b)) return 0;
        if (a == b) return 0;
        if (MathF.Sign(a) != MathF.Sign(b)) return int.MaxValue;
        return Math.Abs(BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));
    }

    /// <summary>
    /// The bounds are for x alone. They keep each function within its domain: tan stops short of
    /// its pole near 1.571, and pow and the logarithms get positive x only.
    /// </summary>
    public static TheoryData<string, float, float> Ranges => new()
    {
        { "sin", -100f, 100f }, { "sin", -20000f, 20000f }, { "cos", -100f, 100f }, { "tan", -1.5f, 1.5f },
        { "asin", -1f, 1f }, { "acos", -1f, 1f }, { "atan", -50f, 50f }, { "atan2", -10f, 10f },
        { "exp", -80f, 80f }, { "log", 1e-6f, 1e6f }, { "log2", 1e-3f, 1e3f }, { "pow", 0.01f, 10f },
    };

    // Within one unit in the last place of the correctly rounded result (the platform's double functions, rounded
    // to float, stand in for it), over the whole range the game uses.
    [Theory, MemberData(nameof(Ranges))]
    public void FloatFunctionsAreWithinAnUlp(string name, float from, float to)
    {
        // Seeded from the name's length, as string hash codes change between runs. Sin and cos
        // over ±100 both get 3 × 97 + 100 = 391 and so the same samples.
        var rnd = new Random(name.Length * 97 + (int)to);
        for (int i = 0; i < 20000; i++)
        {
            float x = from + (to - from) * (float)rnd.NextDouble();
            // Used by atan2 and pow only, but drawn each time, so x follows the same sequence for
            // the other functions.
            float y = -4f + 8f * (float)rnd.NextDouble();
            (float got, double want) = name switch
            {
                "sin" => (DMath.Sin(x), Math.Sin(x)),
                "cos" => (DMath.Cos(x), Math.Cos(x)),
                "tan" => (DMath.Tan(x), Math.Tan(x)),
                "asin" => (DMath.Asin(x), Math.Asin(x)),
                "acos" => (DMath.Acos(x), Math.Acos(x)),
                "atan" => (DMath.Atan(x), Math.Atan(x)),
                "atan2" => (DMath.Atan2(x, y), Math.Atan2(x, y)),
                "exp" => (DMath.Exp(x), Math.Exp(x)),
                "log" => (DMath.Log(x), Math.Log(x)),
                "log2" => (DMath.Log2(x), Math.Log2(x)),
                _ => (DMath.Pow(x, y), Math.Pow(x, y)),
            };
            // The double result is rounded to float before comparing, so the steps are counted in
            // float precision.
            Assert.True(Ulps(got, (float)want) <= 1, $"{name}({x}, {y}) = {got}, expected {(float)want}");
        }
    }

    /// <summary>
    /// Name, x, y and expected value; y is ignored by functions of one argument. The rows cover
    /// results that overflow or vanish, inputs outside the domain, the sign of zero choosing
    /// between π and -π in atan2, an input below the normal float range for log2, and pow, where an
    /// exponent of 0 gives 1 even for NaN.
    /// </summary>
    public static TheoryData<string, float, float, float> Specials => new()
    {
        { "sin", 0f, 0f, 0f }, { "cos", 0f, 0f, 1f }, { "sin", float.PositiveInfinity, 0f, float.NaN }, { "cos", float.NaN, 0f, float.NaN },
        { "asin", 1.5f, 0f, float.NaN }, { "acos", 1f, 0f, 0f }, { "atan", float.PositiveInfinity, 0f, MathF.PI / 2f },
        { "atan2", 0f, -1f, MathF.PI }, { "atan2", -0f, -1f, -MathF.PI }, { "atan2", 1f, 0f, MathF.PI / 2f }, { "atan2", 0f, 0f, 0f },
        { "exp", 0f, 0f, 1f }, { "exp", 100f, 0f, float.PositiveInfinity }, { "exp", -200f, 0f, 0f },
        { "log", 1f, 0f, 0f }, { "log", 0f, 0f, float.NegativeInfinity }, { "log", -1f, 0f, float.NaN }, { "log2", 8f, 0f, 3f },
        { "log2", 1e-40f, 0f, -132.87712f }, { "pow", 2f, 10f, 1024f }, { "pow", -2f, 3f, -8f }, { "pow", -2f, 0.5f, float.NaN },
        { "pow", 0f, -1f, float.PositiveInfinity }, { "pow", 5f, 0f, 1f }, { "pow", float.NaN, 0f, 1f }, { "pow", 0.5f, float.PositiveInfinity, 0f },
    };

    [Theory, MemberData(nameof(Specials))]
    public void SpecialValues(string name, float x, float y, float expected)
    {
        // A name without its own arm falls through to Pow, so a row for another function needs an
        // arm here as well.
        float got = name switch
        {
            "sin" => DMath.Sin(x), "cos" => DMath.Cos(x), "asin" => DMath.Asin(x), "acos" => DMath.Acos(x), "atan" => DMath.Atan(x),
            "atan2" => DMath.Atan2(x, y), "exp" => DMath.Exp(x), "log" => DMath.Log(x), "log2" => DMath.Log2(x), _ => DMath.Pow(x, y),
        };
        Assert.True(Ulps(got, expected) <= 1, $"{name}({x}, {y}) = {got}, expected {expected}");
    }

    // The exact bits this code gives, whatever the machine: run on another processor or system, a difference here is
    // a replay that would not verify there.
    [Theory]
    [InlineData("sin", 1f, 0f, 0x3F576AA4)]
    [InlineData("sin", 1000f, 0f, 0x3F53AE61)]
    [InlineData("cos", 0.5f, 0f, 0x3F60A940)]
    [InlineData("tan", 0.7f, 0f, 0x3F57A036)]
    [InlineData("atan2", 1f, -2f, 0x402B6374)]
    [InlineData("asin", 0.3f, 0f, 0x3E9C00AD)]
    [InlineData("acos", -0.8f, 0f, 0x401FE0BB)]
    [InlineData("exp", -3.3f, 0f, 0x3D1712CE)]
    [InlineData("log", 7f, 0f, 0x3FF91395)]
    [InlineData("log2", 0.1f, 0f, unchecked((int)0xC0549A78))]
    [InlineData("pow", 1.7f, 2.3f, 0x4058E063)]
    public void SameBitsEverywhere(string name, float x, float y, int bits)
    {
        float got = name switch
        {
            "sin" => DMath.Sin(x), "cos" => DMath.Cos(x), "tan" => DMath.Tan(x), "asin" => DMath.Asin(x), "acos" => DMath.Acos(x),
            "atan2" => DMath.Atan2(x, y), "exp" => DMath.Exp(x), "log" => DMath.Log(x), "log2" => DMath.Log2(x), _ => DMath.Pow(x, y),
        };
        // Compared as bits, not as numbers, so a difference of a single step fails here though the
        // tests above would accept it.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(got));
    }

    [Fact]
    public void VectorOperationsAgreeWithSystemNumerics()
    {
        var rnd = new Random(11);
        // Values from -10 up to 10. The seed fixes the sequence, so adding or reordering calls
        // changes all later samples.
        float F() => (float)(rnd.NextDouble() * 20 - 10);
        for (int i = 0; i < 2000; i++)
        {
            var a = new Vector3(F(), F(), F());
            var b = new Vector3(F(), F(), F());
            var q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var q2 = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            // Each factor is at least 0.5, which keeps the matrix invertible for the check further
            // down.
            var s = new Vector3(0.5f + MathF.Abs(F()), 0.5f + MathF.Abs(F()), 0.5f + MathF.Abs(F()));
            var m = DMath.Compose(s, q, b);
            // Row-vector order, as in System.Numerics: scale first, then rotation, then
            // translation.
            var reference = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(b);
            Near(reference, m, 1e-4f);
            var n = DMath.Compose(Vector3.One, q2, a);
            Near(m * n, DMath.Multiply(m, n), 1e-3f);
            Near(Vector3.Transform(a, m), DMath.Transform(a, m), 1e-3f);
            Near(Vector3.TransformNormal(a, m), DMath.TransformNormal(a, m), 1e-3f);
            Assert.True(DMath.Invert(m, out var inverse));
            Near(Matrix4x4.Identity, DMath.Multiply(m, inverse), 1e-4f);
            float t = (float)rnd.NextDouble();
            Near(Vector3.Lerp(a, b, t), DMath.Lerp(a, b, t), 1e-4f);
            // A quaternion and its negative are the same rotation, so the dot product is taken
            // without its sign; near 1 means the rotations agree.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Lerp(q, q2, t), DMath.Lerp(q, q2, t))) > 0.99999f);
            float angle = F();
            var axis = Vector3.Normalize(a);
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(axis, angle), DMath.AxisAngle(axis, angle))) > 0.99999f);
            Near(Matrix3x2.CreateRotation(angle), DMath.Rotation2D(angle));
            // A tween's ends are its end values exactly.
            Assert.Equal(a, DMath.Lerp(a, b, 0f));
            Assert.Equal(b, DMath.Lerp(a, b, 1f));
        }
        // An all-zero matrix has no inverse: the call must return false and leave NaN in the
        // result, so that using it by mistake shows.
        Assert.False(DMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// The tolerance is absolute up to length 1 and relative beyond: with eps 1e-3, a vector of
    /// length 20 may be off by 0.02.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>
    /// Element by element, so a small entry is held to its own tolerance and is not hidden by a
    /// large translation.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float eps)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= eps * MathF.Max(1f, MathF.Abs(expected[r, c])), $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    /// <summary>
    /// A fixed tolerance is enough, as the entries of a rotation lie between -1 and 1. The
    /// translation row is not compared.
    /// </summary>
    private static void Near(Matrix3x2 expected, Matrix3x2 actual)
    {
        Assert.True(MathF.Abs(expected.M11 - actual.M11) < 1e-6f && MathF.Abs(expected.M12 - actual.M12) < 1e-6f
            && MathF.Abs(expected.M21 - actual.M21) < 1e-6f && MathF.Abs(expected.M22 - actual.M22) < 1e-6f, $"expected {expected}, got {actual}");
    }
}
