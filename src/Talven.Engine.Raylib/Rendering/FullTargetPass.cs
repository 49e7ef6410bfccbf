using System.Numerics;
using GL = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;

namespace Talven.Engine.RaylibBackend;

/// <summary>What the GPU passes over whole targets share: their GL state, the target-filling quad and the state after.</summary>
internal static class FullTargetPass
{
    /// <summary>A program made from its sources, or none when the driver fell back to the default one.</summary>
    public static bool Compiled(RShader shader) => shader.Id != 0 && shader.Id != GL.GetShaderIdDefault();

    /// <summary>No depth, blending, culling or scissor, and the quad given in clip space.</summary>
    public static void Begin()
    {
        GL.DrawRenderBatchActive();
        GL.DisableDepthTest();
        GL.DisableColorBlend();
        GL.DisableBackfaceCulling();
        GL.DisableScissorTest();
        GL.SetMatrixProjection(Matrix4x4.Identity);
        GL.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>One quad over the bound target, drawn at once.</summary>
    public static void Quad()
    {
        GL.Begin(7); // quads
        GL.Color4ub(255, 255, 255, 255);
        GL.Vertex3f(-1f, -1f, 0f);
        GL.Vertex3f(1f, -1f, 0f);
        GL.Vertex3f(1f, 1f, 0f);
        GL.Vertex3f(-1f, 1f, 0f);
        GL.End();
        GL.DrawRenderBatchActive();
    }

    /// <summary>Back to the screen with the state the rest of the frame draws with.</summary>
    public static void End(int screenWidth, int screenHeight)
    {
        GL.DisableFramebuffer();
        GL.EnableColorBlend();
        GL.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        GL.EnableBackfaceCulling();
        GL.Viewport(0, 0, screenWidth, screenHeight);
    }
}
