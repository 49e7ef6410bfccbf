/*
 * Records command lists, runs them at once with Graphics.ExecuteCommandList and checks the pixels
 * the null back end fills in software. The constructor turns mesh rasterising on and sets a
 * rotated cube before a camera; Draw then records one list, runs it and reads the whole target
 * back. Draw calls within a test share _target, which keeps its contents between them, and the
 * scissored clear test depends on that.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Rendering;

/// <summary>Recorded drawing run at once, against the null back end's software fill.</summary>
public sealed class CommandListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in declaration order, so the host exists before _target is created
    /// and before the constructor body reaches the back end.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly Camera _camera;
    private readonly MeshRenderer _renderer;
    private readonly RenderTexture _target = new(320, 200, 16, RenderTextureFormat.ARGB32);
    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    public CommandListTests()
    {
        Backend.RasterizeMeshes = true;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -2.5f);
        _camera = cameraObject.AddComponent<Camera>();
        // Draw takes the matrices from the camera instead of rendering through it, so the aspect
        // is set by hand to fit the 320 x 200 target.
        _camera.Aspect = 320f / 200f;
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        _renderer = cube.GetComponent<MeshRenderer>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns four bytes per pixel, row after row, for the full target even when a scissor limits
    /// the drawing.
    /// </summary>
    private byte[] Draw(Rect? scissor, Color color)
    {
        var list = CommandListPool.Get("Test");
        list.SetRenderTarget(_target);
        list.SetProjectionMatrix(_camera.ProjectionMatrix);
        list.SetViewMatrix(_camera.WorldToCameraMatrix);
        // Set before the clear is recorded, so the rectangle bounds the clear as well as the cube.
        if (scissor is { } s) list.EnableScissorRect(s);
        list.ClearRenderTarget(true, true, Color.Black);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", color);
        list.DrawRenderer(_renderer, new Material(Shader.Find("Unlit/Color")!), 0, block);
        Graphics.ExecuteCommandList(list);
        // Released after it has run, since a released list is emptied and may be handed out again.
        CommandListPool.Release(list);
        return Backend.ReadPixels(_target, 0, 0, 320, 200);
    }

    [Theory]
    [InlineData(160, 100)]
    [InlineData(147, 91)]
    [InlineData(174, 109)]
    public void A_scissored_run_draws_inside_its_rectangle_what_a_full_run_draws_there(int x, int y)
    {
        var full = Draw(null, Color.Red);
        // A 3 x 3 square around the point: for (160, 100) it spans x 159 to 161 and y 99 to 101.
        var clipped = Draw(new Rect(x - 1, y - 1, 3, 3), Color.Red);
        int drawn = 0;
        for (int py = 0; py < 200; py++)
            for (int px = 0; px < 320; px++)
            {
                int i = (py * 320 + px) * 4;
                bool inside = px >= x - 1 && px <= x + 1 && py >= y - 1 && py <= y + 1;
                if (inside)
                {
                    Assert.Equal(full[i], clipped[i]);
                    drawn += clipped[i] == 255 ? 1 : 0;
                }
            }
        // Without this, two runs that both left the square black would count as equal and pass.
        Assert.True(drawn > 0, "the cube covers the rectangle");
    }

    [Fact]
    public void A_scissored_clear_leaves_the_rest_of_the_target_alone()
    {
        Draw(null, Color.Red);
        // The clear and the draw are confined to a corner, so the centre must still hold the red,
        // with no green, from the first run.
        var clipped = Draw(new Rect(10, 10, 3, 3), Color.Green);
        int centre = (100 * 320 + 160) * 4;
        Assert.Equal(255, clipped[centre]);
        Assert.Equal(0, clipped[centre + 1]);
    }

    [Fact]
    public void The_pool_hands_back_an_emptied_list_under_its_new_name()
    {
        var list = CommandListPool.Get("First");
        // Gives the list a command, so that the later count of 0 shows it was emptied.
        list.ClearRenderTarget(true, true, Color.Black);
        CommandListPool.Release(list);
        var again = CommandListPool.Get("Second");
        Assert.Same(list, again);
        Assert.Equal("Second", again.Name);
        Assert.Equal(0, again.Count);
    }
}
