/*
 * Checks the meshes MeshBuilder produces, where corners are shared between faces yet each triangle
 * keeps its own normal and colour. That works because flat shading takes both from a triangle's
 * last corner, so the tests read index t + 2 and ignore what the other two corners carry. Shape()
 * turns a name into a builder for the theories, while the shadow tests assemble their own pieces.
 * Those look at the index order instead: shadow casters first, then the rest.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class MeshBuilderTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    public static TheoryData<string> Shapes => new() { "box", "turned box", "cylinder", "cone", "sphere", "kerbs", "appended", "squashed", "mirrored" };

    /// <summary>
    /// The last two named cases strain Append: uneven scaling tilts normals away from the plain
    /// transformed direction, and mirroring reverses the winding of every triangle. Any unlisted
    /// name gets the final arm, which is how "appended" is built, so a misspelt name would quietly
    /// test that shape.
    /// </summary>
    private static MeshBuilder Shape(string name) => name switch
    {
        "box" => new MeshBuilder().Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2), Red),
        "turned box" => new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 0.2f, 3), Red, MathX.Euler(0, 30, 10)),
        "cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.4f, 1f, 8, Red),
        "cone" => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0f, 1f, 7, Red),
        "sphere" => new MeshBuilder().Sphere(Vector3.Zero, 1f, 4, Red),
        // Touching boxes in two colours: shared corner positions, different faces and colours.
        "kerbs" => new MeshBuilder().Box(new Vector3(0, 0, 0.5f), Vector3.One, Red).Box(new Vector3(0, 0, 1.5f), Vector3.One, Blue),
        "squashed" => new MeshBuilder().Append(new MeshBuilder().Sphere(Vector3.Zero, 1f, 4, Red).Build("part"), Matrix4x4.CreateScale(1f, 0.3f, 2f)),
        "mirrored" => new MeshBuilder().Append(new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.2f, 1f, 6, Red).Build("part"), Matrix4x4.CreateScale(-1f, 1f, 1f)),
        _ => new MeshBuilder().Append(new MeshBuilder().Box(Vector3.Zero, Vector3.One, Red).Build("part"),
            Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 0, 1), Blue),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleCarriesItsOwnFaceOnItsLastCorner(string shape)
    {
        var mesh = Shape(shape).Build(shape);
        // Every shape but the kerbs (whose touching faces meet inside) is convex: the middle of its corners is inside,
        // and every face must look away from it.
        var inside = mesh.Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / mesh.Vertices.Length;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // The cross product gives the direction the winding faces, which is compared both with
            // the stored normal and with the way out of the shape.
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-10f) continue; // a sphere's pole
            var last = mesh.Indices[t + 2];
            // Flat lighting reads the last corner: its normal must be this face's, wound the same way.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), mesh.Normals[last]) > 0.999f, $"{shape}: triangle {t / 3} has a foreign normal");
            if (shape != "kerbs") Assert.True(Vector3.Dot(mesh.Normals[last], (a + b + c) / 3f - inside) > 0f, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void TouchingBoxesKeepTheirColoursWhileSharingCorners()
    {
        var mesh = Shape("kerbs").Build("kerbs");
        // With four corners for each of six faces, a box needs 24, so anything below 48 shows that
        // corners are shared.
        Assert.True(mesh.Vertices.Length < 2 * 24, $"{mesh.Vertices.Length} corners for two boxes");
        int red = 0, blue = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            // Only the last corner's colour counts; the first two may be shared with a face of the
            // other colour.
            var colour = mesh.Colors![mesh.Indices[t + 2]];
            // Both boxes have a face at z = 1; a little way inside its own box, each face is clear of the other.
            var centre = (mesh.Vertices[mesh.Indices[t]] + mesh.Vertices[mesh.Indices[t + 1]] + mesh.Vertices[mesh.Indices[t + 2]]) / 3f;
            Assert.Equal((centre - mesh.Normals[mesh.Indices[t + 2]] * 0.01f).Z < 1f ? Red : Blue, colour);
            if (colour == Red) red++; else blue++;
        }
        // Twelve triangles for each box: none is lost and none takes its neighbour's colour.
        Assert.Equal((12, 12), (red, blue));
    }

    /// <summary>
    /// The expected counts come to 12, 32 and 48 triangles, so sharing must never merge or drop
    /// one.
    /// </summary>
    [Theory]
    [InlineData("box", 12)]
    [InlineData("cylinder", 8 * 4)]
    [InlineData("sphere", 8 * 2 + 8 * 2 * 2)]
    public void SharingCornersKeepsEveryTriangle(string shape, int triangles)
    {
        var mesh = Shape(shape).Build(shape);
        Assert.Equal(triangles, mesh.TriangleCount);
        // Allows one and a half corners per triangle. For the box that is 18, fewer than the 24 it
        // would need with separate corners for each face.
        Assert.True(mesh.Vertices.Length <= triangles * 3 / 2, $"{mesh.Vertices.Length} corners for {triangles} triangles");
    }

    [Fact]
    public void CastersComeFirstAndTheGroundAfterThemHighestLayerFirst()
    {
        var mb = new MeshBuilder();
        // The flag applies to shapes added from here on, so one builder can mix pieces that cast
        // shadows with pieces that do not.
        mb.CastShadows = false;
        mb.Quad(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), Red);              // field
        mb.Quad(new Vector3(-1, 0.01f, -1), new Vector3(-1, 0.01f, 1), new Vector3(1, 0.01f, 1), new Vector3(1, 0.01f, -1), Blue); // marking
        mb.CastShadows = true;
        mb.Box(new Vector3(0, 1, 0), Vector3.One, Red);
        var mesh = mb.Build("piece");

        Assert.Equal(12 * 3, mesh.ShadowIndexCount);
        // The box is 1 high around y = 1, so its lowest corner is at 0.5. An index from the field
        // at 0 or the marking at 0.01 would fail here, although both were added before the box.
        for (int i = 0; i < mesh.ShadowIndexCount; i++) Assert.True(mesh.Vertices[mesh.Indices[i]].Y >= 0.5f);
        // The marking hides part of the field: drawn first, it spares the field's pixels under it.
        Assert.Equal(Blue, mesh.Colors![mesh.Indices[mesh.ShadowIndexCount + 2]]);
        // The field was added first but comes last, so the ground is ordered by height and not by
        // when it was added.
        Assert.Equal(Red, mesh.Colors![mesh.Indices[^1]]);
    }

    /// <summary>
    /// The part has 12 casting triangles from its box and 2 from a quad that casts nothing.
    /// Appending keeps that split, giving 36 shadow indices, unless the receiving builder's own
    /// flag is off, which gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, 12 * 3)]
    [InlineData(false, 0)]
    public void AppendKeepsWhatCastsUnlessTheBuilderCastsNothing(bool builderCasts, int expected)
    {
        var part = new MeshBuilder();
        part.Box(Vector3.Zero, Vector3.One, Red);
        part.CastShadows = false;
        part.Quad(new Vector3(-2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, -2), Red);
        var mb = new MeshBuilder { CastShadows = builderCasts };
        var mesh = mb.Append(part.Build("part"), Matrix4x4.CreateTranslation(0, 0, 10)).Build("whole");
        // The flag affects only the shadow count; all 12 + 2 triangles are still in the mesh
        // either way.
        Assert.Equal(14, mesh.TriangleCount);
        Assert.Equal(expected, mesh.ShadowIndexCount);
    }
}
