using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>The one level a world canvas's quad is read from, chosen from its size on the screen at its point nearest the eye.</summary>
public class PictureLevelTests
{
    private const int Texels = 1024, Levels = 11;
    private const float Bias = -0.5f;
    private static readonly Vector2 Viewport = new(1280f, 720f);
    private static readonly Bounds UnitQuad = new(Vector3.Zero, new Vector3(1f, 1f, 0f));
    private static readonly float Fov = MathF.PI / 3f;

    // The eye at the origin looking down -Z.
    private static Matrix4x4 ViewProjection(Vector3 eye) =>
        Matrix4x4.CreateLookAt(eye, eye - Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(Fov, Viewport.X / Viewport.Y, 0.05f, 500f);

    // The distance at which a 1 m quad of Texels texels, facing the eye, shows texelsPerPixel texels a pixel.
    private static float DistanceFor(float texelsPerPixel) => texelsPerPixel * Viewport.Y / (Texels * 2f * MathF.Tan(Fov / 2f));

    private static int LevelAt(in Matrix4x4 model, Vector3 eye) =>
        PictureLevel.Of(model, UnitQuad, ViewProjection(eye), eye, Viewport, Texels, Texels, Levels, Bias);

    [Theory]
    [InlineData(0.25f, 0)]   // magnified: the full picture
    [InlineData(1.3f, 0)]
    [InlineData(3f, 1)]      // with the texture's bias of half a level, the sharper of the two levels the filter would mix
    [InlineData(6f, 2)]
    [InlineData(12f, 3)]
    [InlineData(50000f, Levels - 1)] // a speck: never beyond the smallest level
    public void A_picture_facing_the_eye_reads_the_level_its_texel_size_on_screen_calls_for(float texelsPerPixel, int level)
    {
        var model = Matrix4x4.CreateTranslation(0f, 0f, -DistanceFor(texelsPerPixel));
        Assert.Equal(level, LevelAt(model, Vector3.Zero));
    }

    [Fact]
    public void The_level_follows_the_pictures_own_width_and_height_not_the_quads()
    {
        // Stretched 4 x wide, a picture of the same texels shows them 4 x wider: two levels sharper.
        float d = DistanceFor(12f) * 4f;
        var square = Matrix4x4.CreateTranslation(0f, 0f, -d);
        var wide = Matrix4x4.CreateScale(4f, 4f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, -d);
        Assert.Equal(LevelAt(square, Vector3.Zero) - 2, LevelAt(wide, Vector3.Zero));
    }

    [Fact]
    public void A_slanted_picture_is_read_at_the_level_its_nearest_point_needs()
    {
        // 8 m square (128 texels a metre), turned so that its near edge is beside the eye and its far edge 8 m away: the near
        // edge needs the full picture, though the middle metre alone, as dense, would read a smaller level.
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2f - 0.5f) * Matrix4x4.CreateTranslation(1f, 0f, -5f);
        var vp = ViewProjection(Vector3.Zero);
        Assert.Equal(0, PictureLevel.Of(Matrix4x4.CreateScale(8f, 8f, 1f) * turn, UnitQuad, vp, Vector3.Zero, Viewport, Texels, Texels, Levels, Bias));
        Assert.True(PictureLevel.Of(turn, UnitQuad, vp, Vector3.Zero, Viewport, Texels / 8, Texels / 8, Levels, Bias) > 0);
    }

    [Fact]
    public void A_picture_turned_away_reads_the_level_its_foreshortened_texels_call_for()
    {
        float d = DistanceFor(6f);
        int facing = LevelAt(Matrix4x4.CreateTranslation(0f, 0f, -d), Vector3.Zero);
        // Turned 60 degrees about its middle line: across it, its texels show about half as wide, one level smaller.
        int turned = LevelAt(Matrix4x4.CreateRotationY(MathF.PI / 3f) * Matrix4x4.CreateTranslation(0f, 0f, -d), Vector3.Zero);
        Assert.Equal(2, facing);
        Assert.Equal(facing + 1, turned);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]   // the eye behind the picture's plane, right at it
    [InlineData(0f, 0f, -0.001f)] // in front, almost touching it
    public void A_picture_at_the_eye_is_read_at_its_sharpest(float x, float y, float z)
    {
        var model = Matrix4x4.CreateScale(4f, 4f, 1f) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(0, LevelAt(model, Vector3.Zero));
    }

    [Fact]
    public void A_picture_without_smaller_levels_or_without_area_has_one_answer()
    {
        var vp = ViewProjection(Vector3.Zero);
        var far = Matrix4x4.CreateTranslation(0f, 0f, -100f);
        Assert.Equal(0, PictureLevel.Of(far, UnitQuad, vp, Vector3.Zero, Viewport, Texels, Texels, 1, Bias));
        var flat = Matrix4x4.CreateScale(0f, 1f, 1f) * far;
        Assert.Equal(Levels - 1, PictureLevel.Of(flat, UnitQuad, vp, Vector3.Zero, Viewport, Texels, Texels, Levels, Bias));
        // Seen exactly edge-on: no pixels across it.
        var edgeOn = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -3f);
        Assert.Equal(Levels - 1, LevelAt(edgeOn, Vector3.Zero));
    }
}
