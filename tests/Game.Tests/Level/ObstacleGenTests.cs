/*
 * Checks a single scatterer: how spawnObject maps a number to a chest, a chicken or an obstacle,
 * and how SpawnObstacles turns sampled points into placed objects. Scatterer supplies a live one
 * inside an instantiated region. After SpawnObstacles the tests step the world before counting
 * children, because replaced objects remain until the frame ends.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;

public class ObstacleGenTests
{
    /// <summary>
    /// The region stands at Z 40, away from the origin, so a placement that forgot to add the
    /// scatterer's position would show up.
    /// </summary>
    private static RandomObstacleGen Scatterer(World world, float y = 0f)
    {
        var region = Region("R", 20, scatterer: true);
        var live = world.Instantiate(region, new Vector3(0, y, 40), Quaternion.Identity);
        return live.GetComponentInChildren<RandomObstacleGen>()!;
    }

    [Theory]
    [InlineData(0.01f, 0.1f, 0f, "Chest")]
    [InlineData(0.01f, 0.1f, 0.0099f, "Chest")]
    [InlineData(0.01f, 0.1f, 0.01f, "Crate")]      // exactly the chest rate: an obstacle
    [InlineData(0.01f, 0.1f, 0.0101f, "Chicken")]
    [InlineData(0.01f, 0.1f, 0.0999f, "Chicken")]
    [InlineData(0.01f, 0.1f, 0.1f, "Crate")]
    [InlineData(0.01f, 0.1f, 1f, "Crate")]
    [InlineData(0f, 0.1f, 0f, "Crate")]            // chest rate 0: never a chest
    [InlineData(0.01f, 0f, 0.05f, "Crate")]        // chicken rate 0: never a chicken
    [InlineData(0.2f, 0.1f, 0.15f, "Chest")]       // chicken rate below the chest rate: no chicken band
    [InlineData(0.2f, 0.1f, 0.05f, "Chest")]
    public void TheDrawHasItsBands(float chest, float chicken, float r, string expected)
    {
        var world = NewWorld();
        var gen = Scatterer(world);
        gen.chestDropRate = chest;
        gen.chickenDropRate = chicken;
        // A number below the chest rate gives a chest; one strictly between the chest rate and the
        // chicken rate gives a chicken; the rest give an obstacle. With rates 0.2 and 0.1 the
        // middle band is empty, so 0.15 is still a chest.
        Assert.Equal(expected, gen.spawnObject(r)!.Name);
    }

    [Fact]
    public void ObstacleKindsAreDrawnEvenly()
    {
        var world = NewWorld();
        var gen = Scatterer(world);
        gen.Obstacles = new() { Obstacle("A"), Obstacle("B"), Obstacle("C") };
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            var name = gen.spawnObject(0.5f)!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Assert.Equal(3, counts.Count);
        // An even draw expects 1000 of each kind. The margin of 150 is more than five standard
        // deviations (about 26), so chance alone hardly fails this.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void NoObstacleKindsPlacesNothingInsteadOfThrowing()
    {
        var world = NewWorld();
        var gen = Scatterer(world);
        gen.Obstacles.Clear();
        // Zero rates send each draw to the obstacle list, which is empty. Points are still
        // sampled, but nothing is placed on them.
        gen.chestDropRate = gen.chickenDropRate = 0f;
        gen.SpawnObstacles();
        world.Step(1 / 60f);
        Assert.NotEmpty(gen.points);
        Assert.Equal(0, gen.ObstacleList.Transform.ChildCount);
    }

    [Fact]
    public void ScatterReplacesTheAuthoredObstaclesAtTheScatterersHeight()
    {
        var world = NewWorld();
        var gen = Scatterer(world, y: 2.5f);
        gen.radius = 1.5f;
        gen.SpawnObstacles();
        Assert.NotNull(gen.ObstacleList.Transform.Find("Authored")); // until the frame ends
        world.Step(1 / 60f);
        var placed = gen.ObstacleList.Transform.Children;
        Assert.Null(gen.ObstacleList.Transform.Find("Authored"));
        Assert.Equal(gen.points.Count, placed.Count);
        Assert.Equal(gen.points.Count, gen.pointsProcessed.Count);
        var origin = gen.Transform.Position;
        for (int i = 0; i < placed.Count; i++)
        {
            var p = gen.points[i];
            // Sampled X runs from 0 to the region's width, so half the width is taken off to
            // centre it on the scatterer. Sampled Y becomes Z and is not shifted, so the obstacles
            // lie ahead of the scatterer.
            var expected = new Vector3(p.X - gen.regionSize.X / 2, 0, p.Y) + origin;
            Assert.Equal(expected, gen.pointsProcessed[i]);
            // Children are matched to points by index, so this also fixes that objects are placed
            // in point order and that the authored one is gone.
            Assert.Equal(expected, placed[i].Position);
            Assert.Equal(2.5f, placed[i].Position.Y);
            Assert.InRange(placed[i].Position.X, -1.7f, 1.7f);
        }
    }

    [Fact]
    public void ASecondScatterReplacesTheFirst()
    {
        var world = NewWorld();
        var gen = Scatterer(world);
        gen.SpawnObstacles();
        // Removes the authored obstacle first, so the snapshot holds only what the first scatter
        // placed.
        world.Step(1 / 60f);
        var first = gen.ObstacleList.Transform.Children.Select(c => c.SceneObject).ToList();
        gen.SpawnObstacles();
        world.Step(1 / 60f);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(gen.points.Count, gen.ObstacleList.Transform.ChildCount);
    }
}
