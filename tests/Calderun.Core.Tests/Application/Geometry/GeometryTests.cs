/*
 * Checks transition easing and the hemisphere mesh against values worked out by hand.
 */
using Calderun.Core.Application.Geometry;

namespace Calderun.Core.Tests.Application.Geometry;

public sealed class GeometryTests
{
    /// <summary>
    /// The input 1.5 is clamped to 1. For the cubic, 4 × 0.25³ gives 0.0625.
    /// </summary>
    [Theory]
    [InlineData("linear", 1.5f, 1)]
    [InlineData("EASE_IN_OUT_CUBIC", 0.25f, 0.0625f)]
    [InlineData("EASE_IN_OUT_CUBIC", 0.75f, 0.9375f)]
    public void Easing_shapes_a_clamped_progress(string easing, float value, float eased) =>
        Assert.Equal(eased, TransitionEasing.Evaluate(easing, value));

    [Fact]
    public void The_hemisphere_faces_forward_with_its_picture_upright()
    {
        var mesh = Vr180HemisphereGeometry.Build(2, 2, radius: 3);

        // Two by two cells need 3 × 3 vertices and 4 × 2 × 3 = 24 indices; vertex 4 is the centre.
        Assert.Equal([0, 1, 4, 0, 4, 3], mesh.Triangles[..6]);
        Assert.Equal((9, 24), (mesh.Vertices.Length, mesh.Triangles.Length));
        Assert.Equal((3f, new Vr180Uv(0.5f, 0.5f)), (mesh.Vertices[4].z, mesh.Uvs[4]));
        Assert.Equal((3f, new Vr180Uv(1, 0.5f)), (mesh.Vertices[5].x, mesh.Uvs[5]));
        Assert.Equal((3f, new Vr180Uv(0.5f, 1)), (mesh.Vertices[7].y, mesh.Uvs[7]));
    }
}
