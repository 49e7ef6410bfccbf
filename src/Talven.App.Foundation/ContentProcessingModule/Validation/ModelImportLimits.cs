using Talven.Engine.Gltf;

namespace Talven.ContentProcessingModule.Validation;

/// <summary>The content limits a model import holds to: past the draw-call, triangle, vertex, texture-side or memory-estimate error limit a file is refused with that limit's message.</summary>
public static class ModelImportLimits
{
    public static GltfImportSettings WithContentLimits(this GltfImportSettings settings, ModelEvaluationLimits? limits = null)
    {
        limits ??= new ModelValidationConstants().DefaultLimits;
        if (limits?.DrawCalls?.Error is { } maxDrawCalls)
        {
            settings.MaxDrawCalls = maxDrawCalls;
            settings.DrawCallLimitMessage = ModelValidationConstants.DrawCallsErrorMessage;
        }
        if (limits?.TriangleCnt?.Error is { } maxTriangles)
        {
            settings.MaxTriangles = maxTriangles;
            settings.TriangleLimitMessage = ModelValidationConstants.TrianglesErrorMessage;
            // No vertex limit of its own: a triangle list that shares no vertex needs three per triangle.
            settings.MaxVertices = 3L * maxTriangles;
            settings.VertexLimitMessage = ModelValidationConstants.VerticesErrorMessage;
        }
        if (limits?.LargestTextureSide?.Error is { } maxSide)
        {
            settings.MaxTextureSide = maxSide;
            settings.TextureSideLimitMessage = ModelValidationConstants.TextureResolutionErrorMessage;
        }
        if (limits?.MemoryEstimateMb?.Error is { } maxMb)
        {
            settings.MaxTextureBytes = maxMb * 1048576L;
            settings.TextureMemoryLimitMessage = ModelValidationConstants.MemoryErrorMessage;
        }
        return settings;
    }
}
