using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>Which meshes have triangles smaller than the pixels they cover, from their bounds on the screen.</summary>
public class FineMeshTests
{
    private static readonly Vector2 Viewport = new(1280f, 720f);
    private static readonly float Fov = MathF.PI / 3f;
    // A 1 m cube, its near face at d - 0.5 m: about (720 / (2 (d - 0.5) tan 30°))² pixels, 4,300 at 10 m.
    private static readonly Bounds Cube = new(Vector3.Zero, Vector3.One);

    // The eye at the origin looking down -Z.
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(Fov, Viewport.X / Viewport.Y, 0.05f, 500f);

    [Theory]
    [InlineData(100_000, 10f, true)]     // 4,300 pixels for 100,000 triangles
    [InlineData(100_000, 1.2f, false)]   // close: the whole screen, several pixels a triangle
    [InlineData(9_000, 30f, false)]      // a speck, but too few triangles to be worth it
    [InlineData(100_000, 0.3f, false)]   // the eye inside the bounds
    public void A_mesh_is_fine_when_its_bounds_cover_fewer_pixels_than_it_has_triangles(int triangles, float distance, bool fine)
    {
        var model = Matrix4x4.CreateTranslation(0f, 0f, -distance);
        Assert.Equal(fine, FineMesh.UnderAPixel(model, Cube, ViewProjection, Viewport, triangles));
    }

    [Fact]
    public void Only_the_part_of_the_bounds_on_the_screen_counts()
    {
        // A 40 m wide mesh 4 m off is cut to the screen's width and about 180 pixels of height: some 230,000 pixels.
        var wide = new Bounds(Vector3.Zero, new Vector3(40f, 1f, 1f));
        var model = Matrix4x4.CreateTranslation(0f, 0f, -4f);
        Assert.False(FineMesh.UnderAPixel(model, wide, ViewProjection, Viewport, 200_000));
        Assert.True(FineMesh.UnderAPixel(model, wide, ViewProjection, Viewport, 2_000_000));
        // Wholly beside the screen: nothing of it is drawn.
        var beside = Matrix4x4.CreateTranslation(100f, 0f, -4f);
        Assert.False(FineMesh.UnderAPixel(beside, Cube, ViewProjection, Viewport, 2_000_000));
    }
}
