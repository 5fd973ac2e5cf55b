using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Vehicle;

/// <summary>The player camera at every window shape: the widest car, and in the power mode its shield, held at
/// either edge of the lane band stay inside the picture with a margin; the camera follows the car sideways.</summary>
[Collection("global")] // the first frame reports the car to the class-wide statistics sink
public class FramingTests
{
    /// <summary>Share of the half picture that must stay clear beside the band.</summary>
    const float Margin = 0.04f;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 540, 1400 }, { 1080, 2400 }, { 1000, 1000 }, { 1024, 768 }, { 1280, 720 }, { 2560, 1080 },
    };

    static readonly Cars Catalogue = CarContent.Build(new MemorySettingsStore());

    static int WidestCar()
    {
        int best = 0;
        for (int i = 1; i < Catalogue.carList.Count; i++)
            if (Width(Catalogue.carList[i]) > Width(Catalogue.carList[best])) best = i;
        return best;

        static float Width(SceneObject car) => car.GetComponent<MeshRenderer>()!.Mesh is var m ? m.BoundsMax.X - m.BoundsMin.X : 0f;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheLaneBandStaysInViewAtBothEdges(int width, int height)
    {
        foreach (bool power in new[] { false, true })
        foreach (int side in new[] { -1, 1 })
        {
            var f = new VehicleFixture(carId: WidestCar(), cars: Catalogue);
            f.World.Screen.Width = width;
            f.World.Screen.Height = height;
            if (power) f.Pc.SuperPowa();
            f.World.Input.SetKey(side < 0 ? "left" : "right", true);
            f.StepSeconds(1.5f);
            string what = $"{width}x{height} {(power ? "shield" : "car")} at the {(side < 0 ? "left" : "right")} edge";
            Assert.True(MathF.Abs(f.CarPosition.X) > f.Pc.movementAmplitude - 0.05f, $"{what}: the car is not at the edge");

            var points = new List<Vector3>();
            var body = f.Pc.playerModel.GetComponentInChildren<MeshRenderer>()!;
            var (min, max) = (body.Mesh.BoundsMin, body.Mesh.BoundsMax);
            for (int i = 0; i < 8; i++)
                points.Add(body.Transform.TransformPoint(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)));
            if (power)
            {
                var field = f.Pc.forceField.Transform;
                float radius = EffectContent.ForceFieldReach * field.LocalScale.X;
                Assert.InRange(field.LocalScale.X, PlayerController.ShieldScale - 0.01f, PlayerController.ShieldScale + 0.01f);
                for (int i = 0; i <= 12; i++)
                for (int j = 0; j < 24; j++)
                {
                    float th = MathF.PI * i / 12, ph = MathF.Tau * j / 24;
                    points.Add(field.Position + radius * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
                }
            }
            float reach = 0f;
            foreach (var p in points)
            {
                var v = f.Pc.camera.ViewPoint(p, width / (float)height);
                Assert.True(v is { } q && MathF.Abs(q.Y) < 1f, $"{what}: {p} is off the picture ({v})");
                reach = MathF.Max(reach, MathF.Abs(v!.Value.X));
            }
            Assert.True(reach <= 1f - Margin, $"{what}: reaches {reach:0.000} of the half picture");
        }
    }

    [Fact]
    public void TheCameraFollowsAShareOfTheCarsOffsetSmoothlyAndShakesLeaveNothingBehind()
    {
        var f = new VehicleFixture();
        var camera = f.Pc.camera.Transform;
        var follow = camera.SceneObject.GetComponent<CameraFollow>()!;
        var rest = camera.LocalPosition;
        f.World.Input.SetKey("right", true);
        f.Step();
        float carX = f.Pc.player.Transform.LocalPosition.X;
        Assert.InRange(follow.Offset, 1e-4f, LaneFraming.Follow * carX * 0.5f);

        f.StepSeconds(1.5f);
        carX = f.Pc.player.Transform.LocalPosition.X;
        Assert.Equal(LaneFraming.Follow * carX, follow.Offset, 2);
        Assert.Equal(rest + new Vector3(follow.Offset, 0, 0), camera.LocalPosition);

        // A chest's shake on top of the follow, the car moving back meanwhile: once it is over, the camera stands
        // where the follow alone puts it.
        f.World.Input.SetKey("right", false);
        f.World.Input.SetKey("left", true);
        f.Touchable("Chest");
        f.StepSeconds(0.6f);
        var settled = camera.LocalPosition - new Vector3(follow.Offset, 0, 0);
        Assert.True(Vector3.Distance(rest, settled) < 1e-4f, $"the camera drifted to {settled}, not {rest}");

        // The power mode follows more.
        f.Pc.SuperPowa();
        f.StepSeconds(1.5f);
        Assert.Equal(LaneFraming.PowerFollow * f.Pc.player.Transform.LocalPosition.X, follow.Offset, 2);
    }
}
