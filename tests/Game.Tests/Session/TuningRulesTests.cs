using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Level;
using Spindrome.Game.Session;

/// <summary>The tuning rules as the server checks a configuration with them: over a plain dictionary, no world. A set of
/// spacing keys is kept only when every level the game can reach stays playable.</summary>
public class TuningRulesTests
{
    static readonly string[] PlayOrder = ["Farm", "Desert", "Ice", "City"];

    static (Tuning Tuning, List<string> Lines) Read(params (string Key, float Value)[] floats)
    {
        var rc = new EmptyRemoteConfig();
        foreach (var (key, value) in floats) rc.Floats[key] = value;
        var lines = new List<string>();
        return (TuningRules.Read(rc, PlayOrder, lines.Add), lines);
    }

    static float[] Spacing(Tuning t) =>
        [t.RandomLevelLoopCoef, t.RandomLevelIndexCoef, t.RandomLevelRadiusOrigin, t.RandomLevelRadiusMin, t.RandomIceOffset];

    static readonly float[] Defaults =
        [Tuning.DefaultLoopCoef, Tuning.DefaultIndexCoef, Tuning.DefaultRadiusOrigin, Tuning.DefaultRadiusMin, Tuning.DefaultIceOffset];

    public static TheoryData<string, float, string, float, string> Refused => new()
    {
        // The frames of many seconds: tens of thousands of obstacles in a region.
        { "randomLevelRadiusMin", 0.05f, "randomLevelRadiusOrigin", 0.05f, "obstacles in a region of Farm (spacing 0.05), more than the 64" },
        // Fine in the middle regions, but the tutorial scatters at half the spacing.
        { "randomLevelRadiusMin", 1.2f, "randomLevelRadiusOrigin", 1.2f, "in the tutorial of Farm (spacing 0.6), more than the 128" },
        // Dense only once the loops have shrunk the spacing to its floor.
        { "randomLevelRadiusMin", 0.5f, "randomLevelRadiusOrigin", 3.3f, "in a region of Farm (spacing 0.5), more than the 64" },
        // The ice offset: down to no spacing at all once the loops reach the floor, or nearly none from the start.
        { "randomIceOffset", -2.4f, "randomLevelRadiusOrigin", 10f, "give a region of Ice a spacing of 0, which places no obstacles" },
        { "randomIceOffset", -2.9f, "randomLevelLoopCoef", 0.05f, "in a region of Ice (spacing 0.28" },
        // Finite keys whose curve is not: the second level's spacing overflows.
        { "randomLevelRadiusOrigin", 3e38f, "randomLevelIndexCoef", -3e38f, "give a region of Desert a spacing of Infinity" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void SpacingKeysThatMakeALevelUnplayableAllKeepTheirDefaultsWithOneLine(string key1, float value1, string key2, float value2, string said)
    {
        var (tuning, lines) = Read((key1, value1), (key2, value2));
        Assert.Equal(Defaults, Spacing(tuning));
        var line = Assert.Single(lines);
        Assert.True(line.Contains(said, StringComparison.Ordinal), line);
        Assert.Contains($"{key1} {value1.ToString(System.Globalization.CultureInfo.InvariantCulture)}", line);
        Assert.EndsWith("using their defaults", line);
    }

    public static TheoryData<string, float, string, float> Kept => new()
    {
        { "randomLevelRadiusMin", 1.3f, "randomLevelRadiusOrigin", 2.6f },
        { "randomLevelRadiusMin", 3f, "randomLevelRadiusOrigin", 6f },
        { "randomIceOffset", -1f, "randomLevelIndexCoef", 2f }, // a steep curve floors at the minimum
        { "randomLevelLoopCoef", -0.5f, "randomLevelRadiusOrigin", 2.5f }, // loops that spread the obstacles out
        { "randomLevelRadiusOrigin", 0.5f, "randomLevelLoopCoef", 0f }, // an origin below the floor is the floor
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void SpacingKeysInsideThePlayableEnvelopeAreKept(string key1, float value1, string key2, float value2)
    {
        var (tuning, lines) = Read((key1, value1), (key2, value2));
        Assert.Empty(lines);
        var expected = Defaults.ToArray();
        string[] order = ["randomLevelLoopCoef", "randomLevelIndexCoef", "randomLevelRadiusOrigin", "randomLevelRadiusMin", "randomIceOffset"];
        expected[Array.IndexOf(order, key1)] = value1;
        expected[Array.IndexOf(order, key2)] = value2;
        Assert.Equal(expected, Spacing(tuning));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(1.2f)]
    [InlineData(2.4f)]
    public void NoScatterHoldsMorePointsThanTheBound(float spacing)
    {
        // The bound is what the rules trust instead of building the level: it must hold whatever the draw.
        var size = new Vector2(LevelContent.LaneHalfWidth * 2f, LevelContent.MiddleScatterLength);
        long bound = TuningRules.PointsBound(spacing, size.X, size.Y);
        for (int seed = 1; seed <= 5; seed++)
            Assert.InRange(PoissonDiscSampling.GeneratePoints(spacing, size, 30, new GameRandom(seed)).Count, 1, bound);
    }
}
