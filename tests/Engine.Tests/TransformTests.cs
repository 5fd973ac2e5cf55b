/*
 * Checks the Euler helpers and scene transforms against poses worked out by hand. The first tests
 * fix the rotation convention, in degrees, and the transform tests rely on it when they turn an
 * object by 90. Vectors are compared by distance, because rotation leaves rounding errors.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The limit applies to the distance between the vectors, not to each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Euler (x, y, z) applied to +z forward: yaw right turns forward toward +x, pitch down (+x) toward -y.
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(90, 90, 0, 0, -1, 0)]
    public void EulerRotatesForward(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // z first turns +x to +y, then x (90) turns +y to +z, then y (90) turns +z to +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, MathX.Euler(90, 90, 90)));
    }

    /// <summary>
    /// Several angle triples can describe one rotation, so the rebuilt quaternions are compared.
    /// The absolute value is needed because q and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(10, -90, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(30, 200, 15)]
    [InlineData(0, 0, 90)]
    public void ToEulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void ChildKeepsWorldPoseWhenReparented()
    {
        var w = new World();
        var parent = w.CreateObject("p", new Vector3(5, 0, 0));
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("c", new Vector3(1, 2, 3));
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        // The parent moves by 1 in world space, so the child moves by 1 too; the parent's scale of
        // 2 must not double it.
        parent.Transform.Position = new Vector3(6, 0, 0);
        Near(new Vector3(2, 2, 3), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        var w = new World();
        var o = w.CreateObject("o");
        o.Transform.LookAt(new Vector3(3, 0, 3), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void TranslateMovesAlongOwnAxes()
    {
        var w = new World();
        var o = w.CreateObject("o");
        o.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        // A yaw of 90 points the object's own +z along world +x, so 2 forward ends at x = 2.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.Transform.Position);
    }
}
