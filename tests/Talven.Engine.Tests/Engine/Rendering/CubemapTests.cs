/*
 * Renders cubemap faces with Camera.RenderToCubemap and recognises them by colour, either on the
 * faces themselves or after Equirect.ConvertToEquirect has flattened them into a 2:1 picture.
 * SixColours clears one face at a time to its own colour, and At reads single pixels from the
 * bytes read back. ClearingCamera supplies disabled cameras, which draw when a test calls them.
 * Two more tests cover drawing between frames and the axes of the faces.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class CubemapTests : EngineTestBase
{
    /// <summary>
    /// Indexed by the integer value of CubemapFace. The six colours differ from each other, so a
    /// swapped face shows up as a wrong colour.
    /// </summary>
    private static readonly Color32[] FaceColours =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 0, 255), new(0, 255, 255, 255), new(255, 0, 255, 255),
    ];

    private static Camera ClearingCamera()
    {
        var cam = new SceneObject("Cube Camera").AddComponent<Camera>();
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>Each face rendered alone with its own clear colour.</summary>
    private static CubemapRenderTexture SixColours(Camera cam, int size = 16)
    {
        var cube = new CubemapRenderTexture(size);
        for (int face = 0; face < 6; face++)
        {
            var c = FaceColours[face];
            cam.BackgroundColor = new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
            // The mask has one bit per face: face 3 gives 8. Faces done in earlier turns keep
            // their colours, so six calls fill the cube.
            cam.RenderToCubemap(cube, 1 << face);
        }
        return cube;
    }

    private static Color32 At(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, rows of the given width: (32, 16) in a 64-wide picture starts at
        // byte (16 * 64 + 32) * 4 = 4224.
        int i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void SixClearedFacesGiveSixColoursAtTheirDirections()
    {
        var cam = ClearingCamera();
        // The tilt gives the pose check at the end something to lose: rendering the faces turns
        // the view, and this rotation has to be there afterwards.
        cam.Transform.Rotation = Mathx.FromEuler(10, 20, 30);
        var cube = SixColours(cam);
        const int w = 64, h = 32;
        var target = new RenderTexture(w, h, 0);
        Equirect.ConvertToEquirect(cube, target);
        var px = target.ReadPixels();

        // Centre +Z, a quarter right +X, a quarter left -X, the edges -Z; top row up, bottom row down.
        Assert.Equal(FaceColours[(int)CubemapFace.PositiveZ], At(px, w, w / 2, h / 2));
        Assert.Equal(FaceColours[(int)CubemapFace.PositiveX], At(px, w, 3 * w / 4, h / 2));
        Assert.Equal(FaceColours[(int)CubemapFace.NegativeX], At(px, w, w / 4, h / 2));
        Assert.Equal(FaceColours[(int)CubemapFace.NegativeZ], At(px, w, 1, h / 2));
        Assert.Equal(FaceColours[(int)CubemapFace.PositiveY], At(px, w, w / 2, h - 1));
        Assert.Equal(FaceColours[(int)CubemapFace.NegativeY], At(px, w, w / 2, 0));
        // The camera keeps its own pose and settings.
        Assert.True(Mathx.Angle(Mathx.FromEuler(10, 20, 30), cam.Transform.Rotation) < 0.01f);
        // Both are the values the camera had before, so the cube rendering must not leave its own
        // field of view or target behind.
        Assert.Equal((60f, (RenderTexture?)null), (cam.FieldOfView, cam.TargetTexture));
    }

    [Fact]
    public void TheFaceMaskRendersOnlyTheNamedFaces()
    {
        var cam = ClearingCamera();
        cam.BackgroundColor = Color.White;
        var cube = new CubemapRenderTexture(4);
        cam.RenderToCubemap(cube, (1 << (int)CubemapFace.PositiveY) | (1 << (int)CubemapFace.NegativeZ));
        Assert.Equal(new Color32(255, 255, 255, 255), At(cube.Face(CubemapFace.PositiveY).ReadPixels(), 4, 1, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), At(cube.Face(CubemapFace.NegativeZ).ReadPixels(), 4, 1, 1));
        // A face left out of the mask reads as zero even in alpha, which tells it apart from a
        // face cleared to opaque black.
        Assert.Equal(new Color32(0, 0, 0, 0), At(cube.Face(CubemapFace.PositiveX).ReadPixels(), 4, 1, 1));
    }

    [Fact]
    public void ACameraRenderedBetweenFramesSeesWhatTheLastFrameDrew()
    {
        var cam = ClearingCamera();
        cam.TargetTexture = new RenderTexture(8, 8);
        // The mesh is submitted before the step, while the camera is disabled; the later Render
        // call must still find it among that frame's draws.
        Graphics.DrawMesh(Primitives.GetMesh(PrimitiveType.Cube), Matrix4x4.CreateTranslation(0, 0, 5), Material.DefaultLit);
        Host.Step();
        cam.Render();
        // The pass is picked out by its target, since the back end may have recorded others.
        Assert.Contains(((NullRenderBackend)RenderSystem.Backend).Passes, p => ReferenceEquals(p.Pass.Target, cam.TargetTexture) && p.Draws.Count == 1);
    }

    [Fact]
    public void EachFacesBasisLooksAlongItsAxisWithAnUpAcrossIt()
    {
        for (int face = 0; face < 6; face++)
        {
            var (forward, up) = CubemapRenderTexture.Basis((CubemapFace)face);
            // The direction used to render a face must look up that same face, otherwise the
            // flattened picture would sample the wrong side.
            Assert.Equal(face, Equirect.FaceOf(forward));
            Assert.Equal(0f, Vector3.Dot(forward, up));
        }
    }
}
