/*
 * Checks how WithContentLimits turns the content limits into bounds and message templates on
 * GltfImportSettings. The templates are filled with string.Format, so the tests also fix which
 * placeholder takes which argument.
 */
using Talven.ContentProcessingModule.Validation;
using Talven.Engine.Gltf;

namespace Talven.Tests.Media;

public class ModelImportLimitsTests
{
    [Fact]
    public void The_import_takes_the_draw_call_triangle_texture_and_memory_error_limits_and_their_messages()
    {
        var settings = new GltfImportSettings().WithContentLimits();
        Assert.Equal(1_500_000, settings.MaxTriangles);
        Assert.Equal("Model has 2 triangles. Reduce model to at most 1 triangles.",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TriangleLimitMessage, 2, 1));
        // This is three times the triangle limit of 1,500,000, and without a triangle limit the
        // vertex bound is null too, as the second test shows.
        Assert.Equal(4_500_000, settings.MaxVertices);
        Assert.Equal("Model has 4500001 vertices. Reduce model to at most 4500000 vertices.",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.VertexLimitMessage, 4_500_001, settings.MaxVertices));
        Assert.Equal(4096, settings.MaxTextureSide);
        // Only the limit, argument 1, appears in this text; the actual side and the texture name
        // are passed but not used by the template.
        Assert.Equal("Resolution too high. At most 4096x4096px recommended.",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TextureSideLimitMessage, 8192, settings.MaxTextureSide, "albedo"));
        Assert.Equal(500L * 1024 * 1024, settings.MaxTextureBytes);
        Assert.Equal("Model needs about 537 MB of memory for its textures. At most 500 MB are allowed.",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TextureMemoryLimitMessage, 537, 500));
        Assert.Equal(200, settings.MaxDrawCalls);
        Assert.Equal("Model requires 201 drawcalls. For performance reasons, drawcalls per model should be at most 200.",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.DrawCallLimitMessage, 201, settings.MaxDrawCalls));
    }

    [Fact]
    public void Limits_without_an_error_value_set_no_bound()
    {
        // Only error values become bounds. The warning at 100 draw calls must not stop an import,
        // and limits that are not given at all stay null as well.
        var settings = new GltfImportSettings().WithContentLimits(new ModelEvaluationLimits { DrawCalls = new WarningErrorValues<int?>(100, null) });
        Assert.Null(settings.MaxDrawCalls);
        Assert.Null(settings.MaxTriangles);
        Assert.Null(settings.MaxVertices);
        Assert.Null(settings.MaxTextureSide);
        Assert.Null(settings.MaxTextureBytes);
    }
}
